using RoboTidy.Platform.Shell;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// The steps of one presented frame: each step real time owes (the pacer's count) runs as many steps as the shell's
/// pace asks for at that moment, 1, or more while the player hurries the robot. The game's logic is the same at any
/// pace: only more of its fixed steps pass before the frame is drawn. A pace is read before each owed step, so a
/// job that ends in the middle of a frame goes back to one step at the next.
/// </summary>
internal static class FrameSteps
{
    /// <summary>Runs the frame's steps (at most <paramref name="limit"/>, none once the game quits); returns how many ran.</summary>
    public static int Run(ShellLayer shell, int owed, long limit = long.MaxValue)
    {
        var quit = shell.Game.App;
        var run = 0;
        for (var i = 0; i < owed; i++)
        {
            var pace = shell.Pace;
            for (var k = 0; k < pace && run < limit && !quit.QuitRequested; k++)
            {
                shell.Step();
                run++;
            }
        }

        return run;
    }
}
