/*
 * Turns the routines part of a room's file into a RoomRoutines, all or nothing. Read goes through
 * the tool keys and gives each entry to ReadTool, while the two extra brush spots go to Spot; both
 * paths meet in StepsOf, which picks Swings, Moves or Listed by the one form present. A null
 * result means that piece could not be built, and Read goes on to the next piece before it gives
 * up. Names of sounds and actions are resolved through the RoomFileReader.
 */
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Content;

namespace RoboTidy.Game;

/// <summary>
/// Reads a room's routines: the five tools (their start point, entry wait and steps) and the brush's second and third
/// spots. Steps come in one of three forms: "swings" (the hand between two angles), "moves" (the robot through
/// points, or round a cycle of them) or "steps" (each step's actions and wait, as they stand).
/// </summary>
internal sealed class RoutineReader
{
    /// <summary>
    /// One row per tool drives the allowed keys, the reading order and the completeness test in
    /// Read, so a row added here makes its key required in every room's file.
    /// </summary>
    private static readonly (string Key, Tool Tool)[] ToolKeys =
    {
        ("broom", Tool.Broom), ("plas", Tool.Plas), ("wiper", Tool.Wiper), ("brush", Tool.Brush), ("vicume", Tool.Vicume),
    };

    private readonly RoomFileReader _room;
    private readonly DataValue _routines;

    public RoutineReader(RoomFileReader room, DataValue routines)
    {
        _room = room;
        _routines = routines;
    }

    public RoomRoutines? Read()
    {
        _routines.AllowOnly([.. ToolKeys.Select(k => k.Key), "dirtTwo", "dirtThree"]);
        var tools = new List<ToolRoutine>();
        foreach (var (key, tool) in ToolKeys)
        {
            if (_routines.Required(key) is { } t && ReadTool(t, tool) is { } routine)
            {
                tools.Add(routine);
            }
        }

        var two = _routines.Required("dirtTwo") is { } d2 ? Spot(d2) : null;
        var three = _routines.Required("dirtThree") is { } d3 ? Spot(d3) : null;
        // Each key adds at most one routine, so a count equal to the number of keys means that no
        // tool is missing.
        return tools.Count == ToolKeys.Length && two is not null && three is not null
            ? new RoomRoutines(tools.ToArray(), Steps.SecondSpot(two), Steps.ThirdSpot(three))
            : null;
    }

    private ToolRoutine? ReadTool(DataValue t, Tool tool)
    {
        t.AllowOnly("start", "wait", "setsFlag", "swings", "moves", "steps");
        var start = t.Required("start")?.Pair();
        var wait = t.Optional("wait")?.Number() ?? 1f;
        var setsFlag = t.Optional("setsFlag")?.Flag() ?? true;
        // A missing wait counts as 1, so a value that fails here was written in the file and the
        // Required lookup below finds it. The error does not stop the routine from being built.
        if (wait <= 0f)
        {
            t.Required("wait")!.Value.Error("the entry waits a moment before the first step: above 0 seconds");
        }

        // setsFlag is true unless the file says otherwise, so in a room without the flag a broom
        // entry that leaves it out is an error too. The other tools are not tested.
        if (tool == Tool.Broom && setsFlag && !_room.HasBroomFlag)
        {
            t.Error("the room's controller has no broom_value, so its broom routine sets no flag: say \"setsFlag\": false");
        }

        var steps = StepsOf(t);
        return start is { } s && steps is not null ? new ToolRoutine(tool, setsFlag, s.A, s.B, wait, steps) : null;
    }

    /// <summary>
    /// A spot has only steps: a start point, entry wait or flag is not an allowed key here.
    /// </summary>
    private RoutineStep[]? Spot(DataValue d)
    {
        d.AllowOnly("swings", "moves", "steps");
        return StepsOf(d);
    }

    private RoutineStep[]? StepsOf(DataValue owner)
    {
        // Exactly one form must be present; none and two or more give the same error.
        var forms = new[] { "swings", "moves", "steps" }.Where(k => owner.Optional(k) is not null).ToArray();
        if (forms.Length != 1)
        {
            owner.Error("the steps come in one form: \"swings\", \"moves\" or \"steps\"");
            return null;
        }

        var v = owner.Required(forms[0])!.Value;
        var steps = forms[0] switch
        {
            "swings" => Swings(v),
            "moves" => Moves(v),
            _ => Listed(v),
        };
        // An empty "steps" list ends up here. Null does not match the pattern and is passed on as
        // a failure.
        if (steps is { Length: 0 })
        {
            v.Error("a routine has at least one step");
            return null;
        }

        return steps;
    }

    private RoutineStep[]? Swings(DataValue s)
    {
        s.AllowOnly("count", "angles", "sound", "soundAt");
        var count = s.Required("count")?.Whole();
        var angles = s.Required("angles")?.Pair();
        var (sound, soundAt) = Sound(s, count);
        return count is { } n and > 0 && angles is { } a && soundAt is not null
            ? Steps.Swings(n, a.A, a.B, sound, soundAt.Value)
            : null;
    }

    private RoutineStep[]? Moves(DataValue m)
    {
        m.AllowOnly("points", "cycle", "sound", "soundAt");
        var points = new List<(float X, float Y)>();
        if (m.Required("points") is { } list)
        {
            foreach (var p in list.Items())
            {
                if (p.Pair() is { } xy)
                {
                    points.Add((xy.A, xy.B));
                }
            }
        }

        // Without a cycle there is one step per point; with one, its number is the step count.
        // Four points let the sound start at steps 0 to 3, and with a cycle of 10 at steps 0 to 9.
        var cycle = m.Optional("cycle")?.Whole();
        var count = cycle ?? points.Count;
        var (sound, soundAt) = Sound(m, count);
        if (points.Count == 0 || count <= 0 || soundAt is null)
        {
            return null;
        }

        return Steps.Moves(sound, soundAt.Value, cycle is { } n ? Steps.Cycle(n, [.. points]) : [.. points]);
    }

    /// <summary>
    /// A step whose actions cannot be read is left out and the reading goes on, so later steps are
    /// still checked.
    /// </summary>
    private RoutineStep[]? Listed(DataValue list)
    {
        var steps = new List<RoutineStep>();
        foreach (var step in list.Items())
        {
            step.AllowOnly("do", "wait");
            var actions = step.Required("do") is { } d ? new ActionReader(_room).List(d) : null;
            var wait = step.Optional("wait")?.Number() ?? 1f;
            // Zero is allowed here, unlike the entry wait, because it marks the end of the
            // routine.
            if (wait < 0f)
            {
                step.Required("wait")!.Value.Error("a step waits 0 seconds (the routine ends there) or more");
            }

            if (actions is not null)
            {
                steps.Add(new RoutineStep(actions, wait));
            }
        }

        return steps.ToArray();
    }

    /// <summary>The working sound of a swings or moves form, and the step that starts it (0 unless said).</summary>
    private (string? Sound, int? SoundAt) Sound(DataValue form, int? count)
    {
        var sound = form.Optional("sound") is { } s ? _room.Need(s, typeof(AudioSource)) : null;
        var soundAt = form.Optional("soundAt")?.Whole() ?? 0;
        // Only a written soundAt is tested, so a form without a sound passes with 0. With 6 steps,
        // 5 is accepted and 6 is not; an unknown count skips the upper bound.
        if (form.Optional("soundAt") is { } at && (sound is null || soundAt < 0 || (count is { } n && soundAt >= n)))
        {
            at.Error(sound is null ? "\"soundAt\" goes with a \"sound\"" : $"the sound starts at one of the steps 0 to {count - 1}");
            // The null step tells the caller to give up; a null sound cannot, since a form may
            // have none.
            return (sound, null);
        }

        return (sound, soundAt);
    }
}
