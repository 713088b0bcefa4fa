using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Rendering;

/// <summary>The looping motion a sprite animation plays.</summary>
public enum AnimationKind
{
    Bob,
    Pulse,
    Glow,
    Spin,
}

/// <summary>
/// A looping bob, pulse or glow drawn on top of an object's placement while enabled. It changes only how the object
/// is drawn, never its transform, so game logic that reads positions is unaffected.
/// </summary>
public sealed class SpriteAnimation : Component
{
    public AnimationKind kind { get; set; } = AnimationKind.Bob;

    /// <summary>Bob: reference pixels of travel; Pulse: fraction of size; Glow: strength 0..1; Spin: degrees per second.</summary>
    public float amount { get; set; } = 10f;

    public float period { get; set; } = 1f;

    /// <summary>How the animation draws when the player asked for less motion: in place, a glow lit steadily.</summary>
    public (float OffsetY, float Scale, float Glow, float Angle) Still => (0f, 1f, kind == AnimationKind.Glow ? amount * 0.75f : 0f, 0f);

    /// <summary>The draw offset (reference pixels), scale factor and glow strength for game time in seconds.</summary>
    public (float OffsetY, float Scale, float Glow, float Angle) Sample(double seconds)
    {
        var phase = (float)(seconds / Math.Max(0.05, period) * 2.0 * Math.PI);
        return kind switch
        {
            AnimationKind.Bob => (MathF.Sin(phase) * amount, 1f, 0f, 0f),
            AnimationKind.Pulse => (0f, 1f + (MathF.Sin(phase) * amount), 0f, 0f),
            AnimationKind.Glow => (0f, 1f, amount * (0.5f + (0.5f * MathF.Sin(phase))), 0f),
            _ => (0f, 1f, 0f, (float)(seconds * amount % 360.0)),
        };
    }
}
