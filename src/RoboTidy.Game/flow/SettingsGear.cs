using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>The main menu's gear: opens the program's settings screen.</summary>
public sealed class SettingsGear : Component
{
    public void open_settings()
    {
        this.PlaySound("Clik_1");
        World.App.OpenSettings();
    }
}
