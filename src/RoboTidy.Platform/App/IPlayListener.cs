using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.App;

/// <summary>The part of a frame the world is running (see <see cref="World.Step"/> for the order).</summary>
public enum FramePhase : byte
{
    /// <summary>Outside a frame: a scene loaded by the program, an automation request between steps.</summary>
    None,
    Input,
    Updates,
    Sequences,
    Tweens,
    Contacts,
    Animations,
    EndOfFrame,
}

/// <summary>
/// Read-only notifications of what happens in play, for a backend that follows it (the desktop's sound). Called on the
/// main thread, inside the frame, right after the platform has done the thing; a listener must not change the world.
/// </summary>
public interface IPlayListener
{
    /// <summary>A tween starts moving its object (its delay is over): once per motion, never for a dropped request.</summary>
    void MotionStarted(GameObject target, TweenProperty property, Vector3 to, bool hasCallback);

    /// <summary>A press began: on a button (whether or not it can click now), or on a world object with pointer handlers.</summary>
    void Pressed(Button? button, GameObject? worldObject);

    /// <summary>A press on a world object ended; <paramref name="handled"/> says whether a component of it took the release.</summary>
    void Released(GameObject worldObject, bool handled);

    /// <summary>A method was called by name on an object (a tween's callback, a handler asked for by name).</summary>
    void CalledByName(GameObject target, string method);

    void ParticlesPlayed(GameObject obj);
}
