namespace RoboTidy.Game;

/// <summary>
/// The controller of a room that the room table adds to the house: the room frame, everything of the room from its
/// table row, and a broom job that ends through a fade (it keeps a broom_value). The house's four rooms have their
/// own controllers, named as their scenes and callbacks know them.
/// </summary>
public sealed class Room : RoomWithBroomFlag
{
}
