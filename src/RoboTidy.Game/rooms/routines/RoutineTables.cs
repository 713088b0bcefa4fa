namespace RoboTidy.Game;

/// <summary>One step of a routine: its actions, then a wait in seconds (0: the routine ends after this step).</summary>
public sealed record RoutineStep(JobAction[] Actions, float Wait = 1f);

/// <summary>
/// A tool's part of the main routine: the entry (the tool's job flag raised unless the room's job has none,
/// "ultahand" shown for the brush, the robot's move to the start point and the wait) and the tool's steps.
/// </summary>
public sealed record ToolRoutine(Tool Tool, bool SetsFlag, float StartX, float StartY, float EntryWait, RoutineStep[] Steps)
{
    /// <summary>The flag the entry raises: the tool's job flag (the brush's first spot for the brush), or none.</summary>
    public JobFlag? Flag => !SetsFlag ? null : Tool switch
    {
        Tool.Broom => JobFlag.Broom,
        Tool.Plas => JobFlag.Plas,
        Tool.Wiper => JobFlag.Wiper,
        Tool.Brush => JobFlag.Brush1,
        _ => JobFlag.Vicume,
    };

    /// <summary>The brush's entry shows the spare hand holding the brush.</summary>
    public bool ShowUltahand => Tool == Tool.Brush;
}

/// <summary>A room's routines: the five tools in the fixed order, and the brush's second and third spots.</summary>
public sealed record RoomRoutines(ToolRoutine[] Tools, RoutineStep[] DirtTwo, RoutineStep[] DirtThree);

/// <summary>Builders that turn the routine tables' compact rows into steps.</summary>
public static class Steps
{
    /// <summary>
    /// Hand swings alternating between two angles, first angle first; the sound (if any) plays before the swing of
    /// the step at <paramref name="soundAt"/>. The last step ends the routine.
    /// </summary>
    public static RoutineStep[] Swings(int count, float first, float second, string? sound = null, int soundAt = 0)
    {
        var steps = new RoutineStep[count];
        for (var i = 0; i < count; i++)
        {
            var swing = JobAction.Rotate(i % 2 == 0 ? first : second);
            var actions = sound is not null && i == soundAt ? new[] { JobAction.Play(sound), swing } : new[] { swing };
            steps[i] = new RoutineStep(actions, i == count - 1 ? 0f : 1f);
        }

        return steps;
    }

    /// <summary>Robot moves through the points in order; the sound plays before the move at <paramref name="soundAt"/>.</summary>
    public static RoutineStep[] Moves(string? sound, int soundAt, params (float X, float Y)[] points)
    {
        var steps = new RoutineStep[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var move = JobAction.Move(points[i].X, points[i].Y);
            var actions = sound is not null && i == soundAt ? new[] { JobAction.Play(sound), move } : new[] { move };
            steps[i] = new RoutineStep(actions, i == points.Length - 1 ? 0f : 1f);
        }

        return steps;
    }

    /// <summary>Visits a cycle of waypoints for a number of steps, starting at the cycle's first point.</summary>
    public static (float X, float Y)[] Cycle(int count, params (float X, float Y)[] cycle)
    {
        var points = new (float X, float Y)[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = cycle[i % cycle.Length];
        }

        return points;
    }

    /// <summary>Puts actions in front of the first step's own (the hand-over of the brush's spots).</summary>
    public static RoutineStep[] First(RoutineStep[] steps, params JobAction[] actions)
    {
        var copy = (RoutineStep[])steps.Clone();
        copy[0] = copy[0] with { Actions = actions.Concat(copy[0].Actions).ToArray() };
        return copy;
    }

    /// <summary>The brush's second spot: hand-over from spot one, then the given steps.</summary>
    public static RoutineStep[] SecondSpot(RoutineStep[] steps) =>
        First(steps, JobAction.Set(JobFlag.Brush1, false), JobAction.Set(JobFlag.Brush2, true));

    /// <summary>The brush's third spot: hand-over from spot two, then the given steps.</summary>
    public static RoutineStep[] ThirdSpot(RoutineStep[] steps) =>
        First(steps, JobAction.Set(JobFlag.Brush2, false), JobAction.Set(JobFlag.Brush3, true));
}
