using System.Diagnostics;
using System.Numerics;
using RoboTidy.Desktop.Audio;
using RoboTidy.Desktop.Cli;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Desktop.Rendering.Gl;
using RoboTidy.Game;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.Store;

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
    /// (<paramref name="startGame"/>, on this thread; it calls back once the world and its first scene are made, so the
    /// window shows the scene's background while the rest is put round it), runs it until it quits or the window
    /// closes, writes the store, returns the exit code (0). A problem starting the game is thrown.
    /// </summary>
    public static int Run(Task<PreparedGame> preparing, Func<PreparedGame, Action<World>, BootedGame> startGame, WindowOptions options, DebugLog log)
    {
        var screenshot = options.ScreenshotPath is not null;
        var probe = WindowProbe.FromEnvironment(); // measurement hooks, off unless asked for (WindowProbe.cs)

        // A screenshot run ends as the system's signals end any program: it has nothing to save, and no picture.
        using var signals = screenshot ? null : StopSignals.Listen();
        probe?.Mark("window code");

        // Compiling the SVG code, finding and rasterising the fonts take longer than opening the window; all of it
        // runs on workers meanwhile, and so does setting them up. The window's icon waits until the game is made: it is
        // not needed before.
        NativeHeap.Tune();
        var setUp = StartUp.OnItsOwnThread(() => ArtSetUp.Start(options.Content, log, synchronous: screenshot, DefaultHeight));

        // The first scene's art, at the size the window is about to have, as soon as the content is read. Until the
        // main thread waits for this below, the textures are this continuation's alone.
        var firstArt = screenshot ? setUp : Task.WhenAll(setUp, preparing).ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    var textures = setUp.Result.Textures;
                    textures.ViewScale = DefaultHeight / GameSetup.CanvasSize.Y;
                    textures.Request(FirstSceneArt(preparing.Result, textures.ViewScale), ArtUrgency.Shown);
                }
            },
            TaskScheduler.Default);

        // Screenshots run unpaced, so they must not wait for the display's refresh.
        var window = SdlWindow.Open(AppInfo.Name, DefaultWidth, DefaultHeight, vsync: !screenshot, WindowProbe.UseMsaa ? 4 : 0, out var problem);
        if (window is null)
        {
            setUp.GetAwaiter().GetResult().Dispose();
            Console.Error.WriteLine($"RoboTidy: {problem}");
            log.Write(problem ?? "cannot open a window");
            return 1;
        }

        log.Write($"window through SDL's {SdlWindow.VideoDriver} driver, OpenGL {window.Gl.Text(GlApi.Version)} ({window.Gl.Text(GlApi.Renderer)})");
        probe?.Mark("window open");

        UserSettings? settings = null;
        WindowMemory? memory = null;
        ArtSetUp? art = null;
        BootedGame? game = null;

        // The display gone, nothing more can be drawn or asked of the window: what the game keeps is saved and the
        // process ends here, with one line saying why.
        void DisplayGone(string what)
        {
            log.Write($"closing: {what}; the settings, the window's place and the progress are saved");
            memory?.Store();
            settings?.Save();
            game?.World.Store.Flush();
            Console.Error.WriteLine($"RoboTidy: {what}; the game ended, its settings and progress saved");
            Environment.Exit(1);
        }

        string? unwatched = null;
        using var displayLoss = screenshot ? null : DisplayLoss.Watch(window, DisplayGone, out unwatched);
        if (unwatched is not null)
        {
            log.Write(unwatched);
        }

        DesktopAudio? audio = null;
        Renderer? renderer = null;
        QuadBatch? batch = null;
        SdlInput? input = null;
        try
        {
            art = setUp.GetAwaiter().GetResult();
            var (textures, text) = (art.Textures, art.Text);
            settings = options.Settings?.GetAwaiter().GetResult();

            // A screenshot has the default window, whatever the player's window was like.
            memory = screenshot || settings is null ? null : new WindowMemory(settings, window);
            input = new SdlInput();
            window.SetMinimumSize(MinWidth, MinHeight);
            var resized = PlaceWindow(window, memory?.Saved);
            var fullscreen = options.Fullscreen ?? settings?.IsOn(ShellSettings.Fullscreen) == true;
            if (fullscreen)
            {
                window.Fullscreen = true;
                resized = true;
            }

            SettleWindowSize(window, input, resized);
            firstArt.Wait();
            game = startGame(preparing.GetAwaiter().GetResult(), made =>
            {
                // The scene's background at once; what the first frame drawn in full needs is set up after it.
                if (!screenshot)
                {
                    var (pw, ph) = window.PixelSize;
                    BackgroundFrame.Draw(window.Gl, made, window.Size, pw, ph);
                    window.Swap();
                    probe?.BackgroundPresented();
                }
            });
            var world = game.World;
            var shell = game.Shell ?? throw new InvalidOperationException("the game was started without its shell");
            shell.Window = screenshot ? new HeadlessWindowMode { Fullscreen = fullscreen } : new DesktopWindowMode(window);
            probe?.Mark("game ready");

            batch = new QuadBatch(window.Gl, window.Textures);
            textures.Gpu = window.Textures;
            text.Batch = batch;
            input.StartGamepads();

            var silentBecause = options.Mute ? "sound is muted" : screenshot ? "sound is off while taking a screenshot" : null;
            var trace = AudioTrace.FromEnvironment(world.Log.Write);
            audio = DesktopAudio.Open(game.Sounds, world.Log, new AudioSettings(silentBecause, options.Seed, trace));
            audio.Attach(world);
            probe?.Mark("sound open");
            renderer = new Renderer(world, shell, textures, text, new ScenesAhead(game.LikelyNext, game.Scenes.SpriteNames), screenshot, batch);
            renderer.ArtTimeLimit = WindowProbe.ArtBudget;
            SetWindow(renderer, window);
            renderer.PrepareFirstScene();
            probe?.Mark("renderer made");
            var frame = new FrameParts(window, batch, renderer, new Screenshot(window, batch));
            return screenshot
                ? RunScreenshot(shell, frame, audio, options.ScreenshotPath!, options.Frames ?? WindowOptions.ScreenshotFrames)
                : RunInteractive(shell, frame, audio, probe, input, WindowIcon.Prepare(options.Content), options.Frames, memory, new Closing(signals!, displayLoss));
        }
        finally
        {
            memory?.Store();
            settings?.Save();
            game?.World.Store.Flush();
            renderer?.Dispose();
            art?.Dispose();
            audio?.Dispose();
            input?.Dispose();
            batch?.Dispose();
            window.Dispose();
            SdlVideo.Stop();
        }
    }

    /// <summary>What draws and presents a frame: the window, its batch of quads, the renderer, and the screenshot writer.</summary>
    private sealed record FrameParts(SdlWindow Window, QuadBatch Batch, Renderer Renderer, Screenshot Shooter)
    {
        /// <summary>Starts the frame's drawing at the window's size now.</summary>
        public void Begin()
        {
            SetWindow(Renderer, Window);
            var (w, h) = Window.PixelSize;
            Batch.Begin(Renderer.ScreenSize.X, Renderer.ScreenSize.Y, w, h);
        }

        /// <summary>Sends the last quads and presents the frame.</summary>
        public void Present()
        {
            Batch.Flush();
            Window.Swap();
        }
    }

    /// <summary>Gives the renderer the window's size in the pointer's units and in pixels.</summary>
    private static void SetWindow(Renderer renderer, SdlWindow window)
    {
        renderer.ScreenSize = window.Size;
        var (w, h) = window.PixelSize;
        renderer.PixelSize = new Vector2(w, h);
    }

    /// <summary>Every sprite the first scene names at its own size in a window of the default size.</summary>
    private static List<ArtNeed> FirstSceneArt(PreparedGame prepared, float viewScale) =>
        SceneArt.AtOwnSize(prepared.Game.Scenes.SpriteNames(prepared.StartScene), prepared.Sprites, viewScale);

    /// <summary>What can end the interactive loop from outside the game: a signal, the display going away.</summary>
    private sealed record Closing(StopSignals Signals, DisplayLoss? Display);

    private static int RunInteractive(ShellLayer shell, FrameParts frame, DesktopAudio? audio, WindowProbe? probe, SdlInput input, WindowIcon.Pending icon, int? frameLimit, WindowMemory? memory, Closing closing)
    {
        var world = shell.Game;
        var (window, renderer) = (frame.Window, frame.Renderer);
        var pacer = new FramePacer();
        var cap = new FrameCap(window.RefreshRate);
        var capFrames = WindowProbe.FrameCapAllowed;
        var refresh = window.RefreshRate;
        var clock = Stopwatch.StartNew();
        long frames = 0;
        var feed = new PointerFeed(input);
        var cursorShown = true;
        var handShown = false;
        var stats = new FrameStats();
        var stepsLeft = frameLimit ?? long.MaxValue;
        input.Poll();
        var why = "the frames asked for were played";
        while (true)
        {
            if (world.App.QuitRequested)
            {
                why = "the game quit";
                break;
            }

            if (probe?.Done == true)
            {
                why = "the measurement script ended";
                break;
            }

            if (stepsLeft <= 0)
            {
                break;
            }

            // A signal ends the game at once, without asking.
            if (closing.Signals.Received is { } signal)
            {
                why = $"{signal} received";
                break;
            }

            // The close button asks the shell first (a room under way asks the player): the answer quits or plays on.
            // SDL reports each press of the button, so the player can ask again. SDL reports the Wayland compositor
            // gone as a quit too: that one is never asked about.
            if (input.TakeCloseRequest())
            {
                if (closing.Display?.Lost == true)
                {
                    closing.Display.End("the Wayland compositor went away (its connection closed)");
                }

                if (shell.CloseRequested())
                {
                    why = "the window was closed";
                    break;
                }
            }

            if (window.Minimized)
            {
                // Nothing to see: keep the window responsive and the music fed, without spinning.
                input.Poll();
                audio?.Update();
                Thread.Sleep(50);
                pacer.Reset();
                cap.Reset();
                continue;
            }

            if (++frames % 60 == 0 && window.RefreshRate is var now && now != refresh)
            {
                refresh = now;
                cap.SetRefresh(refresh);
            }

            var start = Stopwatch.GetTimestamp();
            renderer.BeginFrame(start);
            probe?.BeforeFrame(world, renderer, window);
            input.Poll();
            world.ScreenSize = window.Size;
            shell.PadStyle = input.PadStyle;
            feed.Poll(shell.Input); // F11 and Alt+Enter are keys the shell reads as the fullscreen action

            // Events queued above are all taken by the first of these steps; a hurried robot gets more steps a frame.
            var steps = FrameSteps.Run(shell, pacer.StepsAt(clock.Elapsed.TotalSeconds), stepsLeft);
            stepsLeft -= steps;

            memory?.Track();

            if (steps > 0)
            {
                feed.Stepped();
            }

            var stepped = Stopwatch.GetTimestamp();
            SyncCursor(world, window, ref cursorShown);
            SyncCursorShape(shell, window, input, ref handShown);
            if (audio is not null)
            {
                audio.Pace = shell.Pace;
                audio.Update();
            }

            frame.Begin();
            renderer.Mouse = input.PointerPosition;
            renderer.MouseOver = input.PointerInside && cursorShown;
            renderer.Draw();
            var submitted = Stopwatch.GetTimestamp();
            probe?.Drawn(frame.Shooter);
            stats.Add(start, stepped, submitted);
            frame.Present();
            var presented = Stopwatch.GetTimestamp();
            renderer.Presented(presented - submitted);
            probe?.Presented(start, stepped, submitted, presented, world, renderer);
            icon.ApplyWhenReady(window, world.Log);
            if (capFrames)
            {
                cap.Presented();
            }
        }

        world.Log.Write($"closing: {why}; saving the settings, the window's place and the progress");
        probe?.Finish(world, renderer, cap);
        stats.Report(renderer, world.Log);
        return 0;
    }

    private static int RunScreenshot(ShellLayer shell, FrameParts frame, DesktopAudio? audio, string path, int frames)
    {
        var world = shell.Game;
        var renderer = frame.Renderer;

        // One step per drawn frame, as fast as the machine goes: the same frames every run.
        var stats = new FrameStats();
        var total = Math.Max(0, frames);
        for (var n = 1; n <= Math.Max(1, total); n++)
        {
            var start = Stopwatch.GetTimestamp();
            world.ScreenSize = frame.Window.Size;
            if (n <= total && !world.App.QuitRequested)
            {
                shell.Step();
            }

            var stepped = Stopwatch.GetTimestamp();
            audio?.Update();
            frame.Begin();
            renderer.Draw();
            stats.Add(start, stepped, Stopwatch.GetTimestamp());
            var last = n >= total || world.App.QuitRequested;
            if (last)
            {
                var saved = frame.Shooter.Save(path);
                frame.Present();
                if (!saved)
                {
                    return 1;
                }

                break;
            }

            frame.Present();
        }

        stats.Report(renderer, world.Log);
        return 0;
    }

    private static void SyncCursor(World world, SdlWindow window, ref bool shown)
    {
        var wanted = world.Input.cursorVisible;
        if (wanted != shown)
        {
            shown = wanted;
            window.ShowCursor(wanted);
        }
    }

    /// <summary>The pointer is a hand over anything a press there would do something with (a button, an item to drag).</summary>
    private static void SyncCursorShape(ShellLayer shell, SdlWindow window, SdlInput input, ref bool hand)
    {
        var wanted = input.PointerInside && shell.Pressable(input.PointerPosition);
        if (wanted != hand)
        {
            hand = wanted;
            window.SetHandCursor(wanted);
        }
    }

    /// <summary>
    /// Lets the window system apply the size asked for above before the first frame, so the first scene's art is
    /// rasterised once, at the size it will be seen at (and a screenshot has the size it will keep). A window that
    /// keeps the size it opened with only has its events read.
    /// </summary>
    private static void SettleWindowSize(SdlWindow window, SdlInput input, bool resized)
    {
        if (!resized)
        {
            input.Poll();
            return;
        }

        window.Sync();
        var last = window.Size;
        var steady = 0;
        for (var i = 0; i < 20 && steady < 3; i++)
        {
            input.Poll();
            var now = window.Size;
            steady = now == last ? steady + 1 : 0;
            last = now;
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Puts the window where the player left it (brought back onto a display when that place is gone), or fits the
    /// default; true when its size changed.
    /// </summary>
    private static bool PlaceWindow(SdlWindow window, ScreenRect? saved)
    {
        var displays = SdlWindow.Displays();
        if (saved is not { } last || displays.Count == 0)
        {
            return FitToDisplay(window);
        }

        var r = WindowPlacement.Restore(last, displays, MinWidth, MinHeight);
        var size = window.Size;
        var resized = r.Width != (int)size.X || r.Height != (int)size.Y;
        window.SetSize(r.Width, r.Height);
        window.SetPosition(r.X, r.Y);
        return resized;
    }

    /// <summary>Shrinks the default window to fit its display (keeping its shape) and centres it there; true when its size changed.</summary>
    private static bool FitToDisplay(SdlWindow window)
    {
        if (window.CurrentDisplay is not { Width: > 0, Height: > 0 } d)
        {
            return false;
        }

        var (w, h) = WindowSizing.Fit(DefaultWidth, DefaultHeight, d.Width, d.Height, MinWidth, MinHeight);
        var size = window.Size;
        var resized = w != (int)size.X || h != (int)size.Y;
        if (resized)
        {
            window.SetSize(w, h);
        }

        window.SetPosition(d.X + ((d.Width - w) / 2), d.Y + ((d.Height - h) / 2));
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

/// <summary>Window size arithmetic, kept apart from the window library so it can be checked on its own.</summary>
internal static class WindowSizing
{
    /// <summary>The wanted size, shrunk (keeping its shape) to leave room around it on the monitor; never below the minimum.</summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight, int minWidth, int minHeight)
    {
        var scale = Math.Min(1.0, Math.Min(monitorWidth * 0.9 / width, monitorHeight * 0.85 / height));
        return (Math.Max(minWidth, (int)(width * scale)), Math.Max(minHeight, (int)(height * scale)));
    }
}
