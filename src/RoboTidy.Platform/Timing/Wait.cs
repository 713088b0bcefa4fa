namespace RoboTidy.Platform.Scene;

/// <summary>What a timed sequence waits for before its next step: a number of seconds of game time, or the next frame.</summary>
public readonly record struct Wait
{
    private Wait(int frames) => Frames = frames;

    /// <summary>The wait in whole frames of the fixed 60 Hz step (at least one).</summary>
    public int Frames { get; }

    public static Wait NextFrame => new(1);

    public static Wait Seconds(float seconds) => new(Math.Max(1, FrameClock.ToFrames(seconds)));
}

/// <summary>The fixed game step: every game time runs in whole frames of 1/60 s.</summary>
public static class FrameClock
{
    public const int FramesPerSecond = 60;
    public const float DeltaTime = 1f / FramesPerSecond;

    /// <summary>Seconds to frames, rounded to the nearest frame, never negative.</summary>
    public static int ToFrames(float seconds) =>
        seconds <= 0f ? 0 : (int)Math.Round(seconds * (double)FramesPerSecond, MidpointRounding.AwayFromZero);
}
