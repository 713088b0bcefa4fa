namespace RoboTidy.Game;

/// <summary>
/// The room frame of a room whose broom job ends through a fade: it keeps the broom's active-job flag,
/// broom_value. Every room's controller but the bathroom's is one.
/// </summary>
public abstract class RoomWithBroomFlag : RoomController
{
    public bool broom_value;

    protected override bool BroomValue
    {
        get => broom_value;
        set => broom_value = value;
    }
}
