/*
 * Checks path handling against real files in a temporary tree, where "content" is the folder under
 * test and "outside" is its neighbour. The constructor plants the files common to the tests, each
 * test adds its own links or scenes, and Dispose removes the whole tree. xUnit creates a new
 * instance for each case, so nothing planted by one is seen by the next. Sprites are looked up
 * directly with FindSprite, while scenes, templates and sounds go through their loaders, which add
 * problems to a list.
 */
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Tests.Store;

namespace RoboTidy.Platform.Tests.Content;

/// <summary>
/// Every path the content names stays inside the content folder once links are followed: a name with "..", an
/// absolute one, or a link that leads out (a file's or a folder's) is refused with the file and the object named,
/// and a pipe or a device is never opened. Links that stay inside are fine.
/// </summary>
public sealed class ContentPathTests : IDisposable
{
    /// <summary>
    /// The same drawing is written inside and outside the folder, so a refusal comes from where a
    /// file lies and not from what it holds.
    /// </summary>
    private const string Drawing = """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="10" height="10"/></svg>""";

    private readonly string _temp = Directory.CreateTempSubdirectory("robotidy-paths-").FullName;

    public ContentPathTests()
    {
        // "outside" sits beside "content", so a name or link that climbs out of the folder has a
        // real file to reach.
        foreach (var folder in new[] { "content/scenes", "content/templates", "content/art/room", "content/sounds", "outside" })
        {
            Directory.CreateDirectory(Path.Combine(_temp, folder));
        }

        File.WriteAllText(Path.Combine(Root, "art", "room", "real.svg"), Drawing);
        File.WriteAllText(Path.Combine(_temp, "outside", "secret.svg"), Drawing);
        File.WriteAllText(Path.Combine(_temp, "outside", "secret.json"), """{ "objects": [] }""");
        File.WriteAllBytes(Path.Combine(_temp, "outside", "secret.wav"), new byte[8]);
    }

    private string Root => Path.Combine(_temp, "content");

    private string Outside => Path.Combine(_temp, "outside");

    /// <summary>
    /// Makes a new ContentFolder at each read, so a lookup does not reuse one created before the
    /// test planted its files.
    /// </summary>
    private ContentFolder Folder => new(Root);

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Some of these would reach a real file if simply joined to the art folder:
    /// "room/../../../outside/secret" climbs from art/room to the temporary root and down to
    /// outside/secret.svg, and "room//real" and "./room/real" lead to real.svg. They are refused
    /// for their form alone.
    /// </summary>
    [Theory]
    [InlineData("../outside/secret")]
    [InlineData("room/../../../outside/secret")]
    [InlineData("/tmp/outside/secret")]
    [InlineData("room\\real")]
    [InlineData("C:room/real")]
    [InlineData("room//real")]
    [InlineData("./room/real")]
    [InlineData("")]
    public void A_name_that_is_not_a_path_inside_the_folder_is_refused_before_any_file_is_looked_at(string name)
    {
        // NameProblem is static and gets only the name, so its verdict cannot depend on what this
        // folder holds.
        Assert.NotNull(ContentFolder.NameProblem(name));
        Assert.Null(Folder.FindSprite(name, out var problem));
        Assert.NotNull(problem);
    }

    /// <summary>
    /// A null problem marks the one case that must be found; the others give a part of the expected
    /// message.
    /// </summary>
    [Theory]
    [InlineData("a link to a file outside", "room/away", "leads outside the content folder")]
    [InlineData("a link to a folder outside", "away/secret", "leads outside the content folder")]
    [InlineData("a link to a file inside", "room/alias", null)]
    [InlineData("a link to nothing", "room/away", "a link to a file that does not exist")]
    [InlineData("a named pipe", "room/away", "it is a named pipe, not a plain file")]
    public void A_sprite_behind_a_link_is_found_only_inside_the_folder(string how, string sprite, string? problem)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "links and pipes are planted on Linux and macOS");
        var art = Path.Combine(Root, "art");
        switch (how)
        {
            case "a link to a file outside":
                File.CreateSymbolicLink(Path.Combine(art, "room", "away.svg"), Path.Combine(Outside, "secret.svg"));
                break;
            case "a link to a folder outside":
                // The link stands for a folder, so "away/secret" has nothing odd in its name and
                // leads out only once the link is followed.
                Directory.CreateSymbolicLink(Path.Combine(art, "away"), Outside);
                break;
            case "a link to a file inside":
                // The relative target is resolved from the link's own folder, art/room, and so
                // stays inside.
                File.CreateSymbolicLink(Path.Combine(art, "room", "alias.svg"), "real.svg");
                break;
            case "a link to nothing":
                // gone.svg is not created anywhere. Its place is outside the folder, but the
                // message expected is the one about a missing file.
                File.CreateSymbolicLink(Path.Combine(art, "room", "away.svg"), Path.Combine(Outside, "gone.svg"));
                break;
            default:
                Plant.At(Plant.Pipe, Path.Combine(art, "room", "away.svg"), Outside);
                break;
        }

        var found = Folder.FindSprite(sprite, out var said);

        if (problem is null)
        {
            // The answer is the path of the link's target, real.svg, and not that of alias.svg.
            Assert.Equal(Path.Combine(art, "room", "real.svg"), found);
        }
        else
        {
            Assert.Null(found);
            Assert.Contains(problem, said, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first two are refused by their name, the third by following the link planted below, so
    /// the messages differ in kind.
    /// </summary>
    [Theory]
    [InlineData("../../outside/secret", "'../../outside/secret' is not a name inside the folder")]
    [InlineData("/tmp/outside/secret", "'/tmp/outside/secret' is not a name inside the folder")]
    [InlineData("room/away", "art/room/away.svg: it leads outside the content folder")]
    public void A_scene_naming_a_sprite_outside_the_folder_fails_the_start_check_naming_the_file_and_the_object(string sprite, string says)
    {
        File.CreateSymbolicLink(Path.Combine(Root, "art", "room", "away.svg"), Path.Combine(Outside, "secret.svg"));
        // The sprite sits on a child object, so the error has to give the full path /shelf/vase
        // and not just the root's name.
        File.WriteAllText(Path.Combine(Root, "scenes", "Room.json"), $$"""
            { "objects": [ { "name": "shelf", "children": [ { "name": "vase",
              "components": [ { "type": "SpriteRenderer", "sprite": "{{sprite}}" } ] } ] } ] }
            """);

        var errors = new List<string>();
        Assert.Null(ContentScenes.Load(Folder, ComponentRegistry.WithPlatformTypes(), new SvgSpriteCatalog(Folder), errors));

        // One bad sprite must give exactly one error, with no second one following from it.
        var error = Assert.Single(errors);
        Assert.StartsWith("content/scenes/Room.json: /shelf/vase: component SpriteRenderer", error, StringComparison.Ordinal);
        Assert.Contains(says, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_a_template_or_a_sound_linked_out_of_the_folder_is_refused_naming_it()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "links are planted on Linux and macOS");
        File.CreateSymbolicLink(Path.Combine(Root, "scenes", "Away.json"), Path.Combine(Outside, "secret.json"));
        File.CreateSymbolicLink(Path.Combine(Root, "templates", "thing.json"), Path.Combine(Outside, "secret.json"));
        // This scene is a plain file inside the folder; only the template it names is a link, so
        // the error belongs to the object "copy".
        File.WriteAllText(Path.Combine(Root, "scenes", "Room.json"), """{ "objects": [ { "template": "thing", "name": "copy" } ] }""");
        File.CreateSymbolicLink(Path.Combine(Root, "sounds", "tap.wav"), Path.Combine(Outside, "secret.wav"));
        File.WriteAllText(Path.Combine(Root, "sounds", "sounds.json"), """{"sounds": {"tap": {"file": "tap.wav", "seconds": 1}}}""");

        var errors = new List<string>();
        ContentScenes.Load(Folder, ComponentRegistry.WithPlatformTypes(), new SvgSpriteCatalog(Folder), errors);
        var sounds = new List<string>();
        SoundManifest.Load(Folder, sounds);

        // One Load must report both scenes, so a refused file may not stop the others from being
        // checked.
        Assert.Contains(errors, e => e.StartsWith("content/scenes/Away.json: it leads outside the content folder", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("content/scenes/Room.json: /copy: template: templates/thing.json cannot be used: it leads outside", StringComparison.Ordinal));
        Assert.Contains(sounds, p => p.Contains("sound \"tap\": the file tap.wav cannot be used: it leads outside the content folder", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case gives either the file expected, relative to the temporary root, or a part of the
    /// problem. The first part of the name picks the add-on: "attic/trunk" is found at
    /// addons/attic/art/attic/trunk.svg. "room/trunk" fails although an add-on has that file,
    /// because the content folder has a "room" of its own.
    /// </summary>
    [Theory]
    [InlineData("room/real", "content/art/room/real.svg", null)]
    [InlineData("attic/trunk", "addons/attic/art/attic/trunk.svg", null)]
    [InlineData("attic/away", null, "leads outside its own folder (addons/attic)")]
    [InlineData("attic/../room/real", null, "is not a name inside the folder")]
    [InlineData("cellar/trunk", null, "the file does not exist")]
    [InlineData("room/trunk", null, "the file does not exist")]
    public void An_add_ons_art_is_found_inside_its_own_folder_and_the_folders_own_art_comes_first(string sprite, string? file, string? problem)
    {
        var attic = Path.Combine(_temp, "addons", "attic");
        Directory.CreateDirectory(Path.Combine(attic, "art", "attic"));
        Directory.CreateDirectory(Path.Combine(_temp, "addons", "room", "art", "room"));
        File.WriteAllText(Path.Combine(attic, "art", "attic", "trunk.svg"), Drawing);
        File.WriteAllText(Path.Combine(_temp, "addons", "room", "art", "room", "trunk.svg"), Drawing); // the folder's own "room" wins
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // The target lies inside the content folder, yet the link is still refused: an
            // add-on's art may not leave that add-on's own folder.
            File.CreateSymbolicLink(Path.Combine(attic, "art", "attic", "away.svg"), Path.Combine(Root, "art", "room", "real.svg"));
        }
        else
        {
            // Only this case needs the link, so the others still run where links are not planted.
            Assert.SkipWhen(sprite == "attic/away", "links are planted on Linux and macOS");
        }

        var found = Folder.WithAddOns(Path.Combine(_temp, "addons")).FindSprite(sprite, out var said);

        if (file is not null)
        {
            Assert.Equal(Path.Combine(_temp, file), found);
        }
        else
        {
            Assert.Null(found);
            Assert.Contains(problem!, said, StringComparison.Ordinal);
        }
    }
}
