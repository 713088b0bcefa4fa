using RoboTidy.Platform.Automation;
using RoboTidy.Platform.Store;

namespace RoboTidy.Desktop.Cli;

/// <summary>
/// The --script file: automation requests played on the game before its window's frames (answers that are not ok go
/// to standard error). Checked before anything runs; only a plain file is taken, read line by line in bounded
/// chunks (see <see cref="RequestReader"/>), so a device, a pipe or a huge line cannot stop the start.
/// </summary>
internal static class ScriptFile
{
    /// <summary>Null when the script can be read; otherwise the one line that says why not.</summary>
    public static string? Check(string path)
    {
        var full = Path.GetFullPath(path);
        return SafeFile.KindAt(full, followLinks: true) switch
        {
            FileKind.File => null,
            FileKind.Missing => $"the script {full} does not exist",
            var kind => $"the script {full} is {SafeFile.Describe(kind)}, not a file of automation requests; give a text file with one JSON request a line",
        };
    }

    /// <summary>Plays the script's requests on the game, skipping blank lines and lines starting with '#'.</summary>
    public static void Run(BootedGame game, AutomationDriver driver, string path)
    {
        FileStream file;
        try
        {
            file = SafeFile.OpenRead(Path.GetFullPath(path), followLinks: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"the script {path} cannot be read ({e.Message})");
        }

        using var text = new StreamReader(file);
        var lines = new RequestReader(text);
        var number = 0;
        while (lines.Next() is { } line)
        {
            number++;
            var trimmed = line.Text.TrimStart();
            if (trimmed.Length == 0 || trimmed.StartsWith('#'))
            {
                continue;
            }

            var answer = driver.Handle(line);
            if (answer.Contains("\"ok\":false", StringComparison.Ordinal))
            {
                var shown = line.Text.Length <= 200 ? line.Text : line.Text[..200] + "...";
                Console.Error.WriteLine($"script {path}, line {number}: {shown} -> {answer}");
            }
        }

        game.World.Events.Recording = false;
        game.World.Events.Drain();
        game.World.Log.KeepLines = false;
        game.World.Log.Drain();
    }
}
