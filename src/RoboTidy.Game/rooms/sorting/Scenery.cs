using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Game;

/// <summary>The scenery repair the bedroom and the TV lounge share: log, hide the hint, sparkle, turn the scenery into place.</summary>
public static class Scenery
{
    /// <summary>The angle the wall scenery turns to, about z, in 0.5 seconds.</summary>
    public const float StraightAngle = 17.051f;

    public static void Repair(RoomController room, GameObject? wallsceneri, string arrow, bool bringPanel)
    {
        room.Log.Write("hello");
        room.SetArrow(arrow, false);
        room.Burst("Gud1");
        room.PlaySound("s_cmpl");
        if (wallsceneri is not null)
        {
            room.World.Tweens.RotateTo(wallsceneri, new TweenArgs(new Vector3(0f, 0f, StraightAngle), 0f, 0.5f, true));
        }

        if (bringPanel)
        {
            room.rebort_objects_panal?.SetActive(true);
        }
    }
}
