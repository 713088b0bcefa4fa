/*
 * Pins down what the driver reports about objects: their transform, hierarchy, components and
 * fields, and which objects each query selects. Tests arrange objects on an AutomationFixture,
 * send a query and compare either the raw JSON, where order and number format matter, or single
 * properties. "object" returns one match under "object", while "objects", "tagged" and "with"
 * return a list under "objects". Queries read live state, so changes made directly on the
 * components must show up without a step.
 */
using System.Text.Json;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Tests.Automation;

/// <summary>The "object", "objects", "tagged" and "with" answers: which objects, and the exact state of each.</summary>
public sealed class ObjectStateTests
{
    [Fact]
    public void Object_state_has_the_transform_in_world_and_local_terms_and_every_game_field()
    {
        var f = new AutomationFixture();

        // The room stands at (1, 2) with scale (2, 1), and the shelf at (0.5, 0) inside it, so its
        // world position is 1 + 2 × 0.5 = 2 and 2 + 0 = 2. Fields of Gadget come before the
        // inherited baseLevel. References are written as object names to keep the answer flat:
        // partner gives "room", and look, a component, gives the name of the object it sits on.
        var answer = f.AskRaw("""{"cmd":"object","name":"shelf"}""");

        // position composes the parent's scale and offset; -90 degrees reads as 270; floats print shortest (0.1, not
        // 0.100000001); private fields, auto-properties and base-class fields are listed, Component's own are not.
        Assert.Equal(
            """
            {"ok":true,"object":{"name":"shelf","tag":"Untagged","active":true,"activeInHierarchy":true,"path":"/room/shelf","children":[],
            "localPosition":[0.5,0,0],"position":[2,2,0],"localEulerAngles":[0,0,270],"localScale":[2,2,1],"components":[
            {"type":"SpriteRenderer","enabled":true,"color":[0.1,0.2,0.3,1],"sprite":"room/shelf"},
            {"type":"Gadget","enabled":true,"fields":{"plas_value":false,"count":3,"speed":0.1,"gamerebort":"rebort","_note":null,
            "spot":[1,2,3],"flat":[0.5,-1],"levels":[1,2],"names":["a","b"],"partner":"room","spare":null,"look":"shelf",
            "mood":"Busy","wait":"00:00:01.5000000","Lives":7,"Resumed":false,"baseLevel":5}}]}}
            """.ReplaceLineEndings(""),
            answer);
    }

    [Fact]
    public void Fields_show_current_values_not_those_the_object_was_made_with()
    {
        var f = new AutomationFixture();
        f.Gadget.SetNote("dusted");
        f.Gadget.levels = [4];
        f.Gadget.mood = Mood.Calm;
        f.Gadget.Lives = 2;

        // Index 1 is the Gadget, because components are listed in the order they were added and
        // the SpriteRenderer came first.
        var fields = f.AskOk("""{"cmd":"object","name":"shelf"}""").GetProperty("object").GetProperty("components")[1].GetProperty("fields");

        // Reported under the private field's own name, _note, not under the public Note property
        // that reads it.
        Assert.Equal("dusted", fields.GetProperty("_note").GetString());
        Assert.Equal("[4]", fields.GetProperty("levels").GetRawText());
        Assert.Equal("Calm", fields.GetProperty("mood").GetString());
        Assert.Equal(2, fields.GetProperty("Lives").GetInt32());
    }

    [Fact]
    public void Platform_components_have_their_fixed_shapes_and_live_state()
    {
        var f = new AutomationFixture();
        var panel = f.World.CreateObject("panel");
        // Only interactable is switched off, so the answer must still say enabled is true. The two
        // flags are independent.
        panel.AddComponent<Button>().interactable = false;
        var image = panel.AddComponent<Image>();
        image.fillAmount = 0.5f;
        image.color = new Color(1f, 1f, 1f, 0.25f);
        var sound = panel.AddComponent<AudioSource>();
        sound.loop = true;
        sound.Play();
        // Disabled so that one component in the list reports enabled as false.
        panel.AddComponent<SpriteAnimation>().enabled = false;
        panel.AddComponent<ParticleEffect>().Play();
        panel.AddComponent<Text>().text = "Play";
        panel.AddComponent<Collider>().isTrigger = true;
        panel.AddComponent<EventSystem>();
        var gone = panel.AddComponent<Recorder>();
        f.World.RemoveComponent(gone);

        // The raw text fixes both the order of components, which is the order of the AddComponent
        // calls above, and the properties of each kind. AudioSource and ParticleEffect report
        // playing in place of enabled, and the collider shows its default size of 1 by 1.
        var components = f.AskOk("""{"cmd":"object","name":"panel"}""").GetProperty("object").GetProperty("components").GetRawText();

        // The removed Recorder is not listed.
        Assert.Equal(
            """
            [{"type":"Button","enabled":true,"interactable":false},{"type":"Image","enabled":true,"fillAmount":0.5,"color":[1,1,1,0.25]},
            {"type":"AudioSource","playing":true},{"type":"SpriteAnimation","enabled":false},{"type":"ParticleEffect","playing":true},
            {"type":"Text","enabled":true,"text":"Play"},{"type":"Collider","enabled":true,"size":[1,1],"offset":[0,0],"isTrigger":true},
            {"type":"EventSystem","enabled":true}]
            """.ReplaceLineEndings(""),
            components);
    }

    [Fact]
    public void Object_takes_the_first_in_hierarchy_order_even_when_inactive_and_objects_takes_all_including_kept_ones()
    {
        var f = new AutomationFixture();
        // Room is an early root, so this child is the first twin in hierarchy order although it is
        // inactive.
        f.World.CreateObject("twin", f.Room, active: false);
        f.World.CreateObject("twin");
        var keeper = f.World.CreateObject("keeper");
        f.World.CreateObject("twin", keeper);
        // Keeping the object moves its subtree behind the scene's own roots, so its twin is listed
        // last even though another is created after it.
        f.World.Keep(keeper);
        f.World.CreateObject("twin", active: false); // a later scene root still comes before the kept ones

        var first = f.AskOk("""{"cmd":"object","name":"twin"}""").GetProperty("object");
        var all = f.AskOk("""{"cmd":"objects","name":"twin"}""").GetProperty("objects");

        Assert.Equal("/room/twin", first.GetProperty("path").GetString());
        Assert.False(first.GetProperty("active").GetBoolean());
        // Two entries share the path /twin, so a path doesn't identify an object uniquely. The
        // active flags below tell them apart: the earlier root is active and the later one isn't.
        Assert.Equal(["/room/twin", "/twin", "/twin", "/keeper/twin"], all.EnumerateArray().Select(o => o.GetProperty("path").GetString()));
        Assert.Equal([false, true, false, true], all.EnumerateArray().Select(o => o.GetProperty("active").GetBoolean()));
        // No match is an empty list here and still a success, whereas "object" answers an unknown
        // name with an error.
        Assert.Empty(f.AskOk("""{"cmd":"objects","name":"nobody"}""").GetProperty("objects").EnumerateArray());
    }

    [Fact]
    public void Active_is_the_object_own_flag_and_activeInHierarchy_follows_its_parents()
    {
        var f = new AutomationFixture();
        // Only the parent is switched off. The shelf keeps its own flag but is no longer active in
        // the hierarchy, which gives true and false for it and false twice for the room.
        f.Room.SetActive(false);

        var room = f.AskOk("""{"cmd":"object","name":"room"}""").GetProperty("object");
        var shelf = f.AskOk("""{"cmd":"object","name":"shelf"}""").GetProperty("object");

        Assert.Equal((false, false), (room.GetProperty("active").GetBoolean(), room.GetProperty("activeInHierarchy").GetBoolean()));
        Assert.Equal((true, false), (shelf.GetProperty("active").GetBoolean(), shelf.GetProperty("activeInHierarchy").GetBoolean()));
        Assert.Equal(["shelf"], room.GetProperty("children").EnumerateArray().Select(c => c.GetString()));
    }

    /// <summary>
    /// GadgetBase finds both gadgets, so a component name also matches derived classes. Inactive
    /// objects are included, as twin shows. An unknown tag or component name gives an empty list,
    /// not an error.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"tagged","tag":"MainCamera"}""", new[] { "MainCamera" })]
    [InlineData("""{"cmd":"tagged","tag":"Crate"}""", new[] { "crate", "twin" })]
    [InlineData("""{"cmd":"tagged","tag":"Nothing"}""", new string[0])]
    [InlineData("""{"cmd":"with","component":"Gadget"}""", new[] { "shelf", "twin" })]
    [InlineData("""{"cmd":"with","component":"GadgetBase"}""", new[] { "shelf", "twin" })]
    [InlineData("""{"cmd":"with","component":"Collider"}""", new[] { "crate" })]
    [InlineData("""{"cmd":"with","component":"Recorder"}""", new[] { "room" })]
    [InlineData("""{"cmd":"with","component":"Unheard"}""", new string[0])]
    public void Tagged_and_with_list_matching_objects_in_hierarchy_order(string request, string[] expected)
    {
        var f = new AutomationFixture();
        f.Crate.tag = "Crate";
        var twin = f.World.CreateObject("twin", active: false);
        twin.tag = "Crate";
        twin.AddComponent<Gadget>();
        // Added and removed again so that the Recorder row fails if "with" still finds removed
        // components: only the room may be listed.
        var dropped = f.Shelf.AddComponent<Recorder>();
        f.World.RemoveComponent(dropped);

        var objects = f.AskOk(request).GetProperty("objects");

        Assert.Equal(expected, objects.EnumerateArray().Select(o => o.GetProperty("name").GetString()));
    }

    [Fact]
    public void Not_a_number_in_a_field_reads_as_null_instead_of_breaking_the_answer()
    {
        var f = new AutomationFixture();
        // JSON has no way to write NaN, and System.Text.Json throws on it by default, so one bad
        // float could otherwise cost the caller the whole object state.
        f.Gadget.speed = float.NaN;

        var fields = f.AskOk("""{"cmd":"object","name":"shelf"}""").GetProperty("object").GetProperty("components")[1].GetProperty("fields");

        Assert.Equal(JsonValueKind.Null, fields.GetProperty("speed").ValueKind);
    }
}
