namespace RoboTidy.Game;

/// <summary>
/// What the rooms read so far use that no other room may (their scenes, controller objects, room flags, counters and
/// item tags with drop rules), so that a player's room that takes one is refused rather than mixed up with another:
/// the first room (the house's, then the players' in folder order) keeps it.
/// </summary>
internal sealed class RoomNamesTaken
{
    private readonly Dictionary<string, string> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _state = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    /// <summary>What the house's rooms use; its scenes are the house's too.</summary>
    public RoomNamesTaken(RoomTable house, IEnumerable<string> houseScenes)
    {
        foreach (var scene in houseScenes)
        {
            _scenes.TryAdd(scene, "the house");
        }

        _tags.TryAdd(house.Dustbin.Tag, "the house");
        foreach (var room in house.Rooms)
        {
            Add(room);
        }
    }

    /// <summary>Reports what <paramref name="room"/> would share with a room read before it, and the tags its guide's stages open with that no rule takes.</summary>
    public void Check(RoomDefinition room, RoomTable house, List<string> errors)
    {
        void Taken(Dictionary<string, string> names, string key, string? value, string what)
        {
            if (value is not null && names.TryGetValue(value, out var owner))
            {
                errors.Add($"{room.File}: {key}: {owner} has the {what} '{value}' already; every room needs its own");
            }
        }

        Taken(_scenes, "scene", room.Scene, "scene");
        Taken(_objects, "controllerObject", room.ControllerObject, "controller object");
        Taken(_state, "flag", room.Flag, "room flag or counter");
        Taken(_state, "dustbin.counter", room.Dustbin?.Counter, "room flag or counter");
        foreach (var rule in room.Drops)
        {
            Taken(_tags, "drops", rule.Tag, "drop rule for the tag");
        }

        var tags = house.Rules.Select(r => r.Tag).Concat(room.Drops.Select(d => d.Tag)).ToHashSet(StringComparer.Ordinal);
        foreach (var tag in room.Guide.Stages.SelectMany(s => s.Tags).Distinct(StringComparer.Ordinal).Where(t => !tags.Contains(t)))
        {
            errors.Add($"{room.File}: guide: a stage opens with the items tagged '{tag}', but no drop rule takes that tag "
                + $"(the room's own tags and the house's '{house.Dustbin.Tag}' have rules)");
        }
    }

    /// <summary>Keeps a room's names as taken.</summary>
    public void Add(RoomDefinition room)
    {
        var owner = room.Player?.Folder ?? room.File;
        _scenes.TryAdd(room.Scene, owner);
        _objects.TryAdd(room.ControllerObject, owner);
        _state.TryAdd(room.Flag, owner);
        if (room.Dustbin is { } dustbin)
        {
            _state.TryAdd(dustbin.Counter, owner);
        }

        foreach (var rule in room.Drops)
        {
            _tags.TryAdd(rule.Tag, owner);
        }
    }
}
