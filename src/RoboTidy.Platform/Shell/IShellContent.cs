using RoboTidy.Platform.Input;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Shell;

/// <summary>What a program shows around its game and decides there: the screens, when the game's time is held, which keys it takes.</summary>
public interface IShellContent
{
    /// <summary>Builds the content's objects in the layer's overlay; called once, when the layer is made.</summary>
    void Build(ShellLayer layer);

    /// <summary>Whether the game's time is held now: its frames are not stepped.</summary>
    bool HoldsGame { get; }

    /// <summary>The player asked for an action (a key or pad button went down): true when the content takes it, so that neither it nor its release goes further.</summary>
    bool TakeAction(ShellAction action);

    /// <summary>Once a step, after the input has been routed and before the game steps.</summary>
    void BeforeStep();

    /// <summary>
    /// The window's close button was pressed: true when the program may end now; false when the content asks the
    /// player first (it ends the program itself if the answer is to quit).
    /// </summary>
    bool CloseRequested() => true;

    /// <summary>The player pressed the window's fullscreen key (F11 or Alt+Enter).</summary>
    void ToggleFullscreen();

    /// <summary>The key or button of an action the content took went up again.</summary>
    void ActionReleased(ShellAction action)
    {
    }

    /// <summary>
    /// A key (with Shift as held) or a pad button went down, before the bindings read it: true when the content takes
    /// it as it is (a binding being chosen), so that it gives no action and its release is ignored.
    /// </summary>
    bool Capture(KeyChord? key, PadButton? pad) => false;

    /// <summary>
    /// How many steps the backend runs for each step that real time owes: 1, or more while the player hurries the
    /// game on. The game's logic is the same at every pace; only more of its frames pass per presented frame.
    /// </summary>
    int Pace => 1;

    /// <summary>What is drawn over the game's own look without changing it (null: nothing).</summary>
    IDrawDecoration? Decoration => null;

    /// <summary>A pointer event on its way to the game: true when the content keeps it from the game (it moves the game's pointer itself for a while).</summary>
    bool TakePointer(InputEvent e) => false;

    /// <summary>Adds the spots in the game the focus ring can go to now beside the buttons (things to pick up, places to put them).</summary>
    void AddFocusSpots(List<FocusSpot> spots)
    {
    }

    /// <summary>Whether the ring goes over the content's spots only now, in the order they are added.</summary>
    bool SpotsOnly => false;

    /// <summary>The spot the ring is on was pressed.</summary>
    void PressSpot(GameObject spot)
    {
    }

    /// <summary>Whether the ring waits for now (shows on nothing), as while a countdown keeps the screen's only way out away.</summary>
    bool FocusWaits => false;

    /// <summary>Where the ring starts when it comes to a screen, when the content prefers a place (null: the first in reading order).</summary>
    GameObject? PreferredFocus => null;
}
