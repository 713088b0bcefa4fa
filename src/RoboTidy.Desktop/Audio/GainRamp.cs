namespace RoboTidy.Desktop.Audio;

/// <summary>
/// A voice's fade: a gain from 0 to 1 that moves in a straight line towards its target over a set time, so that
/// sounds start and stop without a step. Advanced by the mixer with the wall clock.
/// </summary>
internal struct GainRamp
{
    private float _rate;

    /// <summary>A ramp standing still at a gain.</summary>
    public GainRamp(float gain)
    {
        Gain = gain;
        Target = gain;
        _rate = 0f;
    }

    public float Gain { get; private set; }

    public float Target { get; private set; }

    /// <summary>Whether the gain has reached its target.</summary>
    public readonly bool Settled => Gain == Target;

    /// <summary>Heads for a gain, getting there in the given seconds from where the ramp is now (at once for 0).</summary>
    public void To(float target, double seconds)
    {
        Target = Math.Clamp(target, 0f, 1f);
        if (seconds <= 0)
        {
            Gain = Target;
            _rate = 0f;
            return;
        }

        _rate = (float)(Math.Abs(Target - Gain) / seconds);
    }

    /// <summary>Moves the gain on by a span of time.</summary>
    public void Advance(double seconds)
    {
        if (Settled || seconds <= 0)
        {
            return;
        }

        var step = (float)(_rate * seconds);
        Gain = Gain < Target ? Math.Min(Target, Gain + step) : Math.Max(Target, Gain - step);
    }
}
