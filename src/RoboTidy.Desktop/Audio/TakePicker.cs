namespace RoboTidy.Desktop.Audio;

/// <summary>
/// Chooses which take of a clip plays and how it is varied: never the same take twice running when there are
/// others, and a small change of pitch and level for clips with several takes, so repeated strokes and drops do not
/// sound machine-made. Its own random stream (seeded like the game's when the game is seeded) keeps the game's
/// choices untouched by how many sounds were played.
/// </summary>
internal sealed class TakePicker(int? seed)
{
    /// <summary>Largest change of pitch either way, as a ratio (3% is about half a semitone).</summary>
    public const float PitchSpread = 0.03f;

    /// <summary>Largest change of level either way, in decibels.</summary>
    public const float LevelSpreadDb = 1.5f;

    private readonly Random _random = seed is { } s ? new Random(unchecked(s ^ 0x5A17_C0DE)) : new Random();
    private readonly Dictionary<string, int> _last = new(StringComparer.Ordinal);

    /// <summary>The take to play next, its pitch ratio and its gain (1 for a clip with one take).</summary>
    public (int Take, float Pitch, float Gain) Next(string clip, int takes)
    {
        if (takes <= 1)
        {
            return (0, 1f, 1f);
        }

        var take = _random.Next(takes - (_last.ContainsKey(clip) ? 1 : 0));
        if (_last.TryGetValue(clip, out var last) && take >= last)
        {
            take++; // skip the one just played
        }

        _last[clip] = take;
        var pitch = 1f + (PitchSpread * ((2f * _random.NextSingle()) - 1f));
        var db = LevelSpreadDb * ((2f * _random.NextSingle()) - 1f);
        return (take, pitch, MathF.Pow(10f, db / 20f));
    }
}
