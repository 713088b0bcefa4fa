/*
 * Loads scenes and templates written as JSON into a temporary content folder and checks what
 * ContentScenes builds or reports. Load, the helper, writes the files, registers Settable beside
 * the platform's component types and returns the scenes with the error list. Any error makes the
 * scenes null, so the tests check the two together. The working cases then build a World from the
 * scenes or ask for sprite names, while the failing ones match the error text.
 */
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Tests.Content;

/// <summary>A component with the kinds of settings content can give.</summary>
public sealed class Settable : Component
{
    /// <summary>
    /// The public field names are the keys the scene JSON uses, so renaming a field breaks the
    /// content in the tests below.
    /// </summary>
    public int count;
    public float speed;
    public string label = "";
    public GameObject? other;
    public Button[] buttons = Array.Empty<Button>();

    public void Press()
    {
        count++;
    }

    /// <summary>
    /// Bound by name from "onClick", with the binding's "arg" passed as n.
    /// </summary>
    public void PressWith(int n) => count += n;
}

public sealed class SceneLoaderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "robotidy-content-" + Guid.NewGuid().ToString("N"));

    public SceneLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The scene is always named "Test" and the optional template "thing", after their file names.
    /// Scenes and tests have to refer to them by those names.
    /// </summary>
    private (ContentScenes? Scenes, List<string> Errors) Load(string sceneJson, string? template = null)
    {
        File.WriteAllText(Path.Combine(_root, "scenes", "Test.json"), sceneJson);
        if (template is not null)
        {
            File.WriteAllText(Path.Combine(_root, "templates", "thing.json"), template);
        }

        var registry = ComponentRegistry.WithPlatformTypes();
        // Without this the "Settable" entries would be reported as an unknown component type.
        registry.Add(typeof(Settable));
        var errors = new List<string>();
        var scenes = ContentScenes.Load(new ContentFolder(_root), registry, null, errors);
        return (scenes, errors);
    }

    [Fact]
    public void A_scene_builds_with_values_references_templates_and_bindings()
    {
        var (scenes, errors) = Load(
            """
            { "objects": [
              { "name": "a", "position": [1, 2], "rotation": 30, "scale": 2, "tag": "junk",
                "components": [ { "type": "Settable", "count": 3, "speed": 1.5, "label": "hi", "other": { "ref": "/ui/b" },
                                  "buttons": [ { "ref": "@b" } ] } ] },
              { "name": "ui", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "b", "components": [ { "type": "Image", "size": [10, 10] },
                  { "type": "Button", "onClick": [ { "target": "/a", "component": "Settable", "method": "PressWith", "arg": 4 } ] } ] } ] },
              { "template": "thing", "name": "copy", "components": [ { "type": "Settable", "label": "overridden" } ] }
            ] }
            """,
            """{ "name": "thing", "active": false, "components": [ { "type": "Settable", "count": 9, "label": "base" } ] }""");
        // Puts the loader's errors in the failure message, since a null result alone does not say
        // what was wrong.
        Assert.True(scenes is not null, string.Join("\n", errors));

        var world = new World(new WorldOptions { CanvasSize = Semantics.Stage.CanvasSize, Scenes = scenes });
        world.LoadSceneNow("Test");
        var a = world.Find("a")!;
        var s = a.GetComponent<Settable>()!;
        Assert.Equal((3, 1.5f, "hi", "junk"), (s.count, s.speed, s.label, a.tag));
        // The scene gives only two numbers for the position, so z is filled in as 0.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), a.transform.localPosition);
        Assert.Equal(30f, a.transform.localEulerAngles.Z, 3);
        Assert.Same(world.Find("b"), s.other);
        Assert.Same(world.Find("b")!.GetComponent<Button>(), Assert.Single(s.buttons));
        world.Find("b")!.GetComponent<Button>()!.Click();
        // The count starts at 3 from the scene, and the click calls PressWith(4) on the Settable
        // of object a, giving 7.
        Assert.Equal(7, s.count);

        // The entry's own name replaces the template's "thing", while "active": false carries over
        // because the entry does not set it.
        var copy = world.AllObjects().Single(o => o.name == "copy");
        Assert.False(copy.activeSelf);
        // The component given beside the template is merged with the template's one of the same
        // type: count 9 is kept and only the label is replaced.
        Assert.Equal((9, "overridden"), (copy.GetComponent<Settable>()!.count, copy.GetComponent<Settable>()!.label));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Nope" } ] } ] }""", "/a: component Nope: is not a known component type")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Settable", "cuont": 1 } ] } ] }""", "/a: component Settable, field cuont: Settable has no public field")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Settable", "count": 1.5 } ] } ] }""", "/a: component Settable, field count: expected a whole number")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Settable", "other": { "ref": "/missing" } } ] } ] }""", "/a: component Settable, field other: no object at path '/missing'")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Settable", "buttons": [ { "ref": "/a" } ] } ] } ] }""", "field buttons[0]: /a has no Button")]
    [InlineData("""{ "objects": [ { "name": "p", "children": [ { "name": "x" } ] }, { "name": "q", "children": [ { "name": "x" } ] }, { "name": "a", "components": [ { "type": "Settable", "other": { "ref": "@x" } } ] } ] }""", "2 objects are named 'x'")]
    [InlineData("""{ "objects": [ { "name": "b", "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "/b", "component": "Settable", "method": "Press" } ] } ] } ] }""", "/b: component Button, field onClick[0].component: /b has no component Settable")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Settable" }, { "type": "Button", "onClick": [ { "target": "/a", "component": "Settable", "method": "Prss" } ] } ] } ] }""", "onClick[0].method: Settable has no method Prss() without arguments")]
    [InlineData("""{ "objects": [ { "name": "a", "positon": [1, 2] } ] }""", "/a: positon: is not a key of an object")]
    [InlineData("""{ "objects": [ { "name": "a", "position": [1] } ] }""", "/a: position: expected an array of 2 or 3 numbers")]
    [InlineData("""{ "objects": [ { "template": "nothere", "name": "a" } ] }""", "/a: template: there is no template file templates/nothere.json")]
    [InlineData("""{ "objects": [ { "components": [] } ] }""", "name: every object needs a non-empty \"name\"")]
    [InlineData("""{ "objects": [ { "name": "a", """, "Test.json: not valid JSON")]
    [InlineData("""{ "things": [] }""", "Test.json: expected an object with an array \"objects\"")]
    public void Problems_name_the_file_the_object_and_the_field(string json, string expected)
    {
        var (scenes, errors) = Load(json);
        // A single problem is enough for the whole load to give no scenes.
        Assert.Null(scenes);
        var error = Assert.Single(errors);
        // Checked apart from the expected text, as most cases leave the file name out of it.
        Assert.Contains("Test.json", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    // What the window prepares before a scene is loaded: every sprite named anywhere in it, inactive objects,
    // nested children and templates included, each once, in file order.
    [Fact]
    public void Sprite_names_list_every_sprite_a_scene_names_once()
    {
        var (scenes, errors) = Load(
            """
            { "objects": [
              { "name": "bg", "components": [ { "type": "SpriteRenderer", "sprite": "room/back" } ] },
              { "name": "ui", "active": false, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "card", "components": [ { "type": "Image", "sprite": "ui/card" } ], "children": [
                  { "name": "again", "components": [ { "type": "SpriteRenderer", "sprite": "room/back" } ] } ] } ] },
              { "name": "fx", "components": [ { "type": "ParticleEffect", "sprite": "fx/star" } ] },
              { "template": "thing", "name": "copy" },
              { "name": "plain", "components": [ { "type": "Settable", "label": "ui/not-a-sprite" } ] }
            ] }
            """,
            """{ "name": "thing", "components": [ { "type": "SpriteRenderer", "sprite": "room/thing" } ] }""");
        Assert.True(scenes is not null, string.Join("\n", errors));

        // "room/back" is used by two objects but listed once, at its first use. The template's
        // sprite comes last because "copy" stands after "fx" in the scene. The label that looks
        // like a sprite path is not taken, so names come from sprite fields and not from any
        // string.
        Assert.Equal(["room/back", "ui/card", "fx/star", "room/thing"], scenes.SpriteNames("Test"));
        // An unknown scene gives an empty list, not an exception.
        Assert.Empty(scenes.SpriteNames("NoSuchScene"));
    }

    [Fact]
    public void A_missing_content_folder_says_so()
    {
        var errors = new List<string>();
        Assert.Null(ContentScenes.Load(new ContentFolder(Path.Combine(_root, "nowhere")), ComponentRegistry.WithPlatformTypes(), null, errors));
        Assert.Contains("does not exist", Assert.Single(errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first array lists the scene files to create, the second the errors expected in order. A
    /// file "room.json" does not count as the scene "Room", even where the file system ignores
    /// case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Menu", "Room" }, new string[0])]
    [InlineData(new[] { "Menu" }, new[] { "Room.json: the scene 'Room' is missing; the game loads it when the card is chosen, after the other room." })]
    [InlineData(new[] { "Menu", "room" }, new[] { "Room.json: the scene 'Room' is missing (there is a room.json, but scene names must match exactly)" })]
    [InlineData(new[] { "Menu", "Room!" }, new[] { "Room.json: /x: component Nope" })] // present but broken: its own problem, not "missing"
    public void Every_scene_the_code_can_load_must_be_there(string[] files, string[] expected)
    {
        foreach (var name in files)
        {
            // A trailing "!" marks a file to be written with an unknown component. It is trimmed
            // from the file name, so "Room!" becomes a broken Room.json.
            var broken = name.EndsWith('!');
            var body = broken ? """{ "objects": [ { "name": "x", "components": [ { "type": "Nope" } ] } ] }""" : """{ "objects": [] }""";
            File.WriteAllText(Path.Combine(_root, "scenes", name.TrimEnd('!') + ".json"), body);
        }

        var errors = new List<string>();
        // Room is listed twice with different reasons. When it is missing, both reasons are joined
        // into one error instead of giving two.
        SceneReference[] loaded = { new("Menu", "as its first scene"), new("Room", "when the card is chosen"), new("Room", "after the other room") };
        var scenes = ContentScenes.Load(new ContentFolder(_root), ComponentRegistry.WithPlatformTypes(), null, errors, loaded);

        // Scenes come back exactly when no error is expected, so a missing scene fails the load
        // just as a broken one does.
        Assert.Equal(expected.Length == 0, scenes is not null);
        Assert.Equal(expected.Length, errors.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Contains(expected[i], errors[i], StringComparison.Ordinal);
        }
    }
}
