/*
 * Turns the room list and the rooms' files into a RoomTable, gathering as many problems as it can
 * in one run. Read takes the dustbin rule first, then hands each listed name to a RoomFileReader,
 * and last compares the rooms that could be read with each other. A helper that cannot use a value
 * returns null, and reading goes on with the next part. Whether the table is built depends on the
 * shared error list having grown, so a check only has to report its problem to stop the result.
 */
using System.Numerics;
using RoboTidy.Platform.Content;

namespace RoboTidy.Game;

/// <summary>
/// Reads the room table: content/rooms.json (the rooms in order and the house's dustbin rule), then each room's own
/// file. Every problem is reported with the file, the place in it and what to do, as the scene loader does; the
/// table comes back only when there are none.
/// </summary>
internal static class RoomTableReader
{
    public static RoomTable? Read(ContentFolder folder, ComponentRegistry registry, List<string> errors)
    {
        // The caller's list may already hold errors from other content; only those added from here
        // on count against this table.
        var before = errors.Count;
        if (ContentData.Read(folder, RoomTable.FileName, errors) is not { } top)
        {
            return null;
        }

        top.AllowOnly("dustbin", "rooms");
        var dustbin = top.Required("dustbin") is { } d ? ReadDustbinRule(d) : null;
        var rooms = new List<RoomDefinition>();
        if (top.Required("rooms") is { } list)
        {
            var lines = list.Items();
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                line.AllowOnly("number", "name");
                // The index starts at 0, so the first entry must say 1. A wrong number is
                // reported, yet the room is still read under its place in the list.
                if (line.Required("number")?.Whole() is { } number && number != i + 1)
                {
                    line.Required("number")!.Value.Error($"is {number}, but this is room {i + 1}: rooms are numbered 1, 2, 3, ... in the order they are listed");
                }

                var name = line.Required("name") is { } n ? RoomName(n) : null;
                if (name is null)
                {
                    continue;
                }

                // The name is kept before its file is read, so a second listing is caught even if
                // the first one failed. Skipping it stops the room from clashing with itself in
                // the checks across rooms.
                if (!names.Add(name))
                {
                    line.Required("name")!.Value.Error($"the room '{name}' is listed twice");
                    continue;
                }

                if (new RoomFileReader(folder, registry, errors, i + 1, name).Read() is { } room)
                {
                    rooms.Add(room);
                }
            }
        }

        // Without the dustbin's tag, a guide stage that opens with dustbin items would be reported
        // as having no rule.
        if (dustbin is not null)
        {
            CheckAcrossRooms(top, rooms, dustbin);
        }

        return errors.Count > before || dustbin is null ? null : new RoomTable(rooms, dustbin);
    }

    /// <summary>
    /// The name becomes part of a file path, so "tv_lounge" passes, while "TV Lounge" fails on its
    /// capitals and its space.
    /// </summary>
    private static string? RoomName(DataValue v)
    {
        var name = v.Text();
        if (name is not null && !name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
        {
            v.Error($"'{name}' is not a room name: lower-case letters, digits and '_' only (it names the file {RoomTable.RoomsFolder}/{name}.json)");
            return null;
        }

        return name;
    }

    private static DropRule? ReadDustbinRule(DataValue d)
    {
        d.AllowOnly("x", "y", "above", "into", "particle", "arrow", "round", "target");
        // All the required keys are read before any is tested, so one missing key does not hide
        // the next.
        var x = d.Required("x")?.Pair();
        var y = d.Required("y")?.Pair();
        var above = d.Required("above")?.Pair();
        var into = d.Required("into")?.Pair();
        var particle = d.Required("particle")?.Text();
        var arrow = d.Required("arrow")?.Text();
        if (x is not { } xs || y is not { } ys || above is not { } a || into is not { } i || particle is null || arrow is null)
        {
            return null;
        }

        // A bad range does not stop the rule from being built here; the reported error makes Read
        // return null.
        CheckRange(d, "x", xs);
        CheckRange(d, "y", ys);
        return new DropRule(RoomFileReader.DustbinTag, xs.A, xs.B, ys.A, ys.B, DropKind.Dustbin, particle, arrow,
            NeedsDustbinFlag: true, ClearsDustbinFlag: true, Above: new Vector2(a.A, a.B), Into: new Vector2(i.A, i.B),
            Round: d.Optional("round")?.Flag() ?? false, Target: d.Optional("target")?.Text());
    }

    /// <summary>A rectangle's range must have its low bound first, or nothing could ever be inside it.</summary>
    internal static void CheckRange(DataValue owner, string key, (float A, float B) range)
    {
        // Equal bounds are refused too: [2, 5] passes, [5, 2] and [3, 3] do not.
        if (range.A >= range.B)
        {
            owner.Required(key)!.Value.Error($"[{range.A}, {range.B}] holds nothing: the low bound comes first and must be below the high one");
        }
    }

    /// <summary>
    /// What rooms must not share: scenes, controller objects, room flags, dustbin counters, and a tag's drop rule; and
    /// that the tags their guides' stages open with have rules.
    /// </summary>
    private static void CheckAcrossRooms(DataValue top, List<RoomDefinition> rooms, DropRule dustbin)
    {
        void Distinct(string what, Func<RoomDefinition, string?> key)
        {
            // Rooms without the value are left out, so two rooms with no dustbin do not count as
            // sharing a counter.
            foreach (var group in rooms.Where(r => key(r) is not null).GroupBy(r => key(r)!, StringComparer.Ordinal).Where(g => g.Count() > 1))
            {
                top.Error($"{string.Join(" and ", group.Select(r => r.File))} share the {what} '{group.Key}'; every room needs its own");
            }
        }

        Distinct("scene", r => r.Scene);
        Distinct("controller object", r => r.ControllerObject);
        Distinct("room flag", r => r.Flag);
        Distinct("dustbin counter", r => r.Dustbin?.Counter);
        // The dustbin's tag goes in first, so a room that claims it is told that the table's own
        // file has it.
        var ruleOf = new Dictionary<string, string>(StringComparer.Ordinal) { [dustbin.Tag] = RoomTable.FileName };
        foreach (var room in rooms)
        {
            foreach (var rule in room.Drops)
            {
                if (!ruleOf.TryAdd(rule.Tag, room.File))
                {
                    top.Error($"{room.File} has a drop rule for the tag '{rule.Tag}', which {ruleOf[rule.Tag]} has already; "
                        + "every rule applies in every room, so a tag has one rule in the whole house: give the items another tag");
                }
            }
        }

        // This needs a second pass: a stage may open with a tag whose rule belongs to a later
        // room.
        foreach (var room in rooms)
        {
            foreach (var tag in room.Guide.Stages.SelectMany(s => s.Tags).Distinct(StringComparer.Ordinal).Where(t => !ruleOf.ContainsKey(t)))
            {
                top.Error($"{room.File}: a stage of its guide opens with the items tagged '{tag}', but no drop rule takes that tag "
                    + $"(the tags with rules are {string.Join(", ", ruleOf.Keys.Order(StringComparer.Ordinal))})");
            }
        }
    }
}
