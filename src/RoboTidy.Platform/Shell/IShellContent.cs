using RoboTidy.Platform.Input;
using RoboTidy.Platform.Rendering;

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

    /// <summary>A key the shell took went up again.</summary>
    void KeyReleased(Key key)
    {
    }

    /// <summary>
    /// How many steps the backend runs for each step that real time owes: 1, or more while the player hurries the
    /// game on. The game's logic is the same at every pace; only more of its frames pass per presented frame.
    /// </summary>
    int Pace => 1;

    /// <summary>What is drawn over the game's own look without changing it (null: nothing).</summary>
    IDrawDecoration? Decoration => null;
}
