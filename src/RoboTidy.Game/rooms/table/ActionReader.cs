/*
 * Turns action entries from a room's file into JobAction values, for a job's "done" list and
 * wherever else a list of actions is read. List walks the entries and One decides what each is, a
 * bare word or an object whose key picks the kind. Object names go through the room reader's Need,
 * which also records them for the later scene check, and method names go through its
 * ControllerMethod, so the room's controller must be read before any action is. A bad entry yields
 * null after its problem is noted on the value concerned.
 */
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Rendering;

namespace RoboTidy.Game;

/// <summary>
/// Reads the actions of a job's completion or of a routine step: "handReset" and "leave" as they stand, or one-key
/// objects such as {"play": "s_cmpl"}, {"burst": "Gud2"}, {"robotOn": [x, y], "after": 2, "then": "movetodirt2"},
/// {"move": [x, y], "then": "comebackpanal"}, {"turn": "mirror", "to": 0}, {"hide": "mirror_brok"}.
/// </summary>
internal sealed class ActionReader
{
    /// <summary>
    /// One takes the first of these found in the entry, in this order, so {"move": [1, 2], "play":
    /// "x"} is read as "play". "after", "then" and "to" are absent because they only qualify a
    /// kind. A new kind needs its own case in One, or it falls into the default branch and is read
    /// as "set".
    /// </summary>
    private static readonly string[] Kinds = { "play", "stop", "burst", "show", "hide", "robotOn", "move", "turn", "swing", "set" };

    private readonly RoomFileReader _room;

    public ActionReader(RoomFileReader room) => _room = room;

    /// <summary>
    /// Entries that fail are left out and the rest keep their order, so one pass can report
    /// problems in several entries.
    /// </summary>
    public JobAction[] List(DataValue list)
    {
        var actions = new List<JobAction>();
        foreach (var item in list.Items())
        {
            if (One(item) is { } action)
            {
                actions.Add(action);
            }
        }

        return actions.ToArray();
    }

    /// <summary>
    /// Returns null for an entry that can't be used.
    /// </summary>
    private JobAction? One(DataValue a)
    {
        if (a.Element.ValueKind == System.Text.Json.JsonValueKind.String)
        {
            switch (a.Element.GetString())
            {
                case "handReset":
                    return JobAction.HandReset;
                case "leave":
                    return Jobs.Leave;
                default:
                    a.Error($"\"{a.Element.GetString()}\" is not an action: the bare actions are \"handReset\" and \"leave\"; the others are objects such as {{\"play\": \"s_cmpl\"}}");
                    return null;
            }
        }

        var kind = Kinds.FirstOrDefault(k => a.Optional(k) is not null);
        if (kind is null)
        {
            a.Error($"an action is \"handReset\", \"leave\" or an object with one of {string.Join(", ", Kinds)}");
            return null;
        }

        var v = a.Required(kind)!.Value;
        switch (kind)
        {
            case "play" or "stop":
                a.AllowOnly(kind);
                return _room.Need(v, typeof(AudioSource)) is { } sound ? (kind == "play" ? JobAction.Play(sound) : JobAction.Stop(sound)) : null;
            case "burst":
                a.AllowOnly(kind);
                return _room.Need(v, typeof(ParticleEffect)) is { } sparkle ? JobAction.Burst(sparkle) : null;
            case "show" or "hide":
                a.AllowOnly(kind);
                return _room.Need(v, typeof(SpriteRenderer)) is { } sprite ? (kind == "show" ? JobAction.ShowSprite(sprite) : JobAction.HideSprite(sprite)) : null;
            case "robotOn":
            {
                a.AllowOnly(kind, "after", "then");
                var to = v.Pair();
                var after = a.Required("after")?.Number();
                var then = a.Required("then") is { } t ? _room.ControllerMethod(t) : null;
                // Both "after" and "then" are required here, unlike "move", where "then" may be
                // left out.
                return to is { } p && after is not null && then is not null ? JobAction.RobotOn(p.A, p.B, after.Value, then) : null;
            }

            case "move":
            {
                a.AllowOnly(kind, "then");
                var to = v.Pair();
                var then = a.Optional("then") is { } t ? _room.ControllerMethod(t) : null;
                // A null method means either no "then" or a bad one; asking for the key again
                // tells them apart, so a bad callback drops the action instead of leaving a move
                // without one.
                if (a.Optional("then") is not null && then is null)
                {
                    return null;
                }

                return to is { } p ? new JobAction(ActionKind.MoveRobot, X: p.A, Y: p.B, Callback: then) : null;
            }

            case "turn":
            {
                a.AllowOnly(kind, "to");
                var name = _room.Need(v, null);
                var z = a.Required("to")?.Number();
                return name is not null && z is not null ? JobAction.RotateObject(name, z.Value) : null;
            }

            case "swing":
                a.AllowOnly(kind);
                return v.Number() is { } angle ? JobAction.Rotate(angle) : null;
            // Reached for "set", the one kind without a case of its own.
            default:
            {
                a.AllowOnly(kind, "to");
                var flag = _room.JobFlagOf(v);
                var value = a.Required("to")?.Flag();
                return flag is not null && value is not null ? JobAction.Set(flag.Value, value.Value) : null;
            }
        }
    }
}
