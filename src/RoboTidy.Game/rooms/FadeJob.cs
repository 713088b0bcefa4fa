namespace RoboTidy.Game;

/// <summary>
/// A job the per-frame handler finishes: while its flag is set, each sprite fades by Step alpha per frame; once the
/// test sprite's alpha is at or below 0 the completion actions run, in every frame until the flag is cleared.
/// </summary>
public sealed record FadeJob(JobFlag Flag, string[] Sprites, float Step, string TestSprite, JobAction[] Completion);

/// <summary>What ends most jobs, the same in every room.</summary>
public static class Jobs
{
    /// <summary>The move that ends a job ("leave" in the room table): off to (812, 5) after 2 seconds, then the panel return.</summary>
    public static readonly JobAction Leave = JobAction.RobotOn(812, 5, 2, "comebackpanal");
}
