/*
 * Each test copies the content folder from beside the test binaries into a temporary folder,
 * spoils one thing in the copy, and starts the real program on it with a single scene request
 * waiting on its input. The damage has to be done before the run, because the checks look only at
 * how that start ended: exit code 1, nothing on standard output, and an error that names the
 * faulty file. Working on a copy keeps the shared content whole for other tests.
 */
namespace RoboTidy.Desktop.Tests;

/// <summary>The program refuses content that lacks a scene the game can load, or whose room table is broken, before anything runs.</summary>
public sealed class ContentCheckTests
{
    [Fact]
    public void Content_without_a_room_scene_is_refused_at_start_naming_the_file_and_what_loads_it()
    {
        // The game's own content, which travels beside the program, less one room's scene.
        var content = ProgramRunner.TempDir();
        ProgramRunner.CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var scenes = Path.Combine(content, "scenes");
        File.Delete(Path.Combine(scenes, "kitchen_scene.json"));

        var r = ProgramRunner.Run(new[] { "--automation", "--content", content, "--data-dir", ProgramRunner.TempDir() }, """{"cmd":"scene"}""" + "\n");

        Assert.Equal(1, r.ExitCode);
        // An answer to the queued request would appear here, so empty output shows the refusal
        // came before any command was answered.
        Assert.Empty(r.Stdout);
        Assert.Contains(Path.Combine(scenes, "kitchen_scene.json") + ": the scene 'kitchen_scene' is missing; the game loads it when room 3 is chosen",
            r.Stderr, StringComparison.Ordinal);
        // Only the deleted scene may be reported; a room scene still in place must not be.
        Assert.DoesNotContain("bedroom_scene", r.Stderr, StringComparison.Ordinal);
        // This is how a .NET stack trace line begins, so the refusal must be a plain message, not
        // an unhandled exception.
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_room_file_is_refused_at_start_naming_the_file_and_the_place()
    {
        var content = ProgramRunner.TempDir();
        ProgramRunner.CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var room = Path.Combine(content, "rooms", "kitchen.json");
        // The replacement matches exact text, spacing included. If the room file no longer holds
        // it, the copy stays unspoiled and the exit code check below fails.
        File.WriteAllText(room, File.ReadAllText(room).Replace("\"opensAt\": 11", "\"opensAt\": \"eleven\"", StringComparison.Ordinal));

        var r = ProgramRunner.Run(new[] { "--automation", "--content", content, "--data-dir", ProgramRunner.TempDir() }, """{"cmd":"scene"}""" + "\n");

        Assert.Equal(1, r.ExitCode);
        Assert.Empty(r.Stdout);
        Assert.Contains("rooms/kitchen.json: dustbin.opensAt: expected a whole number, not \"eleven\"", r.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_games_own_content_still_fails_the_start_beside_players_rooms_and_cannot_use_their_art()
    {
        var content = ProgramRunner.TempDir();
        ProgramRunner.CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var menu = Path.Combine(content, "scenes", "MainMenu.json");
        File.WriteAllText(menu, File.ReadAllText(menu).Replace("\"menu/background\"", "\"attic/background\"", StringComparison.Ordinal));
        var data = ProgramRunner.TempDir();
        PlayersRoomProgramTests.InstallAttic(data);

        var r = ProgramRunner.Run(new[] { "--automation", "--content", content, "--data-dir", data }, """{"cmd":"scene"}""" + "\n");

        Assert.Equal(1, r.ExitCode);
        Assert.Empty(r.Stdout);
        Assert.Contains("scenes/MainMenu.json: /Background: component SpriteRenderer, field sprite: sprite 'attic/background' cannot be used: art/attic/background.svg: the file does not exist",
            r.Stderr, StringComparison.Ordinal);
    }
}
