using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Platform.Tests.Diagnostics;

/// <summary>
/// The game rules' chatter is kept for automation's "log" always, and echoed to the log file only while asked to
/// (--verbose); a problem the rules report once, and every line written to the log itself, are always echoed.
/// </summary>
public sealed class RulesLogTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Chatter_is_echoed_only_when_asked_and_problems_always(bool verbose)
    {
        var file = new StringWriter();
        var log = new DebugLog(file) { EchoRules = verbose };

        log.Rules.Write("object in rect");
        log.Rules.WriteOnce("there is no room number 9 in the room table");
        log.Rules.WriteOnce("there is no room number 9 in the room table");
        log.Write("could not save progress file /x/progress.dat (the disk is full: No space left on device)");

        Assert.Equal(
            ["object in rect", "there is no room number 9 in the room table", "could not save progress file /x/progress.dat (the disk is full: No space left on device)"],
            log.Drain().Select(l => l.Text));
        var echoed = file.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(verbose, echoed.Contains("object in rect"));
        Assert.Contains("there is no room number 9 in the room table", echoed);
        Assert.Single(echoed, l => l.StartsWith("there is no room", StringComparison.Ordinal));
        Assert.Contains(echoed, l => l.StartsWith("could not save progress", StringComparison.Ordinal));
    }
}
