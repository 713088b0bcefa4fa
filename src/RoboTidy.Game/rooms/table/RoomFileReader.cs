/*
 * Turns one room's JSON file into a RoomDefinition, or into null when the file has a problem. Read
 * goes through the top-level keys and hands each nested part to a method here or to the routine,
 * guide, sound and action readers, which are given this reader. Problems are gathered along the
 * way, so a single pass reports as many as it can before the room is refused. Two pieces of state
 * link the parts: the controller type, which must be resolved before flags and methods are checked
 * against it, and the growing list of needed objects, which ends up in the definition.
 */
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// Reads one room's own file (content/rooms/NAME.json) into its <see cref="RoomDefinition"/>, checking every value
/// and noting every object the room will look up by name, so that the room's scene can be checked against it once
/// the scenes are read.
/// </summary>
internal sealed class RoomFileReader
{
    /// <summary>
    /// The keys accepted at the top level of a room file. A new setting needs its key here as well
    /// as a line in Read, because AllowOnly is given this list before any value is read.
    /// </summary>
    private static readonly string[] Keys =
    {
        "scene", "controller", "controllerObject", "flag", "interstitial", "voicePrompt", "resetAtStart", "disableAtStart",
        "progressWhileStoredAtMost", "placementVideo", "next", "dustbin", "drops", "jobs", "routines", "guide", "sound",
    };

    /// <summary>The tag of the house's dustbin rule (rooms.json), which every room's junk carries.</summary>
    internal const string DustbinTag = "dustbin";

    private readonly ContentFolder _folder;
    private readonly ContentFolder _art;
    private readonly ComponentRegistry _registry;
    private readonly List<string> _errors;
    private readonly int _number;
    private readonly string _name;
    /// <summary>
    /// Grows with each Need, Unlocked and AddFrameNeeds call and is never emptied, so a reader
    /// serves one Read: a second call would add the same needs again.
    /// </summary>
    private readonly List<NamedNeed> _needs = new();
    /// <summary>
    /// Null until Read has resolved the controller, and still null afterwards if the name was
    /// missing or unknown. The checks that depend on it then let values through, as the room is
    /// refused anyway.
    /// </summary>
    private Type? _controller;

    /// <param name="folder">The folder the room's file is read from (rooms/NAME.json in it).</param>
    /// <param name="registry">The component types, among them the room controllers.</param>
    /// <param name="errors">Where problems go.</param>
    /// <param name="number">The room's number.</param>
    /// <param name="name">The room's name.</param>
    /// <param name="art">The folder whose art the file's pictures are (the room's own by default).</param>
    public RoomFileReader(ContentFolder folder, ComponentRegistry registry, List<string> errors, int number, string name, ContentFolder? art = null)
    {
        _folder = folder;
        _art = art ?? folder;
        _registry = registry;
        _errors = errors;
        _number = number;
        _name = name;
    }

    /// <summary>
    /// Returns the room, or null after any problem. The order of the steps matters: the controller
    /// comes before the jobs, drops, routines and guide that are checked against it, the flag
    /// before the dustbin that stores it, and the controller object before the drops that carry it.
    /// </summary>
    public RoomDefinition? Read()
    {
        if (ContentData.Read(_folder, Path.Combine(RoomTable.RoomsFolder, _name + ".json"), _errors) is not { } room)
        {
            return null;
        }

        room.AllowOnly(Keys);
        // A missing or bad value only leaves a null here and reading goes on, so that the author
        // of a room file sees its problems together instead of one per start.
        var scene = room.Required("scene")?.Text();
        // Must stay ahead of the parts below that name controller methods or job flags; with the
        // type unresolved, those names would pass unchecked.
        _controller = room.Required("controller") is { } c ? Controller(c) : null;
        var controllerObject = room.Required("controllerObject")?.Text();
        var flag = room.Required("flag") is { } f ? StateName(f, typeof(bool)) : null;
        var interstitial = room.Required("interstitial")?.Flag();
        var voice = room.Required("voicePrompt") is { } v ? Need(v, typeof(AudioSource)) : null;
        // OfType drops the names that failed their check, so this array can be shorter than the
        // list in the file; the reported error keeps such a shortened list from being used.
        var resets = room.Optional("resetAtStart") is { } r ? r.Items().Select(i => StateName(i, typeof(int))).OfType<string>().ToArray() : [];
        var disabled = room.Optional("disableAtStart") is { } b ? b.Items().Select(i => Need(i, typeof(Button))).OfType<string>().ToArray() : [];
        // Null means no cap, which is different from 0: a cap of 0 lets progress be written only
        // while nothing above 0 is stored.
        var cap = room.Optional("progressWhileStoredAtMost")?.Whole();
        var placement = room.Optional("placementVideo")?.Flag() ?? false;
        var next = room.Required("next")?.Text();
        // Skipped when the flag is bad, since the stage keeps the room's flag as its own
        // condition; the flag's own problem already refuses the room.
        var dustbin = room.Optional("dustbin") is { } d && flag is not null ? Dustbin(d, flag) : null;
        var drops = room.Optional("drops") is { } dr ? dr.Items().Select(i => Drop(i, controllerObject)).OfType<DropRule>().ToArray() : [];
        var jobs = room.Required("jobs") is { } j ? j.Items().Select(Job).OfType<FadeJob>().ToArray() : [];
        var routines = room.Required("routines") is { } rt ? new RoutineReader(this, rt).Read() : null;
        // An absent guide gives RoomGuide.None, whereas null means that the guide was there but
        // could not be read, which is why null is tested below.
        var guide = room.Optional("guide") is { } g ? GuideReader.Read(g, this, _art) : RoomGuide.None;
        var sound = room.Optional("sound") is { } so ? SoundReader.Read(so, this) : RoomSound.None;
        AddFrameNeeds();

        var file = room.File;
        // The null tests alone are not enough: some checks report a problem and still return a
        // value, as Job does for a step of 0. The error count catches those, and also optional
        // parts such as the dustbin, whose null is otherwise legitimate.
        if (file.ErrorCount > 0 || scene is null || _controller is null || controllerObject is null || flag is null
            || interstitial is null || voice is null || next is null || routines is null || guide is null)
        {
            return null;
        }

        // The needs list is passed as it is, not copied, so anything added to it later would show
        // up in the definition too.
        return new RoomDefinition(_number, _name, file.File, scene, _controller.Name, controllerObject, flag, interstitial.Value, voice,
            resets, disabled, cap, placement, next, dustbin, drops, jobs, routines, guide, sound, _needs);
    }

    /// <summary>The room's name in the table (its file's name).</summary>
    internal string Name => _name;

    /// <summary>The room controller class the scene must carry.</summary>
    private Type? Controller(DataValue v)
    {
        var name = v.Text();
        if (name is null)
        {
            return null;
        }

        var type = _registry.Find(name);
        if (type is null || !typeof(RoomController).IsAssignableFrom(type))
        {
            // Lists the registered controllers in ordinal order, so the message offers the valid
            // choices and reads the same each time.
            var controllers = _registry.Names.Where(n => typeof(RoomController).IsAssignableFrom(_registry.Find(n))).Order(StringComparer.Ordinal);
            v.Error($"'{name}' is not a room controller; the room controllers are {string.Join(", ", controllers)}");
            return null;
        }

        return type;
    }

    /// <summary>
    /// A room flag (bool) or counter (int) of the shared game state: one of its fields of that type, or a new name
    /// that a room added to the house keeps for itself.
    /// </summary>
    internal static string? StateName(DataValue v, Type type)
    {
        var name = v.Text();
        if (name is null)
        {
            return null;
        }

        var what = type == typeof(bool) ? "room flag" : "counter";
        // Only a name that exists with the other type is refused here, such as a bool field given
        // as a counter. A name with no field at all yields null and goes on to the spelling check
        // as a new name.
        if (GameManager.FieldType(name) is { } fieldType && fieldType != type)
        {
            v.Error($"'{name}' is a field of the shared game state that is not a {what}");
            return null;
        }

        if (!IsIdentifier(name))
        {
            v.Error($"'{name}' is not a {what} name: letters, digits and '_', not starting with a digit");
            return null;
        }

        return name;
    }

    /// <summary>
    /// ASCII only: "job_2" passes, while "2nd_job", "job-2" and the empty string do not. The length
    /// test comes first because name[0] would throw on an empty name.
    /// </summary>
    private static bool IsIdentifier(string name) =>
        name.Length > 0 && !char.IsAsciiDigit(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>An object name the room looks up, noted with the component its use needs (null: any object).</summary>
    internal string? Need(DataValue v, Type? component)
    {
        var name = v.Text();
        if (name is not null)
        {
            // The file and the path of the value are kept with the need, so a later check against
            // the scene can point to the place in the room file that asked for the object.
            _needs.Add(new NamedNeed(name, component, $"{v.File.File}: {v.Path}"));
        }

        return name;
    }

    /// <summary>A method of the room controller, named as a tween's completion callback or a stage's call.</summary>
    internal string? ControllerMethod(DataValue v)
    {
        var name = v.Text();
        // With no controller resolved there is nothing to check against, so the name is passed on
        // without a second error about the same cause.
        if (name is null || _controller is null)
        {
            return name;
        }

        // Only methods resolved as an Action or a Sequence are accepted; any other shape,
        // including a name that does not resolve to either, is reported.
        if (MethodCache.Resolve(_controller, name).Shape is not (MethodShape.Action or MethodShape.Sequence))
        {
            v.Error($"the {_controller.Name} controller has no method {name}() to call");
            return null;
        }

        return name;
    }

    /// <summary>The active-job flags of the room controller by field name; a room whose class lacks broom_value has no broom flag.</summary>
    internal JobFlag? JobFlagOf(DataValue v)
    {
        var name = v.Text();
        if (name is null)
        {
            return null;
        }

        // The strings are field names of the controller classes and must match them exactly,
        // including case. A new flag needs an entry here and in the error message below.
        JobFlag? flag = name switch
        {
            "broom_value" => JobFlag.Broom,
            "plas_value" => JobFlag.Plas,
            "wiper_value" => JobFlag.Wiper,
            "brush_value1" => JobFlag.Brush1,
            "brush_value2" => JobFlag.Brush2,
            "brush_value3" => JobFlag.Brush3,
            "vicume_value" => JobFlag.Vicume,
            _ => null,
        };
        if (flag is null)
        {
            v.Error($"'{name}' is not an active-job flag (broom_value, plas_value, wiper_value, brush_value1, brush_value2, brush_value3, vicume_value)");
            return null;
        }

        // HasBroomFlag is true while the controller is unknown, so the message below can rely on a
        // resolved controller.
        if (flag == JobFlag.Broom && !HasBroomFlag)
        {
            v.Error($"the {_controller!.Name} controller has no broom_value: its broom job ends through the broom's contacts, not through a flag");
            return null;
        }

        return flag;
    }

    /// <summary>Whether the room's controller class keeps a broom_value flag (the bathroom's does not); an unknown class is reported already.</summary>
    internal bool HasBroomFlag => _controller is null || _controller.GetField("broom_value") is not null;

    /// <summary>
    /// Builds the stage from its counter, threshold and items, adding the room's flag. An empty
    /// item list does not give null here; Unlocked reports it, and that error refuses the room.
    /// </summary>
    private DustbinStage? Dustbin(DataValue d, string flag)
    {
        d.AllowOnly("counter", "opensAt", "unlock");
        var counter = d.Required("counter") is { } c ? StateName(c, typeof(int)) : null;
        var opensAt = d.Required("opensAt")?.Whole();
        var unlock = d.Required("unlock") is { } u ? Unlocked(u) : null;
        return counter is null || opensAt is null || unlock is null ? null : new DustbinStage(counter, opensAt.Value, flag, unlock);
    }

    /// <summary>Items that become draggable: each glows (its sprite animation) and must take presses.</summary>
    private string[] Unlocked(DataValue list)
    {
        var items = new List<string>();
        foreach (var item in list.Items())
        {
            if (Need(item, typeof(SpriteAnimation)) is { } name)
            {
                // A second need for the same object: Need has noted its SpriteAnimation, and this
                // one asks for the Collider, so the scene must provide both.
                _needs.Add(new NamedNeed(name, typeof(Collider), $"{item.File.File}: {item.Path}"));
                items.Add(name);
            }
        }

        if (items.Count == 0)
        {
            list.Error("names no items");
        }

        return items.ToArray();
    }

    /// <summary>
    /// Reads one drop rule. Null means a required part is missing or bad, or that the rule claims
    /// the house's dustbin tag; Read filters such entries out of its array.
    /// </summary>
    private DropRule? Drop(DataValue d, string? controllerObject)
    {
        d.AllowOnly("tag", "x", "y", "particle", "arrow", "straighten", "clearsDustbinFlag", "logsCount", "glides", "counter", "opensAt", "opens", "round", "target");
        var tag = d.Required("tag")?.Text();
        var x = d.Required("x")?.Pair();
        var y = d.Required("y")?.Pair();
        var particle = d.Required("particle")?.Text();
        var arrow = d.Required("arrow")?.Text();
        var counter = d.Required("counter") is { } c ? StateName(c, typeof(int)) : null;
        var opensAt = d.Optional("opensAt")?.Whole();
        // None stands for an absent "opens" and null for one that could not be read, so a bad
        // opening drops the rule below while an absent one does not.
        var opens = d.Optional("opens") is { } o ? Opening(o) : StageOpening.None;
        if (tag == DustbinTag)
        {
            d.Required("tag")!.Value.Error($"the dustbin's rule is the house's, in {RoomTable.FileName}; a room adds rules for its other tags");
            return null;
        }

        // True when just one of the two is present: "opensAt": 3 without "opens" compares false
        // with true and is reported, while both or neither compare equal.
        if ((opensAt is null) != (opens is null || opens.Kind == OpeningKind.None))
        {
            d.Error("\"opensAt\" and \"opens\" go together: the counter's threshold and what it opens");
        }

        var glides = new List<GlideTarget>();
        if (d.Optional("glides") is { } g)
        {
            foreach (var (name, point) in g.Entries())
            {
                if (point.Pair() is { } p)
                {
                    glides.Add(new GlideTarget(name, p.A, p.B));
                }
            }
        }

        if (tag is null || x is not { } xs || y is not { } ys || particle is null || arrow is null || counter is null || opens is null)
        {
            return null;
        }

        // The ranges are checked only here, once both pairs are known to exist.
        RoomTableReader.CheckRange(d, "x", xs);
        RoomTableReader.CheckRange(d, "y", ys);
        return new DropRule(tag, xs.A, xs.B, ys.A, ys.B, DropKind.Place, particle, arrow,
            Straighten: d.Optional("straighten")?.Flag() ?? false,
            ClearsDustbinFlag: d.Optional("clearsDustbinFlag")?.Flag() ?? false,
            LogsCount: d.Optional("logsCount")?.Flag() ?? false,
            Glides: glides.ToArray(),
            Counter: counter,
            Threshold: opensAt ?? 0,
            Opens: opens,
            ControllerObject: controllerObject,
            Round: d.Optional("round")?.Flag() ?? false,
            Target: d.Optional("target") is { } t ? Need(t, typeof(SpriteRenderer)) : null);
    }

    /// <summary>
    /// Reads what a stage opens. The object must hold exactly one entry, because its single key
    /// selects the kind and its value is read according to that kind.
    /// </summary>
    private StageOpening? Opening(DataValue o)
    {
        o.AllowOnly("scaleIn", "unlock", "call");
        var entries = o.Entries();
        if (entries.Count != 1)
        {
            o.Error("opens one thing: {\"scaleIn\": object}, {\"unlock\": [items]} or {\"call\": method of the room controller}");
            return null;
        }

        var (kind, value) = entries[0];
        return kind switch
        {
            "scaleIn" => Need(value, null) is { } target ? new StageOpening(OpeningKind.ScaleIn, target) : null,
            "unlock" => new StageOpening(OpeningKind.Unlock, Items: Unlocked(value)),
            "call" => ControllerMethod(value) is { } method ? new StageOpening(OpeningKind.Call, method) : null,
            _ => null,
        };
    }

    /// <summary>
    /// Reads one fade job. Several checks only report and let the job be built, so one faulty job
    /// can show more than one problem.
    /// </summary>
    private FadeJob? Job(DataValue j)
    {
        j.AllowOnly("flag", "sprites", "step", "test", "done");
        var flag = j.Required("flag") is { } f ? JobFlagOf(f) : null;
        var sprites = j.Required("sprites") is { } s ? s.Items().Select(i => Need(i, typeof(SpriteRenderer))).OfType<string>().ToArray() : [];
        var step = j.Required("step")?.Number();
        var test = j.Required("test")?.Text();
        var done = j.Required("done") is { } d ? new ActionReader(this).List(d) : null;
        // A missing step is null and does not match this pattern, so only a step that is present
        // and zero or negative is reported here.
        if (step is <= 0f)
        {
            j.Required("step")!.Value.Error("the fade step must be above 0, or the job never ends");
        }

        // The comparison is ordinal, so case counts. With the sprites "dust1" and "dust2", the
        // test "dust2" passes and "Dust2" is refused.
        if (test is not null && !sprites.Contains(test, StringComparer.Ordinal))
        {
            j.Required("test")!.Value.Error($"the test sprite '{test}' must be one of the job's sprites ({string.Join(", ", sprites)})");
        }

        if (sprites.Length == 0)
        {
            j.Error("a job fades at least one sprite");
        }

        return flag is null || step is null || test is null || done is null ? null : new FadeJob(flag.Value, sprites, step.Value, test, done);
    }

    /// <summary>The objects every room's frame looks up, whatever its table says (see <see cref="RoomController.Names"/>).</summary>
    private void AddFrameNeeds()
    {
        // Stands in place of a file and path, since these needs come from the code and not from
        // the room's file.
        const string Frame = "the room frame, in every room";
        _needs.Add(new(RoomController.Names.Click, typeof(AudioSource), Frame));
        _needs.Add(new(RoomController.Names.Complete, typeof(AudioSource), Frame));
        _needs.Add(new(RoomController.Names.RobotSound, typeof(AudioSource), Frame));
        _needs.Add(new(RoomController.Names.Off, typeof(SpriteRenderer), Frame));
        _needs.Add(new(RoomController.Names.Ultahand, typeof(SpriteRenderer), Frame));
        // Null asks only that the object exists, whatever components it carries.
        _needs.Add(new(RoomController.Names.Hand, null, Frame));
        _needs.Add(new(RoomController.Names.Robot, null, Frame));
        _needs.Add(new(RoomController.Names.Banner, null, Frame));
        foreach (var tool in RoomController.ToolButtons)
        {
            _needs.Add(new(tool, typeof(Button), Frame));
        }
    }
}
