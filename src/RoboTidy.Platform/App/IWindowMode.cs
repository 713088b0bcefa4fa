namespace RoboTidy.Platform.App;

/// <summary>The window's fullscreen state, as the player switches it (the desktop toggles its window).</summary>
public interface IWindowMode
{
    bool Fullscreen { get; set; }
}

/// <summary>Headless: there is no window, so the state asked for is only remembered.</summary>
public sealed class HeadlessWindowMode : IWindowMode
{
    public bool Fullscreen { get; set; }
}
