using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RoboTidy.Desktop.Audio;
using RoboTidy.Desktop.Cli;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Game;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Runs the game in a native window: the fixed 60 Hz loop, input, drawing, sound and screenshots. The loop steps
/// and draws the shell around the game (which steps the game unless a pause holds it) and gives it the input; the
/// window comes back where the player left it.
/// </summary>
public static class DesktopHost
{
    private const int DefaultWidth = 1200;
    private const int DefaultHeight = 800;
    private const int MinWidth = 480;
    private const int MinHeight = 320;

    /// <summary>
    /// Opens the window while the game's content is read (<paramref name="preparing"/>), then starts the game
    /// (<paramref name="startGame"/>, on this thread), runs it until it quits or the window closes, writes the store,
    /// returns the exit code (0). A problem starting the game is thrown.
    /// </summary>
    public static int Run(Task<PreparedGame> preparing, Func<PreparedGame, BootedGame> startGame, WindowOptions options, DebugLog log)
    {
        var screenshot = options.ScreenshotPath is not null;

        // A screenshot has the default window, whatever the player's window was like.
        var memory = screenshot || options.Settings is null ? null : new WindowMemory(options.Settings);
        var probe = WindowProbe.FromEnvironment(); // measurement hooks, off unless asked for (WindowProbe.cs)
        probe?.Mark("window code");

        // Compiling the SVG code, finding and rasterising the fonts take longer than opening the window; all of it
        // runs on workers meanwhile. The window's icon waits until the game is made: it is not needed before.
        NativeHeap.Tune();
        SpriteTextures.WarmUp();
        var art = new ArtQueue(ArtQueue.DefaultWorkers);
        var textures = new SpriteTextures(options.Content, log, art, synchronous: screenshot);
        var text = new TextPainter(options.Content, log, art, expectedViewHeight: DefaultHeight);

        // The first scene's art, at the size the window is about to have, as soon as the content is read. Until the
        // main thread waits for this below, the textures are this continuation's alone.
        var firstArt = screenshot ? Task.CompletedTask : preparing.ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    textures.ViewScale = DefaultHeight / GameSetup.CanvasSize.Y;
                    textures.Request(FirstSceneArt(t.Result, textures.ViewScale), ArtUrgency.Shown);
                }
            },
            TaskScheduler.Default);
        // The click tap's lookup in raylib's symbol table too: the tap goes on once the window is open.
        var tapSetter = screenshot ? null : GlfwButtonTap.FindSetter();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // Screenshots run unpaced, so they must not wait for the display's refresh.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | (WindowProbe.UseMsaa ? ConfigFlags.Msaa4xHint : 0);
        if (!screenshot)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, AppInfo.Name);
        if (!Raylib.IsWindowReady())
        {
            art.Dispose();
            Console.Error.WriteLine("RoboTidy: cannot open a window (is there a display?)");
            log.Write("cannot open a window");
            return 1;
        }

        probe?.Mark("window open");
        BootedGame? game = null;
        DesktopAudio? audio = null;
        Renderer? renderer = null;
        try
        {
            // Escape belongs to the game (its exit dialog); only the close button ends the run.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            var resized = PlaceWindow(memory?.Saved);
            if (options.Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
                resized = true;
            }

            SettleWindowSize(resized);
            firstArt.Wait();
            game = startGame(preparing.GetAwaiter().GetResult());
            var world = game.World;
            var shell = game.Shell ?? throw new InvalidOperationException("the game was started without its shell");
            shell.Window = screenshot ? new HeadlessWindowMode { Fullscreen = options.Fullscreen } : new DesktopWindowMode();
            probe?.Mark("game ready");

            var silentBecause = options.Mute ? "sound is muted" : screenshot ? "sound is off while taking a screenshot" : null;
            var trace = AudioTrace.FromEnvironment(world.Log.Write);
            audio = DesktopAudio.Open(game.Sounds, world.Log, new AudioSettings(silentBecause, options.Seed, trace));
            audio.Attach(world);
            probe?.Mark("sound open");
            renderer = new Renderer(world, shell, textures, text, new ScenesAhead(game.LikelyNext, game.Scenes.SpriteNames), screenshot);
            renderer.ArtTimeLimit = WindowProbe.ArtBudget;
            renderer.PrepareFirstScene();
            probe?.Mark("renderer made");
            return screenshot
                ? RunScreenshot(shell, renderer, audio, options.ScreenshotPath!, options.Frames ?? WindowOptions.ScreenshotFrames)
                : RunInteractive(shell, renderer, audio, probe, WindowIcon.Prepare(options.Content), options.Frames, memory, tapSetter);
        }
        finally
        {
            memory?.Store();
            options.Settings?.Save();
            game?.World.Store.Flush();
            renderer?.Dispose();

            // The workers stop first, so none still draws from art freed after them.
            art.Dispose();
            textures.Dispose();
            text.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Every sprite the first scene names at its own size in a window of the default size.</summary>
    private static List<ArtNeed> FirstSceneArt(PreparedGame prepared, float viewScale) =>
        SceneArt.AtOwnSize(prepared.Game.Scenes.SpriteNames(prepared.StartScene), prepared.Sprites, viewScale);

    private static int RunInteractive(ShellLayer shell, Renderer renderer, DesktopAudio? audio, WindowProbe? probe, WindowIcon.Pending icon, int? frameLimit, WindowMemory? memory, Task<nint?>? tapSetter)
    {
        var world = shell.Game;
        var pacer = new FramePacer();
        var cap = new FrameCap(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        var capFrames = WindowProbe.FrameCapAllowed;
        var monitor = Raylib.GetCurrentMonitor();
        long frames = 0;
        using var input = RaylibWindowInput.Open(world.Log, tapSetter);
        var feed = new PointerFeed(input);
        var cursorShown = true;
        var handShown = false;
        var stats = new FrameStats();
        var stepsLeft = frameLimit ?? long.MaxValue;
        // The close button asks the shell first (a room under way asks the player). Raylib's close flag stays set
        // once raised, so the button is heard once a run; the answer then quits or plays on.
        var closeHeard = false;
        while (!world.App.QuitRequested && probe?.Done != true && stepsLeft > 0)
        {
            if (Raylib.WindowShouldClose() && !closeHeard)
            {
                closeHeard = true;
                if (shell.CloseRequested())
                {
                    break;
                }
            }

            if (Raylib.IsWindowMinimized())
            {
                // Nothing to see: keep the window responsive and the music fed, without spinning.
                Raylib.PollInputEvents();
                audio?.Update();
                Thread.Sleep(50);
                pacer.Reset();
                cap.Reset();
                continue;
            }

            if (++frames % 60 == 0 && Raylib.GetCurrentMonitor() != monitor)
            {
                monitor = Raylib.GetCurrentMonitor();
                cap.SetRefresh(Raylib.GetMonitorRefreshRate(monitor));
            }

            var start = Stopwatch.GetTimestamp();
            renderer.BeginFrame(start);
            probe?.BeforeFrame(world, renderer);
            world.ScreenSize = ScreenSize();
            feed.Poll(shell.Input); // F11 and Alt+Enter are keys the shell reads as the fullscreen action

            // Events queued above are all taken by the first of these steps; a hurried robot gets more steps a frame.
            var steps = FrameSteps.Run(shell, pacer.StepsAt(Raylib.GetTime()), stepsLeft);
            stepsLeft -= steps;

            memory?.Track();

            if (steps > 0)
            {
                feed.Stepped();
            }

            var stepped = Stopwatch.GetTimestamp();
            SyncCursor(world, ref cursorShown);
            SyncCursorShape(shell, ref handShown);
            if (audio is not null)
            {
                audio.Pace = shell.Pace;
                audio.Update();
            }

            Raylib.BeginDrawing();
            renderer.Draw();
            var submitted = Stopwatch.GetTimestamp();
            probe?.Drawn();
            stats.Add(start, stepped, submitted);
            Raylib.EndDrawing();
            var presented = Stopwatch.GetTimestamp();
            renderer.Presented(presented - submitted);
            probe?.Presented(start, stepped, submitted, presented, world, renderer);
            icon.ApplyWhenReady(world.Log);
            if (capFrames)
            {
                cap.Presented();
            }
        }

        probe?.Finish(world, renderer, cap);
        stats.Report(renderer, world.Log);
        return 0;
    }

    private static int RunScreenshot(ShellLayer shell, Renderer renderer, DesktopAudio? audio, string path, int frames)
    {
        var world = shell.Game;
        // One step per drawn frame, as fast as the machine goes: the same frames every run.
        var stats = new FrameStats();
        var total = Math.Max(0, frames);
        for (var frame = 1; frame <= Math.Max(1, total); frame++)
        {
            var start = Stopwatch.GetTimestamp();
            world.ScreenSize = ScreenSize();
            if (frame <= total && !world.App.QuitRequested)
            {
                shell.Step();
            }

            var stepped = Stopwatch.GetTimestamp();
            audio?.Update();
            Raylib.BeginDrawing();
            renderer.Draw();
            stats.Add(start, stepped, Stopwatch.GetTimestamp());
            var last = frame >= total || world.App.QuitRequested;
            if (last)
            {
                // Read the frame back before it is presented, while the back buffer surely holds it.
                Rlgl.DrawRenderBatchActive();
                if (!Save(path))
                {
                    Raylib.EndDrawing();
                    return 1;
                }
            }

            Raylib.EndDrawing();
            if (last)
            {
                break;
            }
        }

        stats.Report(renderer, world.Log);
        return 0;
    }

    /// <summary>Writes the frame drawn so far (before it is presented) to a PNG file; false, having said why, when it cannot.</summary>
    internal static unsafe bool Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
            {
                data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (data is null || size <= 0)
            {
                Console.Error.WriteLine($"RoboTidy: cannot write the screenshot {Path.GetFullPath(path)}: the picture could not be encoded");
                return false;
            }

            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        if (ScreenshotFile.Write(path, png) is { } problem)
        {
            Console.Error.WriteLine($"RoboTidy: {problem}");
            return false;
        }

        Console.Error.WriteLine($"screenshot {image.Width}x{image.Height} written to {Path.GetFullPath(path)}");
        return true;
    }

    /// <summary>The window size in the units of mouse positions (which is what the game's input uses).</summary>
    private static Vector2 ScreenSize() => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private static void SyncCursor(World world, ref bool shown)
    {
        var wanted = world.Input.cursorVisible;
        if (wanted != shown)
        {
            shown = wanted;
            if (wanted)
            {
                Raylib.ShowCursor();
            }
            else
            {
                Raylib.HideCursor();
            }
        }
    }

    /// <summary>The pointer is a hand over anything a press there would do something with (a button, an item to drag).</summary>
    private static void SyncCursorShape(ShellLayer shell, ref bool hand)
    {
        var wanted = Raylib.IsCursorOnScreen() && shell.Pressable(Raylib.GetMousePosition());
        if (wanted != hand)
        {
            hand = wanted;
            Raylib.SetMouseCursor(wanted ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    /// <summary>
    /// Lets the window system apply the size asked for above before the first frame, so the first scene's art is
    /// rasterised once, at the size it will be seen at (and a screenshot has the size it will keep). A window that
    /// keeps the size it opened with only has its events read.
    /// </summary>
    private static void SettleWindowSize(bool resized)
    {
        if (!resized)
        {
            Raylib.PollInputEvents();
            return;
        }

        var last = ScreenSize();
        var steady = 0;
        for (var i = 0; i < 20 && steady < 3; i++)
        {
            Raylib.PollInputEvents();
            var now = ScreenSize();
            steady = now == last ? steady + 1 : 0;
            last = now;
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Puts the window where the player left it (brought back onto a monitor when that place is gone), or fits the
    /// default; true when its size changed.
    /// </summary>
    private static bool PlaceWindow(ScreenRect? saved)
    {
        var monitors = WindowMemory.Monitors();
        if (saved is not { } last || monitors.Count == 0)
        {
            return FitToMonitor();
        }

        var r = WindowPlacement.Restore(last, monitors, MinWidth, MinHeight);
        var resized = r.Width != Raylib.GetScreenWidth() || r.Height != Raylib.GetScreenHeight();
        Raylib.SetWindowSize(r.Width, r.Height);
        Raylib.SetWindowPosition(r.X, r.Y);
        return resized;
    }

    /// <summary>Shrinks the default window to fit the monitor (keeping its shape) and centres it there; true when its size changed.</summary>
    private static bool FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return false;
        }

        var (w, h) = WindowSizing.Fit(DefaultWidth, DefaultHeight, mw, mh, MinWidth, MinHeight);
        var resized = w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight();
        if (resized)
        {
            Raylib.SetWindowSize(w, h);
        }

        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + ((mw - w) / 2), (int)origin.Y + ((mh - h) / 2));
        return resized;
    }

    /// <summary>How long frames took, reported once at the end of a run for the record.</summary>
    private sealed class FrameStats
    {
        private long _frames;
        private long _stepTicks;
        private long _drawTicks;
        private long _worstTicks;

        public void Add(long start, long stepped, long drawn)
        {
            _frames++;
            _stepTicks += stepped - start;
            _drawTicks += drawn - stepped;
            _worstTicks = Math.Max(_worstTicks, drawn - start);
        }

        public void Report(Renderer renderer, DebugLog log)
        {
            if (_frames == 0)
            {
                return;
            }

            var ms = 1000.0 / Stopwatch.Frequency;
            log.Write(
                $"{_frames} frames drawn: game {_stepTicks * ms / _frames:0.00} ms and drawing {_drawTicks * ms / _frames:0.00} ms a frame on average (worst frame {_worstTicks * ms:0.0} ms); {renderer.TextureCount} textures");
        }
    }
}

/// <summary>Window size arithmetic, kept apart from Raylib so it can be checked on its own.</summary>
internal static class WindowSizing
{
    /// <summary>The wanted size, shrunk (keeping its shape) to leave room around it on the monitor; never below the minimum.</summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight, int minWidth, int minHeight)
    {
        var scale = Math.Min(1.0, Math.Min(monitorWidth * 0.9 / width, monitorHeight * 0.85 / height));
        return (Math.Max(minWidth, (int)(width * scale)), Math.Max(minHeight, (int)(height * scale)));
    }
}
