using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// Reads the "sound" part of a room's file. The objects it names are checked against the room's scene with the
/// room's other names; its clips are checked against the sound manifest by the program that plays them.
/// </summary>
internal static class SoundReader
{
    public static RoomSound Read(DataValue s, RoomFileReader room)
    {
        s.AllowOnly("music", "ambience", "carried", "bursts");
        var music = s.Optional("music")?.Text();
        var ambience = s.Optional("ambience")?.Text();
        var carried = new List<(string, string)>();
        foreach (var c in s.Optional("carried")?.Items() ?? [])
        {
            c.AllowOnly("picture", "sound");
            var picture = c.Required("picture") is { } p ? room.Need(p, typeof(Image)) : null;
            var source = c.Required("sound") is { } v ? room.Need(v, typeof(AudioSource)) : null;
            if (picture is not null && source is not null)
            {
                carried.Add((picture, source));
            }
        }

        var bursts = new List<(string, string)>();
        foreach (var b in s.Optional("bursts")?.Items() ?? [])
        {
            b.AllowOnly("sparkle", "clip");
            var sparkle = b.Required("sparkle") is { } p ? room.Need(p, typeof(ParticleEffect)) : null;
            var clip = b.Required("clip")?.Text();
            if (sparkle is not null && clip is not null)
            {
                bursts.Add((sparkle, clip));
            }
        }

        return new RoomSound(music, ambience, carried.ToArray(), bursts.ToArray());
    }
}
