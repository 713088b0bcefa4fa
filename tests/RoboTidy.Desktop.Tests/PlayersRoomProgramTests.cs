using System.Text.Json;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// The game tests' attic installed as a player's room in a data folder's rooms folder, beside a room folder that
/// cannot be played, and the real program run on that folder: played from its card to its end through automation,
/// and its card seen in the window.
/// </summary>
[LongRun]
public sealed class PlayersRoomProgramTests
{
    private static readonly string Attic = Path.Combine(AppContext.BaseDirectory, "FifthRoom");

    /// <summary>Installs the attic in a data folder's rooms folder, as docs/making-a-room.md says.</summary>
    internal static void InstallAttic(string data)
    {
        foreach (var part in new[] { "rooms", "scenes", "art" })
        {
            var into = Path.Combine(data, "rooms", "attic", part);
            Directory.CreateDirectory(into);
            ProgramRunner.CopyFolder(Path.Combine(Attic, part), into);
        }
    }

    /// <summary>A data folder with the attic in rooms/attic, and in rooms/cellar a room folder that holds the attic's room file alone.</summary>
    private static string DataFolder()
    {
        var data = ProgramRunner.TempDir();
        InstallAttic(data);
        var cellar = Path.Combine(data, "rooms", "cellar", "rooms");
        Directory.CreateDirectory(cellar);
        File.Copy(Path.Combine(Attic, "rooms", "attic.json"), Path.Combine(cellar, "cellar.json"));
        return data;
    }

    /// <summary>As the house leaves things once the TV lounge is finished: the progress at 3, every room restored.</summary>
    private static readonly object[] HouseRestored =
    [
        new { cmd = "settings", set = new { rooms_restored = 4 } },
        new { cmd = "prefs", set = new { LevelCompleted = 3 } },
    ];

    private static object[] Drag(string item, double x, double y) =>
    [
        new { cmd = "press", name = item }, new { cmd = "step" }, new { cmd = "move", world = new[] { x, y } }, new { cmd = "step" },
        new { cmd = "release" }, new { cmd = "step" },
    ];

    private static string Lines(IEnumerable<object> requests) => string.Join("\n", requests.Select(r => JsonSerializer.Serialize(r))) + "\n";

    [Fact]
    public void The_attic_in_the_rooms_folder_is_played_from_its_card_to_its_end_through_automation()
    {
        var data = DataFolder();
        var requests = new List<object>(HouseRestored)
        {
            new { cmd = "step", frames = 60 }, new { cmd = "click", name = "PlayButton" }, new { cmd = "step", frames = 260 },
            new { cmd = "click", name = "RoomsNextPage" }, new { cmd = "step", frames = 2 },
            new { cmd = "object", name = "file" },
            new { cmd = "click", name = "PlayerRoom_attic" }, new { cmd = "step", frames = 200 }, new { cmd = "scene" },
        };

        // The attic's junk into the house's dustbin, its trunk into its corner (the middles of their drop areas).
        requests.AddRange(Drag("junk_box", 4.2, -2.145));
        requests.AddRange(Drag("junk_rag", 4.2, -2.145));
        requests.Add(new { cmd = "step", frames = 30 });
        requests.AddRange(Drag("trunk", -3.0, 1.55));
        requests.Add(new { cmd = "step", frames = 70 });
        foreach (var (tool, frames) in new[] { ("broom", 1700), ("plas", 1300), ("wiper", 1900), ("brush", 2800), ("vicume", 1250) })
        {
            requests.AddRange([new { cmd = "click", name = tool }, new { cmd = "step", frames = 130 }, new { cmd = "click", name = "ON" }, new { cmd = "step", frames }]);
        }

        requests.AddRange([new { cmd = "step", frames = 400 }, new { cmd = "scene" }, new { cmd = "prefs" }]);

        var r = ProgramRunner.Run(["--automation", "--data-dir", data, "--ads", "off", "--seed", "7"], Lines(requests), timeoutMs: 120_000);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var answers = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(requests.Count, answers.Count);
        Assert.All(answers, a => Assert.True(a.GetProperty("ok").GetBoolean(), a.ToString()));

        // The cellar's card says what is wrong; the game played on.
        var file = answers[7].GetProperty("object");
        Assert.Equal("/Canvas/PlayersRooms1/PlayerRoom_cellar/file", file.GetProperty("path").GetString());
        Assert.Contains(file.GetProperty("components").EnumerateArray(), c => c.TryGetProperty("text", out var t) && t.GetString() == "rooms/cellar/rooms/cellar.json");
        Assert.Contains("rooms/cellar: the room cannot be played", r.Stderr, StringComparison.Ordinal);
        Assert.Contains("rooms/cellar/rooms/cellar.json: scene: 'attic_scene' must begin with 'cellar_'", r.Stderr, StringComparison.Ordinal);

        Assert.Equal("attic_scene", answers[10].GetProperty("scene").GetString());
        Assert.Equal("Selection_scene", answers[^2].GetProperty("scene").GetString());
        var prefs = answers[^1].GetProperty("prefs");
        Assert.Equal(1, prefs.GetProperty("restored:attic").GetInt32());
        Assert.Equal(3, prefs.GetProperty("LevelCompleted").GetInt32());

        // The next run finds the attic restored.
        var again = ProgramRunner.Run(["--automation", "--data-dir", data, "--ads", "off"], Lines([new { cmd = "prefs" }]));
        Assert.Equal(1, JsonDocument.Parse(again.Stdout).RootElement.GetProperty("prefs").GetProperty("restored:attic").GetInt32());
    }

    [Fact]
    public void The_attics_card_shows_in_the_window_on_the_page_after_the_houses()
    {
        var data = DataFolder();
        var script = Path.Combine(data, "script.txt");
        File.WriteAllText(script, Lines([.. HouseRestored, new { cmd = "step", frames = 3 }, new { cmd = "click", name = "RoomsNextPage" }]));
        var png = Path.Combine(data, "selection.png");

        var r = ProgramRunner.RunInWindow(["--screenshot", png, "--frames", "40", "--mute", "--ads", "off", "--data-dir", data, "--scene", "Selection_scene", "--script", script]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var image = PngImage.Read(png);

        // The default window (1200 x 800) shows the 1350 x 900 canvas at 8/9: the first card stands at x -445, y 30.
        var scale = image.Width / 1350.0;
        (int X, int Y) At(double x, double y) => ((int)((image.Width / 2.0) + (x * scale)), (int)((image.Height / 2.0) - (y * scale)));

        // The attic's card: its frame's gold beside the attic's own picture (its brown roof) in the window.
        var frame = At(-445 - 124, 30);
        var (r1, g1, b1) = image.At(frame.X, frame.Y);
        Assert.True(r1 > 200 && g1 > 150 && b1 < 120, $"no gold frame of the attic's card at {frame}: {(r1, g1, b1)}");
        var roof = At(-445, 30);
        var (r2, g2, b2) = image.At(roof.X, roof.Y);
        Assert.True(r2 is > 170 and < 230 && g2 is > 140 and < 190 && b2 is > 90 and < 150, $"not the attic's picture at {roof}: {(r2, g2, b2)}");

        // The cellar's card beside it, muted, with its warning sign.
        var muted = At(-145 - 124, 30);
        var (r3, g3, b3) = image.At(muted.X, muted.Y);
        Assert.True(Math.Abs(r3 - g3) < 25 && Math.Abs(g3 - b3) < 25 && r3 > 150, $"no muted card at {muted}: {(r3, g3, b3)}");
    }
}
