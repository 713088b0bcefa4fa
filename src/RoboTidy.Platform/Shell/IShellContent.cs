using RoboTidy.Platform.Input;

namespace RoboTidy.Platform.Shell;

/// <summary>What a program shows around its game and decides there: the screens, when the game's time is held, which keys it takes.</summary>
public interface IShellContent
{
    /// <summary>Builds the content's objects in the layer's overlay; called once, when the layer is made.</summary>
    void Build(ShellLayer layer);

    /// <summary>Whether the game's time is held now: its frames are not stepped.</summary>
    bool HoldsGame { get; }

    /// <summary>A key went down: true when the shell takes it, so that neither it nor its release reaches the game.</summary>
    bool TakeKey(Key key);

    /// <summary>Once a step, after the input has been routed and before the game steps.</summary>
    void BeforeStep();

    /// <summary>The player pressed the window's fullscreen key (F11 or Alt+Enter).</summary>
    void ToggleFullscreen();
}
