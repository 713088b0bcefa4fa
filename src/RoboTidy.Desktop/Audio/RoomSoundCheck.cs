using RoboTidy.Game;
using RoboTidy.Platform.Content;

namespace RoboTidy.Desktop.Audio;

/// <summary>
/// Checks the clips the rooms' files name for their music, room tone and sparkles against the sound manifest. A
/// missing clip is no reason not to play: the room plays the house's theme, or stays quiet there, and the log says so.
/// </summary>
internal static class RoomSoundCheck
{
    public static IEnumerable<string> Problems(RoomTable rooms, SoundManifest sounds)
    {
        foreach (var room in rooms.Rooms)
        {
            var sound = room.Sound;
            if (sound.Music is { } music && !sounds.Clips.ContainsKey(music))
            {
                yield return Missing(room, "music", music, "the room plays the house's theme");
            }

            if (sound.Ambience is { } ambience && !sounds.Clips.ContainsKey(ambience))
            {
                yield return Missing(room, "ambience", ambience, "the room has no room tone");
            }

            foreach (var (sparkle, clip) in sound.Bursts)
            {
                if (!sounds.Clips.ContainsKey(clip))
                {
                    yield return Missing(room, "bursts", clip, $"'{sparkle}' bursts silently");
                }
            }
        }
    }

    private static string Missing(RoomDefinition room, string field, string clip, string outcome) =>
        $"{room.File}: sound.{field}: there is no sound named '{clip}' in sounds.json; {outcome} (add the clip or correct the name)";
}
