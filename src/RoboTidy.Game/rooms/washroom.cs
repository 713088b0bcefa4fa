namespace RoboTidy.Game;

/// <summary>
/// The bathroom's controller: the room frame as it is. Its broom job has no flag (the class keeps no broom_value):
/// the broom's contacts hand the job back through <see cref="RoomController.onlyforbroomfunctionality"/>.
/// </summary>
public sealed class washroom : RoomController
{
}
