namespace RoboTidy.Game;

/// <summary>The kitchen's controller: the room frame as it is.</summary>
public sealed class kitchen : RoomController
{
    /// <summary>Declared like the other rooms' scenery; the kitchen never turns it.</summary>
    public RoboTidy.Platform.Scene.GameObject? wallsceneri;
    public bool broom_value;

    protected override bool BroomValue
    {
        get => broom_value;
        set => broom_value = value;
    }
}
