namespace RoboTidy.Platform.Tweening;

/// <summary>The one easing every motion uses: exponential ease-out, fast at first, slowing to the target.</summary>
public static class Easing
{
    /// <summary>f(t) = 1 - 2^(-10 t) for t in [0, 1), and exactly 1 from t = 1 on.</summary>
    public static float ExpoOut(float t)
    {
        if (t >= 1f)
        {
            return 1f;
        }

        return t <= 0f ? 0f : 1f - MathF.Pow(2f, -10f * t);
    }
}
