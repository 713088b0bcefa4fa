/*
 * Update polls Escape every frame and, while it is held, shows the dialog and disables the menu
 * buttons; exit_btns then acts on a numbered choice, of which only 3 hides the dialog and enables
 * those buttons again.
 */
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>The main menu's exit dialog, opened while the back key (Escape) is held.</summary>
public sealed class exit_script : Component
{
    /// <summary>The exit dialog.</summary>
    public GameObject? exit;

    private static readonly string[] MenuButtons = { MainMenu.PlayButton, "rateUs", "MoreGames" };

    protected override void Update()
    {
        if (!World.Input.GetKey(Key.Escape))
        {
            return;
        }

        // Runs again on each frame of the hold, so choosing 3 with Escape still down reopens the
        // dialog on the next Update.
        exit?.SetActive(true);
        SetMenuButtons(false);
    }

    public void exit_btns(int btn)
    {
        // Choices 1 and 4 open a page and leave the dialog up; a number outside 1 to 4 does
        // nothing.
        switch (btn)
        {
            case 1:
                Log.Write("rate");
                World.App.OpenURL(World.Setting(PageSettings.AppPageAndroid));
                break;
            case 2:
                Log.Write("no");
                World.App.Quit();
                break;
            case 3:
                Log.Write("nthng");
                exit?.SetActive(false);
                SetMenuButtons(true);
                break;
            case 4:
                Log.Write("more");
                World.App.OpenURL(World.Setting(PageSettings.DeveloperPageAndroid));
                break;
        }
    }

    private void SetMenuButtons(bool enabled)
    {
        foreach (var name in MenuButtons)
        {
            this.SetButtonEnabled(name, enabled);
        }
    }
}
