/*
 * Checks the way a player moves between the main menu, the room selection and a room, by driving
 * the real game content frame by frame. Each test builds its own GameFixture, starts it in a
 * scene, steps it, clicks named objects or calls a script, and then reads scene state, the store,
 * the log or the opened addresses. Stored progress has to be in the store before the selection
 * scene starts, because that scene's cards are set up from it. Reading the log or the events takes
 * the entries out, so each later read covers only what happened since the last one.
 */
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game.Tests;

public sealed class FlowTests
{
    /// <summary>
    /// The number of open cards is the stored progress plus one, capped at the four cards: 1 opens
    /// two, while 3 and 4 both open all four. A stored -1 opens none, not even the first.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(-1, 0)]
    public void Selection_unlocks_rooms_up_to_the_stored_progress(int stored, int unlocked)
    {
        var store = new MemoryIntStore();
        // For 0 the key is left unset, so that row covers a player with no saved progress; the
        // scene must still log "0".
        if (stored != 0)
        {
            store.SetInt(ProgressKeys.LevelCompleted, stored);
        }

        var g = new GameFixture(store).Start(SceneNames.Selection);
        g.Step();

        var log = g.LogTexts();
        // The stored number must be the first line the scene logs, followed by one "testing" line
        // per unlocked card, so extra logging ahead of it breaks this test.
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), log[0]);
        Assert.Equal(unlocked, log.Count(l => l == "testing"));
        string[] cards = { "BathroomButton", "BedroomButton", "KitchenButton", "TVloungeButton" };
        for (var k = 0; k < cards.Length; k++)
        {
            var card = g.Object(cards[k]);
            Assert.Equal(k < unlocked, card.GetComponent<Button>()!.interactable);
            // The card's first child is shown exactly while the card is locked, so the order of a
            // card's children matters.
            Assert.Equal(k >= unlocked, card.transform.GetChild(0).gameObject.activeSelf);
        }

        // The line under the cards speaks of unlocking only while a room is still locked.
        var hint = g.Object("hint").GetComponent<Text>()!.text;
        Assert.Equal(unlocked == cards.Length ? SelectionScene.AllOpenHint : "Clean a room to unlock the next one", hint);
    }

    [Theory]
    [InlineData("BathroomButton", 1, SceneNames.Bathroom, true)]
    [InlineData("BedroomButton", 2, SceneNames.Bedroom, false)]
    [InlineData("KitchenButton", 3, SceneNames.Kitchen, true)]
    [InlineData("TVloungeButton", 4, SceneNames.TvLounge, false)]
    public void A_room_card_sets_its_flag_and_room_number_and_loads_the_room(string card, int room, string scene, bool interstitial)
    {
        var store = new MemoryIntStore();
        // Progress 3 opens all four cards, so every row can click its own.
        store.SetInt(ProgressKeys.LevelCompleted, 3);
        var g = new GameFixture(store).Start();
        var adObject = g.Object("AdsObject");
        Platform.Scene.Component.Destroy(adObject.GetComponent<AdsManager>()!);
        var ads = adObject.AddComponent<RecordingAds>();
        g.Step();
        g.World.LoadSceneNow(SceneNames.Selection);
        g.Step();

        g.Click(card);

        Assert.Equal(scene, g.World.SceneName);
        Assert.Equal(room, SelectionScene.currentLevel);
        var gm = GameManager.Instance;
        // Comparing all four flags shows that the chosen room's flag is set and the others are
        // not: room 2 expects false, true, false, false.
        Assert.Equal(new[] { room == 1, room == 2, room == 3, room == 4 }, new[] { gm.washroom_bool, gm.bedroom_bool, gm.kitchen_bool, gm.tvlounge_bool });
        Assert.Equal(interstitial ? 1 : 0, ads.Interstitials);
        Assert.Contains(g.World.Events.Drain(), e => e.Kind == "sound.play" && (string?)e.Fields[0].Value == "Clik_1");
    }

    [Fact]
    public void A_locked_room_card_does_nothing()
    {
        // With an empty store only the first card is open, so the kitchen card is locked and its
        // click must change neither the scene nor the flag.
        var g = new GameFixture().Start(SceneNames.Selection);
        g.Step();
        g.Click("KitchenButton");
        Assert.Equal(SceneNames.Selection, g.World.SceneName);
        Assert.False(GameManager.Instance.kitchen_bool);
    }

    [Fact]
    public void Play_shows_the_loading_panel_after_half_a_second_and_the_full_bar_loads_the_selection()
    {
        var g = new GameFixture().Start();
        g.Step();
        var panel = g.Object("Canvas").transform.GetChild(1).gameObject;
        Assert.False(panel.activeSelf);

        g.Click("PlayButton"); // the handler runs in the second of these two frames
        var shownAfter = g.StepUntil(() => panel.activeSelf, 100);
        // Half a second is 30 frames at 60 frames a second.
        Assert.Equal(30, shownAfter); // half a second after the frame in which the click landed

        // The bar starts in the next frame, fills by 0.005 per frame and is full on its 201st frame; the menu
        // reads "load" in the following frame.
        var frames = g.StepUntil(() => g.World.SceneName == SceneNames.Selection, 400);
        // Counted from the frame that showed the panel, not from the click, so the whole wait is
        // about 231 to 233 frames.
        Assert.InRange(frames, 201, 203);
    }

    [Fact]
    public void Returning_to_the_menu_keeps_one_music_object_playing()
    {
        var g = new GameFixture().Start();
        g.Step(3);
        g.World.LoadSceneNow(SceneNames.Selection);
        g.Step(3);
        // Set before the menu loads, so the checks below can show that the menu puts it back to 0
        // and leaves the loading panel closed.
        g.World.Store.SetInt(ProgressKeys.Load, 1);
        g.World.LoadSceneNow(SceneNames.MainMenu);
        g.Step(3);

        var music = g.World.AllObjects().Where(o => o.name == "background sound").ToList();
        // The menu scene brings its own music object each time it loads, so a second visit would
        // leave two playing if the newcomer were not dropped.
        Assert.Single(music);
        Assert.True(music[0].KeptAcrossLoads);
        Assert.True(music[0].GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(0, g.World.Store.GetInt(ProgressKeys.Load));
        Assert.False(g.Object("LoadingPanel").activeSelf);
        Assert.Single(g.World.AllObjects(), o => o.name == "AdsObject");
    }

    [Fact]
    public void The_exit_dialog_opens_on_escape_and_its_buttons_close_quit_or_open_pages()
    {
        var g = new GameFixture().Start();
        g.Step();
        g.Key(down: true);
        g.Step(3);
        Assert.True(g.Object("ExitDialog").activeSelf);
        // The dialog switches these buttons off through enabled, not interactable, and leaves the
        // privacy button working.
        Assert.All(new[] { "PlayButton", "rateUs", "MoreGames" }, n => Assert.False(g.Object(n).GetComponent<Button>()!.enabled));
        Assert.True(g.Object("PrivacyButton").GetComponent<Button>()!.enabled);
        g.Key(down: false);
        // Empties the log, so that the next check sees only the line written by the cancel button.
        g.LogTexts();

        g.Click("CancelButton");
        Assert.False(g.Object("ExitDialog").activeSelf);
        Assert.All(new[] { "PlayButton", "rateUs", "MoreGames" }, n => Assert.True(g.Object(n).GetComponent<Button>()!.enabled));
        Assert.Equal(new[] { "nthng" }, g.LogTexts());

        var exit = g.Object("Canvas").GetComponent<exit_script>()!;
        // The handler is called directly with its number: 0 and 5 do nothing, 1 opens the app
        // page, 4 the developer page and 2 asks to quit. Quitting comes last because the earlier
        // check needs no quit to have been requested.
        exit.exit_btns(0);
        exit.exit_btns(5);
        Assert.Empty(g.LogTexts());
        Assert.False(g.World.App.QuitRequested);

        exit.exit_btns(1);
        exit.exit_btns(4);
        Assert.Equal(new[] { "rate", "more" }, g.LogTexts());
        Assert.Equal(
            new[] { g.World.Settings[PageSettings.AppPageAndroid], g.World.Settings[PageSettings.DeveloperPageAndroid] },
            g.Urls.Opened.Select(u => u.OriginalString));

        exit.exit_btns(2);
        Assert.True(g.World.App.QuitRequested);
    }

    [Fact]
    public void Menu_buttons_open_their_pages()
    {
        var g = new GameFixture().Start();
        g.Step();
        g.Click("rateUs");
        g.Click("MoreGames");
        g.Click("PrivacyButton");
        // The pages are compared in click order. These menu buttons use the iOS settings, while
        // the exit dialog's use the Android ones.
        Assert.Equal(
            new[] { PageSettings.AppPageIos, PageSettings.DeveloperPageIos, PageSettings.PrivacyPolicy }.Select(k => g.World.Settings[k]),
            g.Urls.Opened.Select(u => u.OriginalString));
    }

    /// <summary>An ad manager stand-in that counts what the facade forwards.</summary>
    private sealed class RecordingAds : Platform.Scene.Component, IAdsManager
    {
        public int Interstitials { get; private set; }

        public int Hides { get; private set; }

        /// <summary>
        /// The interface requires the banner and video calls; their empty bodies let the game make
        /// them without any effect on the counts.
        /// </summary>
        public void Banner_Top_Smart() { }

        public void Banner_Bottom_Smart() { }

        public void Banner_Top_Left() { }

        public void Banner_Top_Center() { }

        public void Banner_Top_Right() { }

        public void Banner_Bottom_Left() { }

        public void Banner_Bottom_Right() { }

        public void Banner_Bottom_Center() { }

        public void Hide_Banner() => Hides++;

        /// <summary>
        /// Adds one per forwarded call, so a card that asked for two interstitials would fail the
        /// test as surely as one that asked for none.
        /// </summary>
        public void Show_Admob_Interstatial() => Interstitials++;

        public void Show_Rewarded_Video() { }

        public void Show_Placement_Video_Ad() { }
    }
}
