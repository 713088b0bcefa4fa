namespace RoboTidy.Game;

/// <summary>
/// What the desktop audio plays in a room beyond the sounds its rules play: the room's music piece and room tone, the
/// stroke sound of a tool picture whose sound differs from room to room, and sparkles that sound although the rules
/// burst them silently. Clip names are those of sounds/sounds.json; object names are the room scene's.
/// </summary>
/// <param name="Music">The room's music piece, or null for the house's theme.</param>
/// <param name="Ambience">The room tone under the room, or null for none.</param>
/// <param name="Carried">Tool pictures on the robot's arm and the sound object the robot strokes with while it carries one.</param>
/// <param name="Bursts">Sparkle objects and the clip heard when the rules burst them.</param>
public sealed record RoomSound(string? Music, string? Ambience, (string Picture, string Source)[] Carried, (string Sparkle, string Clip)[] Bursts)
{
    /// <summary>A room with no sound of its own: the house's theme, no room tone.</summary>
    public static RoomSound None { get; } = new(null, null, [], []);
}
