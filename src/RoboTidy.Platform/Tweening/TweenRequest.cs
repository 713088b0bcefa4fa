using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Tweening;

/// <summary>Which property of an object a tween drives.</summary>
public enum TweenProperty
{
    Position,
    Rotation,
    Scale,
}

/// <summary>
/// The parameters of one tween request: target vector, delay and time in seconds, local or world space, and an
/// optional completion callback named by method, called on the callback target object.
/// </summary>
public readonly record struct TweenArgs(Vector3 To, float Delay, float Time, bool IsLocal, string? OnComplete = null, GameObject? OnCompleteTarget = null);
