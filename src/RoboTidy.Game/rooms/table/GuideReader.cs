/*
 * Turns the guide part of a room's file into a RoomGuide, checking it on the way. Read takes the
 * top-level keys and hands each list entry to Stage; both pass their texts through Words, and Read
 * passes picture names through Sprite. These helpers return null for input they reject and reading
 * goes on, so one pass can report several problems. A non-null guide therefore does not prove that
 * the file had no errors.
 */
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Rendering;

namespace RoboTidy.Game;

/// <summary>Reads the "guide" part of a room's file: the celebration's line, the restored card's picture and the stages' captions.</summary>
internal static class GuideReader
{
    /// <summary>The room's guidance, or null after a problem (reported in the file's errors).</summary>
    public static RoomGuide? Read(DataValue g, RoomFileReader room, ContentFolder folder)
    {
        g.AllowOnly("title", "restored", "card", "restoredCard", "stages");
        var title = g.Optional("title") is { } t ? Words(t) : null;
        var restored = g.Required("restored") is { } r ? Words(r) : null;
        var before = g.Optional("card") is { } b ? Sprite(b, folder) : null;
        var card = g.Optional("restoredCard") is { } a ? Sprite(a, folder) : null;
        var stages = new List<GuideStage>();
        if (g.Optional("stages") is { } list)
        {
            foreach (var s in list.Items())
            {
                // A rejected stage is left out, and the stages after it are still read and
                // checked.
                if (Stage(s, room) is { } stage)
                {
                    stages.Add(stage);
                }
            }
        }

        // Only a missing or blank "restored" costs the whole guide; a blank title falls back to
        // the room's name.
        return restored is null ? null : new RoomGuide(restored, card, stages.ToArray(), title ?? room.Name, before);
    }

    /// <summary>A stage; that its items' tags have drop rules is checked across the rooms (a rule applies in every room).</summary>
    private static GuideStage? Stage(DataValue s, RoomFileReader room)
    {
        s.AllowOnly("items", "hint", "caption");
        var caption = s.Required("caption") is { } c ? Words(c) : null;
        var items = s.Optional("items");
        var hint = s.Optional("hint");
        // Equal means both keys or neither: a stage needs exactly one.
        if (items.HasValue == hint.HasValue)
        {
            s.Error("a stage opens either with \"items\" (the tags of the items that become draggable) or with \"hint\" (an object that shows)");
            return null;
        }

        var named = new List<string>();
        foreach (var t in items?.Items() ?? [])
        {
            if (t.Text() is { } tag)
            {
                named.Add(tag);
            }
        }

        // Only an empty list is reported here; entries without text leave named empty too, and the
        // return below then drops the stage.
        if (items is { } i && named.Count == 0 && i.Items().Count == 0)
        {
            i.Error("names no tags");
        }

        var hintName = hint is { } h ? room.Need(h, typeof(SpriteRenderer)) : null;
        return caption is null || (items.HasValue && named.Count == 0) || (hint.HasValue && hintName is null)
            ? null
            : new GuideStage(caption, named.ToArray(), hintName);
    }

    private static string? Words(DataValue v)
    {
        var text = v.Text();
        // Null text passes through without a message here; "  " is an error, and " Done " becomes
        // "Done".
        if (text is not null && text.Trim().Length == 0)
        {
            v.Error("says nothing; write the words the player reads");
            return null;
        }

        return text?.Trim();
    }

    private static string? Sprite(DataValue v, ContentFolder folder)
    {
        var name = v.Text();
        if (name is not null && folder.FindSprite(name, out var why) is null)
        {
            // A file that exists was found but refused, so the message gives the reason; otherwise
            // it shows the path looked for.
            v.Error(File.Exists(folder.SpritePath(name)) ? $"the picture '{name}' cannot be used: {why}"
                : $"there is no picture '{name}' ({folder.DisplayName(folder.SpritePath(name))})");
            return null;
        }

        return name;
    }
}
