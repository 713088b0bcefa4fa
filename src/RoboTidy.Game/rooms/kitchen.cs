namespace RoboTidy.Game;

/// <summary>The kitchen's controller: the room frame as it is.</summary>
public sealed class kitchen : RoomWithBroomFlag
{
    /// <summary>Declared like the other rooms' scenery; the kitchen never turns it.</summary>
    public RoboTidy.Platform.Scene.GameObject? wallsceneri;
}
