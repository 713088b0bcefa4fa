namespace RoboTidy.Game;

/// <summary>
/// One room of the room table (content/rooms.json and the room's own file under content/rooms/): everything that
/// makes the room, read and checked at start. The room controllers, the selection screen, the draggable items and
/// the broom read their room from here.
/// </summary>
/// <param name="Number">The room number: its place in the table, 1 for the first (SelectionScene.currentLevel).</param>
/// <param name="Name">The room's name in the table, which names its file.</param>
/// <param name="File">The room's file, as problems name it.</param>
/// <param name="Scene">The room's scene.</param>
/// <param name="Controller">The class name of the room controller in the scene.</param>
/// <param name="ControllerObject">The name of the object that carries it (the broom and the stage hints look it up).</param>
/// <param name="Flag">The room flag of the shared game state: true while the room is being played.</param>
/// <param name="Interstitial">Whether choosing the room asks for an interstitial advert.</param>
/// <param name="VoicePrompt">The audio object played at the room's start.</param>
/// <param name="ResetAtStart">The counters of the shared game state set to 0 at the room's start (besides the job counter).</param>
/// <param name="ButtonsDisabledAtStart">Buttons disabled at the room's start.</param>
/// <param name="ProgressWhileStoredAtMost">With a value, completing the room writes progress only while the stored progress is at most that.</param>
/// <param name="PlacementVideoAtEnd">Whether completing the room asks for the placement video advert.</param>
/// <param name="NextScene">The scene the room's full loading bar leads to.</param>
/// <param name="Dustbin">What the room's dustbin drops open, or null for a room without one.</param>
/// <param name="Drops">The room's own drop rules (the dustbin's is the house's, in the table).</param>
/// <param name="Jobs">The jobs the per-frame handler fades and finishes, in the order it tests them.</param>
/// <param name="Routines">The robot's routines.</param>
/// <param name="Guide">How the room leads the player (the stages' captions) and marks its end.</param>
/// <param name="Sound">The room's music, room tone and the sounds the desktop adds to its tools and sparkles.</param>
/// <param name="Needs">The objects the room looks up by name, with the component each needs and where the table names it.</param>
public sealed record RoomDefinition(
    int Number,
    string Name,
    string File,
    string Scene,
    string Controller,
    string ControllerObject,
    string Flag,
    bool Interstitial,
    string VoicePrompt,
    string[] ResetAtStart,
    string[] ButtonsDisabledAtStart,
    int? ProgressWhileStoredAtMost,
    bool PlacementVideoAtEnd,
    string NextScene,
    DustbinStage? Dustbin,
    DropRule[] Drops,
    FadeJob[] Jobs,
    RoomRoutines Routines,
    RoomGuide Guide,
    RoomSound Sound,
    IReadOnlyList<NamedNeed> Needs)
{
    /// <summary>Whether completing the room being played (its number) writes that number over the stored progress.</summary>
    public bool ShouldStoreProgress(int stored, int room) =>
        stored < room && (ProgressWhileStoredAtMost is not { } cap || stored <= cap);

    /// <summary>Where the room came from when it is a player's (from the rooms folder of the data folder); null for the house's.</summary>
    public PlayersRoom? Player { get; init; }
}

/// <summary>What a player's room brings besides its definition.</summary>
/// <param name="Folder">Its folder as problems and the log name it ("rooms/attic").</param>
/// <param name="Card">The picture of its card on the room selection ("attic/card").</param>
/// <param name="RestoredKey">The progress store's key that records it restored ("restored:attic", see <see cref="RoomProgress"/>).</param>
public sealed record PlayersRoom(string Folder, string Card, string RestoredKey);

/// <summary>A player's room folder that cannot be played: its card names the file and what is wrong.</summary>
/// <param name="Name">The folder's name ("attic").</param>
/// <param name="File">The file with the first problem, as the player finds it ("rooms/attic/scenes/attic_scene.json").</param>
/// <param name="Problem">What is wrong with it, in a sentence.</param>
/// <param name="Problems">Every problem found, each with its file, as the log has them.</param>
public sealed record BrokenRoom(string Name, string File, string Problem, IReadOnlyList<string> Problems);

/// <summary>A room's dustbin stage: when its counter reaches the value while the room is played, the items become draggable.</summary>
public sealed record DustbinStage(string Counter, int OpensAt, string RoomFlag, string[] Unlock);

/// <summary>An object a room looks up by name and the component its use needs (null: any object); Where says who names it.</summary>
public sealed record NamedNeed(string Name, Type? Component, string Where);
