namespace RoboTidy.Game;

/// <summary>
/// What a player's room may call its own and what it may use of the house. Its scene, room flag, counters and item
/// tags begin with its name ("attic_scene", "attic_bool"), so no room can reach into another's state or rules; it
/// is played by the <see cref="Room"/> controller; it may use its own art and sounds (named "attic/...") and the
/// house's shared ones, never another room's.
/// </summary>
internal sealed class PlayersRoomNames
{
    /// <summary>The longest room name: it names the folder, the art and every state name of the room.</summary>
    public const int MaxNameLength = 40;

    private readonly string _name;
    private readonly HashSet<string> _houseRooms;
    private readonly HashSet<string> _sharedArt;

    /// <param name="name">The room's name (its folder's).</param>
    /// <param name="houseRooms">The names of the house's rooms, whose art is theirs alone.</param>
    /// <param name="houseArt">The folders of the house's art.</param>
    public PlayersRoomNames(string name, IEnumerable<string> houseRooms, IEnumerable<string> houseArt)
    {
        _name = name;
        _houseRooms = houseRooms.ToHashSet(StringComparer.Ordinal);
        _sharedArt = houseArt.Where(a => !_houseRooms.Contains(a)).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The start every name of the room's own state and rules has: "attic_".</summary>
    public string Prefix => _name + "_";

    /// <summary>The house's shared art folders as a problem lists them: "fx/, guide/, robot/, ...".</summary>
    public string SharedArt => string.Join(", ", _sharedArt.Order(StringComparer.Ordinal).Select(a => a + "/"));

    /// <summary>Why a folder's name cannot be a room's, or null when it can.</summary>
    public static string? NameProblem(string name, IEnumerable<string> houseRooms, IEnumerable<string> houseArt)
    {
        if (name.Length == 0 || name.Length > MaxNameLength || !char.IsAsciiLetterLower(name[0])
            || !name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
        {
            return $"'{Shown(name)}' cannot be a room's name: rename the folder with lower-case letters, digits and '_' only, "
                + $"starting with a letter (such as 'attic' or 'tree_house', at most {MaxNameLength})";
        }

        if (houseRooms.Contains(name, StringComparer.Ordinal))
        {
            return $"'{name}' is a room of the house already; give the folder another name";
        }

        if (houseArt.Contains(name, StringComparer.Ordinal))
        {
            return $"'{name}' is the name of a folder of the house's art ({name}/), and a room's art is named after the room; give the folder another name";
        }

        return null;
    }

    /// <summary>A folder name as a problem quotes it: control characters left out, at most 60 characters.</summary>
    public static string Shown(string name)
    {
        var clean = new string(name.Where(c => !char.IsControl(c)).ToArray());
        return clean.Length > 60 ? clean[..57] + "..." : clean;
    }

    /// <summary>Why a sprite the room names is not its own or the house's shared art, or null when it may use it.</summary>
    public string? SpriteProblem(string sprite)
    {
        var slash = sprite.IndexOf('/', StringComparison.Ordinal);
        var folder = slash > 0 ? sprite[..slash] : "";
        if (folder == _name || _sharedArt.Contains(folder))
        {
            return null;
        }

        var whose = _houseRooms.Contains(folder) ? $"the {folder}'s art, which is that room's own"
            : folder.Length == 0 ? "not in a folder of art" : $"not the room's own art nor the house's";
        return $"the sprite '{sprite}' is {whose}; a player's room may use its own art ('{_name}/...', in art/{_name}/) "
            + $"and the house's shared art ({SharedArt})";
    }

    /// <summary>Why a clip the room names is not its own or the house's, or null when it may use it.</summary>
    public string? ClipProblem(string clip, IReadOnlySet<string> own, IReadOnlyCollection<string>? house)
    {
        if (clip.Contains('/', StringComparison.Ordinal))
        {
            return own.Contains(clip) ? null
                : clip.StartsWith(_name + "/", StringComparison.Ordinal)
                    ? $"the sound '{clip}' is not in the room's sounds/sounds.json (as '{clip[(_name.Length + 1)..]}')"
                    : $"the sound '{clip}' is not the room's own ('{_name}/...', from its sounds/sounds.json) nor the house's";
        }

        return house is null || house.Contains(clip) ? null
            : $"there is no sound '{clip}' among the house's sounds; name one of them, or bring it in the room's sounds/sounds.json and call it '{_name}/{clip}'";
    }

    /// <summary>
    /// What a player's room must keep to itself, checked on its definition: its controller, no progress cap, where
    /// it leads, and that its scene, flag, counters and item tags are its own.
    /// </summary>
    public void CheckDefinition(RoomDefinition room, List<string> errors)
    {
        void Error(string key, string message) => errors.Add($"{room.File}: {key}: {message}");

        if (room.Controller != nameof(Room))
        {
            Error("controller", $"'{room.Controller}' is a room of the house's own; a player's room is played by the {nameof(Room)} controller");
        }

        if (room.ProgressWhileStoredAtMost is not null)
        {
            Error("progressWhileStoredAtMost", "a player's room keeps its own record of being restored, so the house's progress rule does not apply; leave the key out");
        }

        if (room.NextScene is not (SceneNames.Selection or SceneNames.MainMenu))
        {
            Error("next", $"a player's room leads back to the room selection ({SceneNames.Selection}) or to the title screen ({SceneNames.MainMenu}), not to '{room.NextScene}'");
        }

        Own("scene", room.Scene, "the scene");
        Own("flag", room.Flag, "the room flag");
        if (room.Dustbin is { } dustbin)
        {
            Own("dustbin.counter", dustbin.Counter, "a counter");
        }

        foreach (var counter in room.ResetAtStart)
        {
            Own("resetAtStart", counter, "a counter");
        }

        foreach (var rule in room.Drops)
        {
            Own("drops", rule.Tag, "an item tag with a drop rule");
            Own("drops", rule.Counter, "a counter");
        }

        void Own(string key, string? value, string what)
        {
            if (value is null || (value.StartsWith(Prefix, StringComparison.Ordinal) && GameManager.FieldType(value) is null))
            {
                return;
            }

            Error(key, GameManager.FieldType(value) is null
                ? $"'{value}' must begin with '{Prefix}': a player's room names its scene, flag, counters and tags after itself, so that they are its alone"
                : $"'{value}' is the house's own; {what} of a player's room begins with '{Prefix}'");
        }
    }
}
