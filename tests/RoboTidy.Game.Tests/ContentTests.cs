/*
 * Loads scenes from the real content through GameFixture and checks what later code relies on. One
 * test runs each scene for a while and reads the log for lookup complaints; the others inspect the
 * loaded world without stepping a frame, so they see objects as the scene sets them up. Objects
 * are found by name, by the component they hold or by child position, so renaming or reordering
 * them in a scene can fail a test here. The page addresses come from the settings stored with the
 * scenes.
 */
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game.Tests;

/// <summary>The shipped content: every scene builds and runs, and every object the code looks up is there with what it needs.</summary>
public sealed class ContentTests
{
    /// <summary>
    /// Ordinal order keeps the list of cases the same on any machine. Reading the names loads the
    /// shared content, so a content fault already shows while the cases are being listed.
    /// </summary>
    public static TheoryData<string> AllScenes() => new(GameFixture.Scenes.SceneNames.Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Every_scene_builds_and_runs_without_missing_objects(string scene)
    {
        var g = new GameFixture().Start(scene);
        // At 60 frames a second this is four seconds, long enough for delayed calls to run and
        // log.
        g.Step(240);
        var problems = g.LogTexts().Where(l => l.StartsWith("no active object", StringComparison.Ordinal) || l.Contains(" has no ", StringComparison.Ordinal) || l.StartsWith("error in", StringComparison.Ordinal)).ToList();
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData(SceneNames.MainMenu, "background sound", typeof(AudioSource))]
    [InlineData(SceneNames.MainMenu, "Clik_1", typeof(AudioSource))]
    [InlineData(SceneNames.MainMenu, "PlayButton", typeof(Button))]
    [InlineData(SceneNames.MainMenu, "rateUs", typeof(Button))]
    [InlineData(SceneNames.MainMenu, "MoreGames", typeof(Button))]
    [InlineData(SceneNames.MainMenu, "bar", typeof(Image))]
    [InlineData(SceneNames.MainMenu, "background sound", typeof(BgSoundScript))]
    [InlineData(SceneNames.MainMenu, "AdsObject", typeof(OrvaneAds))]
    [InlineData(SceneNames.MainMenu, "AdsObject", typeof(AdsManager))]
    [InlineData(SceneNames.Selection, "Clik_1", typeof(AudioSource))]
    public void Named_objects_carry_the_component_their_use_needs(string scene, string name, Type component)
    {
        var g = new GameFixture().Start(scene);
        // A null from the name index is not yet a failure: the full object list is searched too,
        // and its first match is then used. With duplicates, that one object must carry the
        // component.
        var obj = g.World.NameIndex.First(name);
        Assert.True(obj is not null || g.World.AllObjects().Any(o => o.name == name), $"{scene} has no object named '{name}'");
        obj ??= g.Object(name);
        Assert.True(obj.GetComponent(component) is not null, $"'{name}' in {scene} has no {component.Name}");
    }

    [Fact]
    public void Menu_controller_has_its_loading_panel_at_child_one_and_the_exit_dialog_set()
    {
        var g = new GameFixture().Start();
        // Single fails on a second menu controller as well as on none. The panel is then taken by
        // child index, so its place under the menu object matters, not its name.
        var menu = g.World.AllObjects().Single(o => o.GetComponent<MainMenu>() is not null);
        Assert.NotNull(menu.transform.GetChild(1).gameObject.GetComponent<loading>());
        var exit = g.World.AllObjects().Select(o => o.GetComponent<exit_script>()).Single(e => e is not null)!;
        Assert.NotNull(exit.exit);
        Assert.False(exit.exit!.activeSelf);
    }

    [Fact]
    public void Selection_lists_the_four_room_buttons_in_room_order_each_locked_with_a_marker()
    {
        // No frame is stepped here: with no stored progress, one step would already unlock the
        // first card and break the check below.
        var g = new GameFixture().Start(SceneNames.Selection);
        var selection = g.World.AllObjects().Select(o => o.GetComponent<SelectionScene>()).Single(s => s is not null)!;
        Assert.Equal(4, selection.levels.Length);
        string[] handlers = { "washrom_button", "bedroom_button", "kitchen_button", "tvlounge_button" };
        for (var k = 0; k < 4; k++)
        {
            var button = selection.levels[k];
            Assert.False(button.interactable);
            // The child count is tested first, so a button without a marker fails the assertion
            // instead of failing inside GetChild.
            Assert.True(button.transform.childCount > 0 && button.transform.GetChild(0).gameObject.activeSelf);
            // Assert.Single demands exactly one handler and returns it. Its name ties index k to a
            // room, so a swapped pair of buttons fails even though both are locked.
            Assert.Equal(handlers[k], Assert.Single(button.OnClick).Method);
        }
    }

    [Fact]
    public void Page_addresses_are_web_addresses()
    {
        foreach (var key in new[] { PageSettings.AppPageIos, PageSettings.DeveloperPageIos, PageSettings.PrivacyPolicy, PageSettings.AppPageAndroid, PageSettings.DeveloperPageAndroid })
        {
            Assert.True(Platform.App.AppServices.IsSafeWebAddress(GameFixture.Scenes.Settings[key], out _), key);
        }
    }
}
