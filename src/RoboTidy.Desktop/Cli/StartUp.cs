namespace RoboTidy.Desktop.Cli;

/// <summary>Work the start runs beside the window's opening.</summary>
internal static class StartUp
{
    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own: the content check spreads its files over the thread pool,
    /// and a start-up task queued behind that would wait for a pool thread to come free while the window needs it.
    /// </summary>
    public static Task<T> OnItsOwnThread<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
