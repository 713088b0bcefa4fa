namespace RoboTidy.Game;

/// <summary>
/// A job the per-frame handler finishes: while its flag is set, each sprite fades by Step alpha per frame; once the
/// test sprite's alpha is at or below 0 the completion actions run, in every frame until the flag is cleared.
/// </summary>
public sealed record FadeJob(JobFlag Flag, string[] Sprites, float Step, string TestSprite, JobAction[] Completion);

/// <summary>Builders for the job tables, so that each room's table reads like its row list.</summary>
public static class Jobs
{
    public const float Fast = 0.002f;
    public const float Slow = 0.001f;

    /// <summary>The move that ends a job: off to (812, 5) after 2 seconds, then the panel return.</summary>
    public static readonly JobAction Leave = JobAction.RobotOn(812, 5, 2, "comebackpanal");

    public static FadeJob Job(JobFlag flag, string[] sprites, float step, string test, params JobAction[] completion) =>
        new(flag, sprites, step, test, completion);

    public static string[] Sprites(params string[] names) => names;
}
