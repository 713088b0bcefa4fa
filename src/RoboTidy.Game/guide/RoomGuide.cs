namespace RoboTidy.Game;

/// <summary>
/// What a room's file says to lead the player through it and to mark its end: the line a finished room is
/// celebrated with, the picture its card on the room selection shows once it is restored, and a caption for each
/// stage.
/// </summary>
/// <param name="Restored">The celebration's line, such as "Bathroom restored!".</param>
/// <param name="RestoredCard">The sprite the room's card shows once the room is restored (null: the card's own).</param>
/// <param name="Stages">The room's stages in play order, each with what opens it and what its caption says.</param>
/// <param name="Title">The room as a sentence names it ("bedroom", "TV lounge"): "Leave the bedroom?".</param>
/// <param name="Card">The sprite of the room's card as it is before it is restored (null: none to show).</param>
public sealed record RoomGuide(string Restored, string? RestoredCard, GuideStage[] Stages, string Title = "room", string? Card = null)
{
    /// <summary>A room whose file says nothing of its guidance: no captions, and a plain line at its end.</summary>
    public static readonly RoomGuide None = new("Room restored!", null, []);
}

/// <summary>
/// One stage of a room and its caption. A stage opens when items of one of its tags become draggable, or when its
/// hint object shows (its sprite renderer is turned on): what the rules open next, seen from outside.
/// </summary>
/// <param name="Caption">What the player is to do, in a few words ("Put the bottles on the shelf").</param>
/// <param name="Tags">Item tags whose items opening to the drag open this stage (empty for a hint's stage).</param>
/// <param name="Hint">The object whose showing opens this stage (null for an items' stage).</param>
public sealed record GuideStage(string Caption, string[] Tags, string? Hint);
