/*
 * Checks RoomSoundCheck.Problems against the real content: the shipped room table must give no
 * problems, and a table with one misspelt clip must give exactly one. The theory swaps a single
 * name in the kitchen's record and leaves the other rooms as they are. It reads only the loaded
 * tables and starts no world.
 */
using RoboTidy.Desktop.Audio;
using RoboTidy.Game;

namespace RoboTidy.Desktop.Tests.Audio;

/// <summary>A room's file names the clips of its music, room tone and sparkles; a name the manifest lacks is said once, with what the player hears instead.</summary>
public sealed class RoomSoundCheckTests
{
    public static TheoryData<string, string> BrokenNames => new()
    {
        { "music", "rooms/kitchen.json: sound.music: there is no sound named 'music_kitchn' in sounds.json; the room plays the house's theme" },
        { "ambience", "rooms/kitchen.json: sound.ambience: there is no sound named 'ambience_kitchn' in sounds.json; the room has no room tone" },
        { "bursts", "rooms/kitchen.json: sound.bursts: there is no sound named 'mirorr' in sounds.json; 'Gud8' bursts silently" },
    };

    [Fact]
    public void The_games_rooms_name_only_clips_that_exist_and_every_room_has_its_own_music_and_room_tone()
    {
        Assert.Empty(RoomSoundCheck.Problems(PlayedWorld.Rooms, PlayedWorld.Sounds));
        Assert.All(PlayedWorld.Rooms.Rooms, r => Assert.Equal(("music_" + r.Name, "ambience_" + r.Name), (r.Sound.Music, r.Sound.Ambience)));
    }

    [Theory]
    [MemberData(nameof(BrokenNames))]
    public void A_misnamed_clip_is_reported_naming_the_room_file_and_the_field(string field, string expected)
    {
        var table = PlayedWorld.Rooms;
        // The table is shared by the tests through PlayedWorld, so the kitchen is changed in a
        // copy made by "with", and the loaded table stays as it was.
        var rooms = table.Rooms.Select(r => r.Name != "kitchen" ? r : r with
        {
            Sound = field switch
            {
                "music" => r.Sound with { Music = "music_kitchn" },
                "ambience" => r.Sound with { Ambience = "ambience_kitchn" },
                _ => r.Sound with { Bursts = [("Gud8", "mirorr")] },
            },
        }).ToList();

        var problem = Assert.Single(RoomSoundCheck.Problems(new RoomTable(rooms, table.Dustbin), PlayedWorld.Sounds));
        // Turns backslashes into slashes, so a path written with the Windows separator still
        // matches the expected text.
        Assert.Contains(expected, problem.Replace('\\', '/'), StringComparison.Ordinal);
    }
}
