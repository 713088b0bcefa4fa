using RoboTidy.Platform.Content;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game;

/// <summary>
/// Reads and checks one folder of the players' rooms, laid out as the game's content folder with the room's files
/// alone: rooms/NAME.json (its room file), scenes/SCENE.json (its one scene), art/NAME/ (its art, with its card
/// picture art/NAME/card.svg) and, if it brings sounds, sounds/sounds.json with its files. Every file is found inside
/// the room's own folder and checked as the game's own content is (the art by <see cref="SvgCheck"/> and
/// <see cref="ArtLimits"/>); then the room against its scene, as the house's rooms are at start. Every problem names
/// its file; the room is played only when there are none.
/// </summary>
internal sealed class PlayersRoomReader
{
    /// <summary>The most files and folders a room's art folder may hold: the house's largest room has about 40.</summary>
    public const int MaxArtEntries = 1000;

    /// <summary>The largest sound file a room may bring: the house's longest piece of music, 160 s, takes about 2 MiB.</summary>
    public const long MaxSoundBytes = 8L << 20;

    /// <summary>The longest clip a room may bring, in seconds.</summary>
    public const double MaxSoundSeconds = 600;

    private readonly GameContent _house;
    private readonly SvgSpriteCatalog _sprites;
    private readonly ComponentRegistry _registry;
    private readonly IReadOnlyCollection<string>? _houseClips;
    private readonly string _name;
    private readonly ContentFolder _folder;
    private readonly PlayersRoomNames _names;
    private readonly List<string> _errors = new();

    private PlayersRoomReader(GameContent house, SvgSpriteCatalog sprites, ComponentRegistry registry, IReadOnlyCollection<string>? houseClips, string roomsDir, string name)
    {
        _house = house;
        _sprites = sprites;
        _registry = registry;
        _houseClips = houseClips;
        _name = name;
        _folder = ContentFolder.AddOn(roomsDir, name);
        _names = new PlayersRoomNames(name, house.Rooms.House.Select(r => r.Name), HouseArt(house.Folder));
    }

    /// <summary>The folder as problems name it: "rooms/attic".</summary>
    private string Display => $"{PlayersRooms.FolderName}/{PlayersRoomNames.Shown(_name)}";

    /// <summary>
    /// Reads the room folder <paramref name="name"/> of <paramref name="roomsDir"/> as room number
    /// <paramref name="number"/>; <paramref name="taken"/> holds what the rooms read before it use, and gets this
    /// room's names when it can be played.
    /// </summary>
    public static PlayersRoomRead Read(GameContent house, SvgSpriteCatalog sprites, ComponentRegistry registry, IReadOnlyCollection<string>? houseClips,
        string roomsDir, string name, int number, RoomNamesTaken taken)
    {
        var reader = new PlayersRoomReader(house, sprites, registry, houseClips, roomsDir, name);
        (RoomDefinition Room, ContentScenes Scenes, IReadOnlyList<SoundClip> Clips)? read;
        try
        {
            read = reader.ReadRoom(roomsDir, number, taken);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed, a file that went away while it was read: the room's, never the game's end.
            reader._errors.Add($"{reader.Display}: the room's files cannot be read ({e.Message})");
            read = null;
        }

        if (reader._errors.Count > 0 || read is null)
        {
            return new PlayersRoomRead(null, null, [], reader.Broken());
        }

        taken.Add(read.Value.Room);
        return new PlayersRoomRead(read.Value.Room, read.Value.Scenes, read.Value.Clips, null);
    }

    /// <summary>The folders of the house's art (ui, fx, robot, ...), by name.</summary>
    public static IReadOnlyList<string> HouseArt(ContentFolder house) => Directory.Exists(house.ArtDir)
        ? Directory.EnumerateDirectories(house.ArtDir).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray()
        : [];

    private (RoomDefinition Room, ContentScenes Scenes, IReadOnlyList<SoundClip> Clips)? ReadRoom(string roomsDir, int number, RoomNamesTaken taken)
    {
        if (FolderProblem(roomsDir) is { } problem)
        {
            _errors.Add($"{Display}: {problem}");
            return null;
        }

        var roomFile = Path.Combine(_folder.Root, RoomTable.RoomsFolder, _name + ".json");
        if (!File.Exists(roomFile) && SafeFile.KindAt(roomFile) == FileKind.Missing)
        {
            _errors.Add($"{_folder.DisplayName(roomFile)}: the room file is missing; a room folder holds its room's file as "
                + $"{RoomTable.RoomsFolder}/{_name}.json, named after the folder");
            return null;
        }

        var room = new RoomFileReader(_folder, _registry, _errors, number, _name, art: _house.Folder).Read();
        if (room is null)
        {
            return null;
        }

        _names.CheckDefinition(room, _errors);
        taken.Check(room, _house.Rooms, _errors);
        var sounds = ReadSounds();

        // The art before the scene: a picture with a problem is named as itself first, then as the scene uses it.
        CheckArt();
        var scenes = ReadScene(room);
        if (scenes is null || _errors.Count > 0)
        {
            return null;
        }

        CheckNames(room, scenes, sounds);
        var card = CardPicture(room);
        var table = _house.Rooms.WithPlayersRooms([room], []);
        RoomTableChecks.CheckRoom(room, table, scenes.FileOf(room.Scene), scenes.Describe(room.Scene), _errors);
        var played = room with { Guide = room.Guide with { Card = room.Guide.Card ?? card } };
        return (played with { Player = new PlayersRoom(Display, card, ProgressKeys.RestoredPrefix + _name) }, scenes, sounds.Clips.Values.ToArray());
    }

    /// <summary>Why the folder cannot hold a room (its name, or what it is), or null.</summary>
    private string? FolderProblem(string roomsDir)
    {
        var path = Path.Combine(roomsDir, _name);
        var kind = SafeFile.KindAt(path);
        if (kind == FileKind.Link)
        {
            var real = RealPath.Of(path);
            var dir = RealPath.Of(roomsDir);
            if (real is null || dir is null || real.Length <= dir.Length || !RealPath.IsInside(real, dir))
            {
                return $"it is a link that leads outside the rooms folder (to {real ?? "nothing"}); a room's files must be inside the rooms folder";
            }

            kind = SafeFile.KindAt(real);
        }

        if (kind == FileKind.File)
        {
            return "it is a file, not a room folder: a room is a folder of its own (rooms/NAME/) with the room's files inside; "
                + "if it is an archive, unpack it there";
        }

        if (kind != FileKind.Folder)
        {
            return $"it is {SafeFile.Describe(kind)}, not a room folder";
        }

        return PlayersRoomNames.NameProblem(_name, _house.Rooms.House.Select(r => r.Name), HouseArt(_house.Folder));
    }

    /// <summary>The room's own sounds, named "NAME/clip"; none when it brings no sounds/sounds.json.</summary>
    private SoundManifest ReadSounds()
    {
        var sounds = SoundManifest.LoadAddOn(_folder, _name + "/", _errors);
        foreach (var clip in sounds.Clips.Values)
        {
            foreach (var file in clip.Files)
            {
                var shown = _folder.DisplayName(file.Path);
                if (Path.GetExtension(file.Path).ToLowerInvariant() is not (".wav" or ".ogg"))
                {
                    _errors.Add($"{shown}: a room's sounds are WAV (.wav) or Ogg Vorbis (.ogg) files");
                }
                else if (new FileInfo(file.Path).Length > MaxSoundBytes)
                {
                    _errors.Add($"{shown}: the file is larger than {MaxSoundBytes >> 20} MiB, the most a room's sound may take");
                }

                if (file.Seconds > MaxSoundSeconds)
                {
                    _errors.Add($"{_folder.DisplayName(_folder.SoundManifestPath)}: sound \"{clip.Name[(_name.Length + 1)..]}\": "
                        + $"{file.Seconds} s is longer than a room's sound may be ({MaxSoundSeconds} s)");
                }
            }
        }

        return sounds;
    }

    /// <summary>The room's one scene, read with the house's templates and art; another scene file in the folder is a problem.</summary>
    private ContentScenes? ReadScene(RoomDefinition room)
    {
        if (_house.Scenes.HasScene(room.Scene))
        {
            _errors.Add($"{room.File}: scene: '{room.Scene}' is a scene of the house");
            return null;
        }

        if (Directory.Exists(_folder.ScenesDir))
        {
            foreach (var other in Directory.EnumerateFileSystemEntries(_folder.ScenesDir).Select(Path.GetFileName).Order(StringComparer.Ordinal))
            {
                if (other != room.Scene + ".json")
                {
                    _errors.Add($"{_folder.DisplayName(Path.Combine(_folder.ScenesDir, other!))}: a room folder holds only its room's scene, "
                        + $"scenes/{room.Scene}.json (as its room file says); take this one out");
                }
            }
        }

        return ContentScenes.LoadOne(_folder, room.Scene, _registry, _sprites, _house.Folder, _errors);
    }

    /// <summary>Every SVG of the room's art folder, used or not: each must be the room's own (art/NAME/...) and pass the art's checks.</summary>
    private void CheckArt()
    {
        var entries = 0;
        void Walk(string dir, int depth)
        {
            IEnumerable<string> names;
            try
            {
                names = Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal).ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _errors.Add($"{_folder.DisplayName(dir)}: the folder cannot be read ({e.Message})");
                return;
            }

            foreach (var path in names)
            {
                if (++entries > MaxArtEntries)
                {
                    _errors.Add($"{_folder.DisplayName(_folder.ArtDir)}: holds more than {MaxArtEntries} files and folders, more than a room's art may");
                    return;
                }

                var kind = SafeFile.KindAt(path);
                if (kind == FileKind.Folder && depth < ArtLimits.MaxDepth)
                {
                    Walk(path, depth + 1);
                }
                else if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
                {
                    CheckSvg(Path.GetRelativePath(_folder.ArtDir, path)[..^4].Replace(Path.DirectorySeparatorChar, '/'));
                }
            }
        }

        if (Directory.Exists(_folder.ArtDir))
        {
            Walk(_folder.ArtDir, 0);
        }
    }

    private string CardName => _name + "/card";

    private void CheckSvg(string sprite)
    {
        var file = $"{Display}/art/{sprite}.svg";
        if (!sprite.StartsWith(_name + "/", StringComparison.Ordinal))
        {
            _errors.Add($"{file}: a room's own art goes in art/{_name}/ (named '{_name}/...'); a room cannot add to the house's art or another room's");
        }
        else if (_sprites.SizeOf(sprite) is null)
        {
            _errors.Add($"{file}: {_sprites.ProblemOf(sprite) ?? "it cannot be read"}");
        }
    }

    /// <summary>The sprites and clips the room's scene and file name: its own, or the house's shared ones.</summary>
    private void CheckNames(RoomDefinition room, ContentScenes scenes, SoundManifest sounds)
    {
        var file = scenes.FileOf(room.Scene);
        foreach (var (path, sprite) in scenes.TextsOf(room.Scene, "sprite"))
        {
            if (_names.SpriteProblem(sprite) is { } problem)
            {
                _errors.Add($"{file}: {path}: {problem}");
            }
        }

        foreach (var (key, sprite) in new[] { ("guide.card", room.Guide.Card), ("guide.restoredCard", room.Guide.RestoredCard) })
        {
            if (sprite is not null && _names.SpriteProblem(sprite) is { } problem)
            {
                _errors.Add($"{room.File}: {key}: {problem}");
            }
        }

        // The house's rules apply in every room: a player's items take the dustbin's, or the room's own.
        var houseTags = _house.Rooms.Rules.Select(r => r.Tag).Where(t => t != _house.Rooms.Dustbin.Tag).ToHashSet(StringComparer.Ordinal);
        foreach (var item in scenes.Describe(room.Scene).Where(o => houseTags.Contains(o.Tag)))
        {
            _errors.Add($"{file}: {item.Path}: the tag '{item.Tag}' is a room of the house's, with its drop rule; a player's room tags its items "
                + $"'{_house.Rooms.Dustbin.Tag}' (the house's dustbin) or with its own tags, beginning with '{_names.Prefix}'");
        }

        var own = sounds.Clips.Keys.ToHashSet(StringComparer.Ordinal);
        foreach (var (path, clip) in scenes.TextsOf(room.Scene, "clip"))
        {
            if (_names.ClipProblem(clip, own, _houseClips) is { } problem)
            {
                _errors.Add($"{file}: {path}: {problem}");
            }
        }

        var named = new[] { ("sound.music", room.Sound.Music), ("sound.ambience", room.Sound.Ambience) }
            .Concat(room.Sound.Bursts.Select(b => ("sound.bursts", (string?)b.Clip)));
        foreach (var (key, clip) in named)
        {
            if (clip is not null && _names.ClipProblem(clip, own, _houseClips) is { } problem)
            {
                _errors.Add($"{room.File}: {key}: {problem}");
            }
        }
    }

    /// <summary>The card's picture, art/NAME/card.svg; a missing or unusable one is a problem.</summary>
    private string CardPicture(RoomDefinition room)
    {
        if (_sprites.SizeOf(CardName) is null)
        {
            var path = _folder.SpritePath(CardName);
            _errors.Add(File.Exists(path) || SafeFile.KindAt(path) != FileKind.Missing
                ? $"{Display}/art/{CardName}.svg: the card's picture cannot be used: {_sprites.ProblemOf(CardName)}"
                : $"{Display}/art/{CardName}.svg: the card's picture is missing; a room shows its card on the room selection with this picture "
                    + $"(drawn at most {PlayersCards.CardSize.X} x {PlayersCards.CardSize.Y})");
        }

        return CardName;
    }

    /// <summary>The room's card when it cannot be played: its first problem, split into the file and what is wrong.</summary>
    private BrokenRoom Broken()
    {
        var first = _errors.Count > 0 ? _errors[0] : $"{Display}: the room cannot be read";
        var split = first.IndexOf(": ", StringComparison.Ordinal);
        var (file, problem) = split > 0 ? (first[..split], first[(split + 2)..]) : (Display, first);
        return new BrokenRoom(PlayersRoomNames.Shown(_name), file, problem, _errors.Count > 0 ? _errors.ToArray() : [first]);
    }
}

/// <summary>One room folder read: the room, its scene and its own sounds when it can be played, or why it cannot.</summary>
internal sealed record PlayersRoomRead(RoomDefinition? Room, ContentScenes? Scenes, IReadOnlyList<SoundClip> Clips, BrokenRoom? Broken);
