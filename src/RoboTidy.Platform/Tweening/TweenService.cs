using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Tweening;

/// <summary>
/// Moves, rotates and scales objects over time with exponential ease-out. The conflict rules, for one object and
/// one property:
/// <list type="bullet">
/// <item>a request identical to one still pending on that object (waiting, moving, or stopped but owed its
/// callback) is dropped, so a request repeated every frame neither restarts the motion nor postpones its callback.
/// A request that names a callback stays pending up to and including the frame its callback is delivered in; a
/// motion without a callback is no longer pending in its last frame, so the same move asked for again exactly as
/// the previous one ends (a routine swinging between two angles once a second) is a new motion;</item>
/// <item>when a tween starts moving (its delay over) it reads its start value and takes over the property: every
/// tween of that property that is moving at that moment stops. A tween still in its delay is not touched, and takes
/// over in its own turn when its delay ends, whichever was requested first: the move that starts last wins (of
/// two that start in one frame, the later request). A motion in its last frame has arrived rather than being
/// stopped, so a tween that starts in that frame sets out from its target;</item>
/// <item>a request that names a callback always gets it, once, at delay + time after it was requested, even if it
/// stopped moving because another tween took over.</item>
/// </list>
/// All times run in whole frames of the fixed step. Tweens die with their object.
/// </summary>
public sealed class TweenService
{
    private readonly World _world;
    private readonly List<Tween> _active = new(256);
    private readonly Stack<Tween> _pool = new(256);

    internal TweenService(World world) => _world = world;

    /// <summary>Tweens pending (waiting, moving, or owed a callback).</summary>
    public int Count => _active.Count;

    public void MoveTo(GameObject target, in TweenArgs args) => Request(target, TweenProperty.Position, args);

    public void RotateTo(GameObject target, in TweenArgs args) => Request(target, TweenProperty.Rotation, args);

    public void ScaleTo(GameObject target, in TweenArgs args) => Request(target, TweenProperty.Scale, args);

    public void Request(GameObject target, TweenProperty property, in TweenArgs args)
    {
        var delayFrames = FrameClock.ToFrames(args.Delay);
        var timeFrames = FrameClock.ToFrames(args.Time);
        _world.Events.Tween(target, property, args);
        if (target.IsDestroyed)
        {
            return;
        }

        var now = _world.Frame;
        foreach (var t in _active)
        {
            if (t.OnComplete is null && now - t.RequestFrame >= t.DelayFrames + t.TimeFrames)
            {
                continue; // a motion in its last frame: an identical request is a new motion
            }

            if (t.State != TweenState.Done && t.Target == target && t.Property == property && t.To == args.To && t.DelayFrames == delayFrames
                && t.TimeFrames == timeFrames && t.IsLocal == args.IsLocal && t.OnComplete == args.OnComplete
                && t.OnCompleteTarget == args.OnCompleteTarget)
            {
                return; // identical to one still pending: dropped
            }
        }

        var tween = _pool.Count > 0 ? _pool.Pop() : new Tween();
        tween.Target = target;
        tween.Property = property;
        tween.To = args.To;
        tween.DelayFrames = delayFrames;
        tween.TimeFrames = timeFrames;
        tween.IsLocal = args.IsLocal;
        tween.OnComplete = args.OnComplete;
        tween.OnCompleteTarget = args.OnCompleteTarget;
        tween.RequestFrame = _world.Frame;
        tween.State = TweenState.Waiting;
        _active.Add(tween);
    }

    /// <summary>Advances every tween to the current frame and delivers callbacks that are due.</summary>
    internal void Run(long frame)
    {
        // Index loop: callbacks may add new tweens, which join at the end and run from the next frame.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.State == TweenState.Done)
            {
                continue;
            }

            if (t.Target.IsDestroyed)
            {
                t.State = TweenState.Done;
                continue;
            }

            var elapsed = frame - t.RequestFrame;
            if (t.State == TweenState.Waiting && elapsed >= t.DelayFrames)
            {
                Begin(t, frame);
            }

            if (t.State == TweenState.Moving)
            {
                Apply(t, Easing.ExpoOut(Progress(t, frame)));
            }

            if (elapsed >= t.DelayFrames + t.TimeFrames)
            {
                var callback = t.OnComplete;
                var callbackTarget = t.OnCompleteTarget;
                var wasMoving = t.State == TweenState.Moving;
                var target = t.Target;
                var property = t.Property;
                t.State = TweenState.Done;
                if (callback is not null)
                {
                    _world.Events.TweenComplete(target, property, callback);
                    if (callbackTarget is not null && !callbackTarget.IsDestroyed)
                    {
                        _world.CallByName(callbackTarget, callback);
                    }
                }
                else if (wasMoving)
                {
                    _world.Events.TweenComplete(target, property, null);
                }
            }
        }

        Compact();
    }

    private void Begin(Tween t, long frame)
    {
        // Take over from whatever is moving this property now; tweens still in their delay keep their turn. The one
        // stopped is first brought to where it stands in this frame, so the hand-over point does not depend on which
        // of the two the loop reaches first; one in its last frame lands and finishes in its own turn.
        foreach (var other in _active)
        {
            if (other == t || other.State != TweenState.Moving || other.Target != t.Target || other.Property != t.Property)
            {
                continue;
            }

            Apply(other, Easing.ExpoOut(Progress(other, frame)));
            if (frame - other.RequestFrame < other.DelayFrames + other.TimeFrames)
            {
                other.State = TweenState.Superseded;
            }
        }

        var tr = t.Target.transform;
        t.From = t.Property switch
        {
            TweenProperty.Position => t.IsLocal ? tr.localPosition : tr.position,
            TweenProperty.Rotation => t.IsLocal ? tr.localEulerAngles : tr.eulerAngles,
            _ => tr.localScale,
        };
        t.State = TweenState.Moving;
        _world.PlayListener?.MotionStarted(t.Target, t.Property, t.To, t.OnComplete is not null);
    }

    /// <summary>How far through its motion a tween is in a frame: 0 when it starts moving, 1 (or more) at its end.</summary>
    private static float Progress(Tween t, long frame) =>
        t.TimeFrames == 0 ? 1f : (float)(frame - t.RequestFrame - t.DelayFrames) / t.TimeFrames;

    private static void Apply(Tween t, float f)
    {
        var tr = t.Target.transform;
        switch (t.Property)
        {
            case TweenProperty.Position:
                var p = f >= 1f ? t.To : t.From + ((t.To - t.From) * f);
                if (t.IsLocal)
                {
                    tr.localPosition = p;
                }
                else
                {
                    tr.position = p;
                }

                break;
            case TweenProperty.Rotation:
                var r = f >= 1f
                    ? t.To
                    : new Vector3(
                        t.From.X + (Angles.ShortestDelta(t.From.X, t.To.X) * f),
                        t.From.Y + (Angles.ShortestDelta(t.From.Y, t.To.Y) * f),
                        t.From.Z + (Angles.ShortestDelta(t.From.Z, t.To.Z) * f));
                if (t.IsLocal || tr.parent is null)
                {
                    tr.localEulerAngles = r;
                }
                else
                {
                    tr.localEulerAngles = new Vector3(r.X, r.Y, r.Z - tr.parent.WorldAngleZ);
                }

                break;
            default:
                tr.localScale = f >= 1f ? t.To : t.From + ((t.To - t.From) * f);
                break;
        }
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.State == TweenState.Done || (t.State == TweenState.Superseded && t.OnComplete is null))
            {
                t.Target = null!;
                t.OnCompleteTarget = null;
                _pool.Push(t);
            }
            else
            {
                _active[kept++] = t;
            }
        }

        _active.RemoveRange(kept, _active.Count - kept);
    }

    /// <summary>Forgets tweens of destroyed objects (after a scene change).</summary>
    internal void Prune()
    {
        foreach (var t in _active)
        {
            if (t.Target.IsDestroyed)
            {
                t.State = TweenState.Done;
            }
        }

        Compact();
    }

    private enum TweenState
    {
        Waiting,
        Moving,
        Superseded,
        Done,
    }

    private sealed class Tween
    {
        public GameObject Target = null!;
        public TweenProperty Property;
        public Vector3 From;
        public Vector3 To;
        public int DelayFrames;
        public int TimeFrames;
        public bool IsLocal;
        public string? OnComplete;
        public GameObject? OnCompleteTarget;
        public long RequestFrame;
        public TweenState State;
    }
}
