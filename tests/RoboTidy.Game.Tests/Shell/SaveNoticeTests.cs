using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Shell;

/// <summary>A save that fails is told on screen, in a player's words, until a save works again.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "robotidy-save-notice", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Progress_that_cannot_be_saved_shows_a_notice_that_goes_once_a_save_works_again()
    {
        Directory.CreateDirectory(_dir);
        var store = FileIntStore.Open("RoboTidy", _dir, new DebugLog());
        var game = new GameFixture(store).Start(SceneNames.Selection);
        var shell = new GameShell(UserSettings.InMemory(ShellSettings.All));
        var layer = new ShellLayer(game.World, shell);
        var notice = layer.Overlay.AllObjects().Single(o => o.name == "SaveNotice").GetComponent<SaveNotice>()!;
        layer.Step();
        Assert.Null(notice.Showing);

        // Something that is not a file where the progress goes: the write fails whoever runs the game (root too).
        var progress = Path.Combine(_dir, FileIntStore.FileName);
        Directory.CreateDirectory(progress);
        game.World.Store.SetInt(ProgressKeys.LevelCompleted, 2);
        layer.Step();
        layer.Step();
        Assert.NotNull(store.SaveProblem);
        Assert.Equal($"Progress can't be saved: {store.SaveProblem!.Reason}", notice.Showing);

        Directory.Delete(progress);
        game.World.Store.SetInt(ProgressKeys.LevelCompleted, 3);
        layer.Step();
        layer.Step();
        Assert.Null(store.SaveProblem);
        Assert.Null(notice.Showing);
    }
}
