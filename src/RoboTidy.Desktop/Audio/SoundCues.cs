using System.Collections.Immutable;
using RoboTidy.Game;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Desktop.Audio;

/// <summary>
/// What the desktop audio plays beyond the clips the rules ask for, and which of a clip's stand-ins it picks, all
/// driven by what the game already does. Clip names are those of content/sounds/sounds.json; object, method and
/// scene names are the game's own.
/// </summary>
internal static class SoundCues
{
    /// <summary>The house's theme: the menu and the room selection play it, and a room whose file names no piece of its own.</summary>
    public const string Music = "music";

    /// <summary>
    /// The completion sound the rules play for every finished job, drop, cobweb contact and repair; the desktop plays
    /// a softer, shorter stand-in where the context says it is a drop or a contact.
    /// </summary>
    public const string Complete = "complete";

    /// <summary>Played for <see cref="Complete"/> while an item is being dragged: the item has just been dropped.</summary>
    public const string Drop = "drop";

    /// <summary>Played for <see cref="Complete"/> from a trigger contact: the broom brushed a cobweb.</summary>
    public const string Contact = "contact";

    /// <summary>The tool sounds, played as one stroke per motion of the robot or its arm while the robot works.</summary>
    public static readonly IReadOnlySet<string> Strokes = new HashSet<string>(StringComparer.Ordinal) { "broom", "screwdriver", "hammer", "wiper", "brush" };

    /// <summary>The robot's running sound: it plays from ON to the job's end, and the tool strokes while it does.</summary>
    public const string RobotRunning = "robot_hum";

    /// <summary>The object whose motions (and those of everything it carries) give the tool strokes their beat.</summary>
    public const string Robot = RoomController.Names.Robot;

    /// <summary>The robot's arm, which holds the tool pictures.</summary>
    public const string Hand = RoomController.Names.Hand;

    /// <summary>
    /// The sound object of the tool the robot carries, by the tool picture showing on its arm, in every room: the rules
    /// play and stop these, and the robot strokes with them while it works. The repair tool's differs from room to room
    /// and comes from the room's file; the mirror repairs and the vacuum (a loop of its own) have none.
    /// </summary>
    public static readonly ImmutableArray<(string Picture, string Source)> Carried =
    [
        ("broombig", "Spunch_S"),
        ("wiperbig", "wipersound"),
        ("brushbig", "dirtbrush"),
    ];

    /// <summary>The robot travelling (coming in with a tool, moving on to the next spot, leaving): a soft servo glide.</summary>
    public const string Glide = "glide";

    public const string Pickup = "pickup";

    /// <summary>A dragged item let go outside its place (it goes back).</summary>
    public const string Miss = "miss";

    /// <summary>A press on a button that can click, and the pointer coming over one.</summary>
    public const string Press = "press";

    public const string Hover = "hover";

    /// <summary>The room is complete: the room's completion is called by name when the fifth job comes back.</summary>
    public const string Fanfare = "fanfare";

    public const string RoomCompleted = nameof(RoomController.gotoselection);

    /// <summary>Sounds for motions the rules make without a sound: a panel scaling in, the bedroom mirror turning straight.</summary>
    public static readonly ImmutableArray<(TweenProperty Property, string? Object, string Clip)> Motions =
    [
        (TweenProperty.Scale, null, "whoosh"),
        (TweenProperty.Rotation, "mirror", "mirror"),
    ];

    /// <summary>Fade times in seconds.</summary>
    public const double LoopFadeIn = 0.02;

    public const double LoopFadeOut = 0.2;

    public const double OneShotFadeOut = 0.08;

    public const double MusicCrossfade = 2.0;

    public const double MusicFadeOut = 1.0;

    public const double AmbienceFadeIn = 1.5;

    public const double AmbienceFadeOut = 1.0;

    /// <summary>Strokes closer together than this are one stroke (an arm swing and a move starting together, a beat kept
    /// just before a move).</summary>
    public const double StrokeGap = 0.45;

    /// <summary>How much higher the tool strokes play while the player hurries the robot.</summary>
    public const float HurriedStrokePitch = 1.25f;

    /// <summary>A press released within this many pixels of where it began was a tap, not a wrong drop.</summary>
    public const float TapPixels = 8f;
}
