using System.Diagnostics;
using System.Text.Json;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Platform.Automation;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// A measurement script played while the window runs (ROBOTIDY_PROBE_SCRIPT=FILE), one JSON object a line, for the
/// window cases of the benchmarks: automation requests (as for --script, answered on standard error when they
/// fail) and these probe lines, each taken at the start of a frame:
/// <list type="bullet">
/// <item><c>{"probe":"wait","frames":N}</c>: lets N frames be presented;</item>
/// <item><c>{"probe":"wait","until":"shown"}</c>: waits until the scene shows whole and no art work is left (at most 20 s);
/// with <c>"scene":"NAME"</c>, until that scene is the one shown;</item>
/// <item><c>{"probe":"wait","until":"active","name":"NAME"}</c>: waits until an active object has that name (at most 20 s);</item>
/// <item><c>{"probe":"wait","until":"file","path":"FILE"}</c>: waits until the file exists (at most 20 s; a script acting
/// on the window from outside says so when it is done);</item>
/// <item><c>{"probe":"wait","until":"pointer"}</c>: waits until the game has seen the pointer in the window (at most 20 s);</item>
/// <item><c>{"probe":"resize","size":[W,H]}</c>: sets the window's size;</item>
/// <item><c>{"probe":"memory","label":"..."}</c>: prints the memory in use;</item>
/// <item><c>{"probe":"screenshot","file":"..."}</c>: writes this frame, as drawn, to a PNG file;</item>
/// <item><c>{"probe":"mark","text":"..."}</c>: prints the text with the milliseconds since the window opened;</item>
/// <item><c>{"probe":"where","name":"NAME"}</c>: prints where the object's hit area is centred in the window, in the
/// pointer's units ("where NAME: X Y"), for a script that acts on it with real input;</item>
/// <item><c>{"probe":"pointer"}</c>: prints where the game last saw the pointer in the window ("pointer: X Y");</item>
/// <item><c>{"probe":"quit"}</c>: ends the run.</item>
/// </list>
/// A request that moves time ("step", "click") runs its frames inside one window frame.
/// </summary>
internal sealed class ProbeScript
{
    private readonly string _file;
    private readonly string[] _lines;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private AutomationDriver? _driver;
    private int _next;
    private int _waitFrames;
    private bool _waitShown;
    private string? _waitScene;
    private string? _waitActive;
    private string? _waitFile;
    private bool _waitPointer;
    private long _waitStarted;
    private string? _screenshot;

    private ProbeScript(string file, string[] lines)
    {
        _file = file;
        _lines = lines;
    }

    public static ProbeScript Read(string file) =>
        new(file, File.ReadAllLines(file).Where(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#')).ToArray());

    /// <summary>The file a screenshot of this frame was asked for in, once; null when none was.</summary>
    public string? TakeScreenshotRequest()
    {
        var file = _screenshot;
        _screenshot = null;
        return file;
    }

    /// <summary>Plays the lines due at this frame; false once the script says to quit.</summary>
    public bool Play(World world, Renderer renderer, WindowProbe probe, SdlWindow? window)
    {
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return true;
        }

        if (_waitShown)
        {
            var shown = _waitActive is { } name ? world.NameIndex.First(name) is not null
                : _waitFile is { } file ? File.Exists(file)
                : _waitPointer ? world.Input.mousePosition != default
                : renderer.SceneShown && !renderer.ArtBusy && (_waitScene is null || world.SceneName == _waitScene);
            if (!shown && _clock.ElapsedMilliseconds - _waitStarted < 20_000)
            {
                return true;
            }

            _waitShown = false;
        }

        while (_next < _lines.Length)
        {
            var line = _lines[_next++];
            using var doc = JsonDocument.Parse(line);
            var request = doc.RootElement;
            if (!request.TryGetProperty("probe", out var what))
            {
                _driver ??= new AutomationDriver(world, new AutomationHooks());
                var answer = _driver.Handle(line);
                if (answer.Contains("\"ok\":false", StringComparison.Ordinal))
                {
                    Console.Error.WriteLine($"probe script {_file}: {line} -> {answer}");
                }

                continue;
            }

            switch (what.GetString())
            {
                case "wait" when request.TryGetProperty("frames", out var frames):
                    _waitFrames = frames.GetInt32();
                    return true;
                case "wait":
                    _waitShown = true;
                    _waitScene = request.TryGetProperty("scene", out var scene) ? scene.GetString() : null;
                    var until = request.TryGetProperty("until", out var u) ? u.GetString() : null;
                    _waitActive = until == "active" ? request.GetProperty("name").GetString() : null;
                    _waitFile = until == "file" ? request.GetProperty("path").GetString() : null;
                    _waitPointer = until == "pointer";
                    _waitStarted = _clock.ElapsedMilliseconds;
                    return true;
                case "resize":
                    var size = request.GetProperty("size");
                    window?.SetSize(size[0].GetInt32(), size[1].GetInt32());
                    break;
                case "screenshot":
                    _screenshot = request.GetProperty("file").GetString();
                    break;
                case "memory":
                    WindowProbe.Memory(request.TryGetProperty("label", out var label) ? label.GetString() ?? "" : "now", world, renderer);
                    break;
                case "mark":
                    Console.Error.WriteLine($"mark at {_clock.ElapsedMilliseconds} ms: {request.GetProperty("text").GetString()}");
                    break;
                case "where":
                    var named = request.GetProperty("name").GetString() ?? "";
                    var at = world.NameIndex.First(named) is { } obj ? ShellLayer.ScreenCentre(obj) : null;
                    Console.Error.WriteLine(at is { } p ? FormattableString.Invariant($"where {named}: {p.X:0} {p.Y:0}") : $"where {named}: nowhere");
                    break;
                case "pointer":
                    var seen = world.Input.mousePosition;
                    Console.Error.WriteLine(FormattableString.Invariant($"pointer: {seen.X:0} {seen.Y:0}"));
                    break;
                case "quit":
                    return false;
                default:
                    Console.Error.WriteLine($"probe script {_file}: unknown probe line {line}");
                    break;
            }
        }

        return true;
    }
}
