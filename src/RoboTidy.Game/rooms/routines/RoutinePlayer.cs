using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Game;

/// <summary>Plays routine tables as timed sequences and performs single job actions for a room controller.</summary>
public static class RoutinePlayer
{
    /// <summary>
    /// The main routine: the first selected tool in the fixed order chooses its table; its entry raises the job flag,
    /// shows "ultahand" for the brush, moves the robot to the start point and waits; then the tool's steps follow.
    /// With no tool selected the routine ends at once.
    /// </summary>
    public static IEnumerator<Wait> Main(RoomController room, RoomRoutines? routines)
    {
        if (room.SelectedTool is not { } tool || routines is null)
        {
            yield break;
        }

        var table = routines.Tools[(int)tool];
        if (table.Flag is { } flag)
        {
            room.SetFlag(flag, true);
        }

        if (table.ShowUltahand)
        {
            room.SetSpriteEnabled(RoomController.Names.Ultahand, true);
        }

        Perform(room, JobAction.Move(table.StartX, table.StartY));
        yield return Wait.Seconds(table.EntryWait);
        var steps = Steps(room, table.Steps);
        while (steps.MoveNext())
        {
            yield return steps.Current;
        }
    }

    /// <summary>Runs steps in order, each followed by its wait; a step without a wait ends the routine.</summary>
    public static IEnumerator<Wait> Steps(RoomController room, RoutineStep[] steps)
    {
        foreach (var step in steps)
        {
            foreach (var action in step.Actions)
            {
                Perform(room, action);
            }

            if (step.Wait <= 0f)
            {
                yield break;
            }

            yield return Wait.Seconds(step.Wait);
        }
    }

    public static void Perform(RoomController room, in JobAction a)
    {
        var tweens = room.World.Tweens;
        switch (a.Kind)
        {
            case ActionKind.Play:
                room.PlaySound(a.Name!);
                break;
            case ActionKind.Stop:
                room.StopSound(a.Name!);
                break;
            case ActionKind.Burst:
                room.Burst(a.Name!);
                break;
            case ActionKind.HandReset:
                if (room.Find(RoomController.Names.Hand) is { } hand)
                {
                    tweens.RotateTo(hand, new TweenArgs(Vector3.Zero, 1f, 1f, true));
                }

                break;
            case ActionKind.MoveRobot:
                var robot = a.ByName ? room.Find(RoomController.Names.Robot) : room.gamerebort;
                if (robot is not null)
                {
                    tweens.MoveTo(robot, new TweenArgs(new Vector3(a.X, a.Y, 0f), a.Delay, 1f, true, a.Callback, a.Callback is null ? null : room.gameObject));
                }

                break;
            case ActionKind.RotateHand:
                if (room.reborthandworking is { } working)
                {
                    tweens.RotateTo(working, new TweenArgs(new Vector3(0f, 0f, a.Z), a.Delay, 1f, true));
                }

                break;
            case ActionKind.RotateObject:
                if (room.Find(a.Name!) is { } obj)
                {
                    tweens.RotateTo(obj, new TweenArgs(new Vector3(a.X, a.Y, a.Z), a.Delay, 1f, true));
                }

                break;
            case ActionKind.HideSprite:
                room.SetSpriteEnabled(a.Name!, false);
                break;
            case ActionKind.ShowSprite:
                room.SetSpriteEnabled(a.Name!, true);
                break;
            case ActionKind.SetFlag:
                room.SetFlag(a.Flag, a.Value);
                break;
        }
    }
}
