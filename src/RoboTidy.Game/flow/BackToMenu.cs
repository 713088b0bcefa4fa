using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>The room selection screen's back button (Escape presses it too): back to the main menu.</summary>
public sealed class BackToMenu : Component
{
    public void back()
    {
        this.PlaySound("Clik_1");
        World.LoadScene(SceneNames.MainMenu);
    }
}
