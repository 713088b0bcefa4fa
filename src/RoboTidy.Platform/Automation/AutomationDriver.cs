using System.Buffers;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.Store;
using static RoboTidy.Platform.Automation.RequestArgs;

namespace RoboTidy.Platform.Automation;

/// <summary>
/// Drives the game headless from JSON requests, one per line, each answered with one compact JSON line. Time moves
/// only with "step"; input requests are queued and take effect in the next stepped frame.
/// </summary>
public sealed class AutomationDriver
{
    private static readonly string[] Commands =
    [
        "step", "scene", "object", "objects", "tagged", "with", "press", "move", "release", "click", "key", "pad", "prefs",
        "game", "call", "log", "events", "ads", "settings", "quit",
    ];

    /// <summary>
    /// The most frames one "step" runs: ten minutes of game time, longer than anything in the game waits for. A
    /// request is answered within seconds even in the busiest room, so a script stays in control (and can "quit").
    /// </summary>
    public const int MaxStepFrames = 36_000;

    // The answers go down a pipe to a tool, not into a web page, so only what JSON itself needs is escaped.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // The ad layer may hand over a record with C# names or enums; the answer uses the contract's lower-case names.
    private static readonly JsonSerializerOptions AdsJson = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    private readonly World _world;
    private readonly AutomationHooks _hooks;

    // Where the driver last put the pointer: queued events are not applied until the next frame.
    private Vector2? _pointer;

    /// <summary>
    /// Recording and line keeping are switched on here, so the driver should be built before the
    /// first frame whose events or log lines are to be read.
    /// </summary>
    public AutomationDriver(World world, AutomationHooks hooks)
    {
        _world = world;
        _hooks = hooks;

        // Both are off in a normal run so that nothing grows unread; here "events" and "log" read them.
        world.Events.Recording = true;
        world.Log.KeepLines = true;
    }

    /// <summary>
    /// Null when the hooks carry no shell. Each use falls back to the world, to a default value or
    /// to a request error, so a run without a shell stays valid.
    /// </summary>
    private ShellLayer? Shell => _hooks.Shell;

    /// <summary>Where input goes: through the shell when there is one, else straight to the game.</summary>
    private PointerInput Input => Shell?.Input ?? _world.Input;

    /// <summary>Set once the run is over: "quit" was asked, or the game quit the application.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Reads requests line by line until end of input or "quit", answers each with one JSON line; returns the exit
    /// code (0). Flushes the store at the end.
    /// </summary>
    public int Run(TextReader input, TextWriter output)
    {
        try
        {
            var reader = new RequestReader(input);
            while (!Finished && reader.Next() is { } line)
            {
                output.Write(Handle(line));
                output.Write('\n');
                output.Flush();
            }
        }
        catch (IOException e)
        {
            // The tool went away (a closed pipe): there is nobody left to answer, but progress is still saved.
            _world.Log.Write($"automation stopped: {e.Message}");
        }
        finally
        {
            FlushStore();
        }

        return 0;
    }

    /// <summary>Handles one line as <see cref="RequestReader"/> read it: a line that was too long is refused unread.</summary>
    public string Handle(RequestLine line) => line.TooLong
        ? ErrorAnswer($"the request is longer than {RequestReader.MaxLineBytes} bytes (1 MiB), so it was not read; it began: {Quote(line.Text, 60)}")
        : Handle(line.Text);

    /// <summary>Handles one request line and returns the one-line JSON answer.</summary>
    public string Handle(string line)
    {
        string answer;
        try
        {
            answer = Answer(line);
        }
        catch (RequestException e)
        {
            answer = ErrorAnswer(e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            answer = ErrorAnswer($"the request failed: {e.GetType().Name}: {Quote(e.Message)}");
        }

        // The game may quit inside any request (a frame, a call); that request is answered, then the run ends.
        if (_world.App.QuitRequested)
        {
            Finished = true;
        }

        return answer;
    }

    /// <summary>
    /// Checks the request from the outside in (blank line, valid JSON, an object, a string "cmd"),
    /// so each mistake gets its own message before any command runs.
    /// </summary>
    private string Answer(string line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            throw new RequestException("the request is empty; send one JSON object per line, such as {\"cmd\":\"step\"}");
        }

        // The elements passed on to the commands read from this document's memory, so it has to
        // stay open until Dispatch has returned. A command must not keep an element for later.
        using var doc = Parse(line);
        var request = doc.RootElement;
        if (request.ValueKind != JsonValueKind.Object)
        {
            throw new RequestException("a request must be a JSON object, such as {\"cmd\":\"step\"}");
        }

        if (!request.TryGetProperty("cmd", out var cmd))
        {
            throw new RequestException("the request has no \"cmd\"");
        }

        if (cmd.ValueKind != JsonValueKind.String)
        {
            throw new RequestException($"\"cmd\" must be a string, not {Describe(cmd)}");
        }

        // The answer is built in memory, with "ok": true first, although the command may still
        // fail. If it throws, this buffer is dropped and Handle builds an error answer in a new
        // one, so a half-written line never goes out.
        var buffer = new ArrayBufferWriter<byte>();
        // The inner block disposes the writer, which flushes its last bytes into the buffer.
        // Reading the buffer inside the block could miss the end of the answer.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", true);
            Dispatch(cmd.GetString()!, request, w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static JsonDocument Parse(string line)
    {
        try
        {
            return JsonDocument.Parse(line.TrimStart('\uFEFF'));
        }
        catch (JsonException e)
        {
            throw new RequestException($"the request is not valid JSON: {Quote(e.Message)}");
        }
    }

    private void Dispatch(string cmd, JsonElement req, Utf8JsonWriter w)
    {
        switch (cmd)
        {
            case "step":
                Step(req, w);
                break;
            case "scene":
                w.WriteString("scene", _world.SceneName);
                w.WriteNumber("frame", _world.Frame);
                w.WriteBoolean("pause", Shell?.GameHeld ?? false);
                w.WriteNumber("pace", Shell?.Pace ?? 1);
                w.WriteString("focus", Shell is { Focus: { Visible: true, FocusedObject: { } focused } } ? focused.name : null);
                w.WriteString("held", _world.Dragged?.name);
                break;
            case "object":
                ObjectNamed(req, w);
                break;
            case "objects":
                var name = RequiredString(req, cmd, "name");
                WriteObjects(w, _world.AllObjects().Where(o => o.name == name));
                break;
            case "tagged":
                var tag = RequiredString(req, cmd, "tag");
                WriteObjects(w, _world.AllObjects().Where(o => o.tag == tag));
                break;
            case "with":
                var type = RequiredString(req, cmd, "component");
                WriteObjects(w, _world.AllObjects().Where(o => ObjectStateWriter.Carries(o, type)));
                break;
            case "press":
                Press(req, w);
                break;
            case "move":
                Move(req, w);
                break;
            case "release":
                Release(w);
                break;
            case "click":
                Click(req, w);
                break;
            case "key":
                KeyRequest(req);
                break;
            case "pad":
                PadRequest(req);
                break;
            case "prefs":
                Prefs(req, w);
                break;
            case "game":
                Game(w);
                break;
            case "call":
                Call(req, w);
                break;
            case "log":
                Log(w);
                break;
            case "events":
                Events(w);
                break;
            case "ads":
                Ads(req, w);
                break;
            case "settings":
                Settings(req, w);
                break;
            case "quit":
                Finished = true;
                break;
            default:
                throw new RequestException($"unknown command '{Quote(cmd)}'; the commands are {string.Join(", ", Commands)}");
        }
    }

    // ---- Time ----

    private void Step(JsonElement req, Utf8JsonWriter w)
    {
        var frames = OptionalInt(req, "frames") ?? 1;
        if (frames < 1)
        {
            throw new RequestException($"\"frames\" must be at least 1, not {frames}");
        }

        if (frames > MaxStepFrames)
        {
            throw new RequestException($"\"frames\" may be at most {MaxStepFrames} (ten minutes of game time) in one request, not {frames}; send several steps for longer");
        }

        RunFrames(frames);
        WriteFrameAndScene(w);
    }

    /// <summary>Runs frames until the count is reached or the game quits.</summary>
    private void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !_world.App.QuitRequested; i++)
        {
            try
            {
                if (Shell is { } shell)
                {
                    shell.Step();
                }
                else
                {
                    _world.Step();
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new RequestException($"frame {_world.Frame} stopped with {e.GetType().Name}: {Quote(e.Message)}");
            }
        }
    }

    private void WriteFrameAndScene(Utf8JsonWriter w)
    {
        w.WriteNumber("frame", _world.Frame);
        w.WriteString("scene", _world.SceneName);
    }

    // ---- Objects ----

    private void ObjectNamed(JsonElement req, Utf8JsonWriter w)
    {
        var name = RequiredString(req, "object", "name");
        // Takes the first match whether or not it is active, the game before the overlay. Target
        // prefers an active object instead, so with duplicate names this can describe a different
        // object from the one a press would mean.
        var obj = _world.AllObjects().FirstOrDefault(o => o.name == name)
            ?? Shell?.Overlay.AllObjects().FirstOrDefault(o => o.name == name)
            ?? throw NoObject(name);
        w.WritePropertyName("object");
        ObjectStateWriter.Write(w, obj);
    }

    private static void WriteObjects(Utf8JsonWriter w, IEnumerable<GameObject> objects)
    {
        w.WriteStartArray("objects");
        foreach (var obj in objects)
        {
            ObjectStateWriter.Write(w, obj);
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// The object a press or call means: the first active one by that name, else the first in the hierarchy; in the
    /// game, else in the shell's overlay.
    /// </summary>
    private GameObject Target(string name) =>
        _world.NameIndex.First(name) ?? _world.AllObjects().FirstOrDefault(o => o.name == name) ?? Shell?.Named(name) ?? throw NoObject(name);

    private static RequestException NoObject(string name) => new($"no object named '{Quote(name)}'");

    // ---- Pointer and keys ----

    private void Press(JsonElement req, Utf8JsonWriter w)
    {
        // The point is worked out first, so a bad request queues nothing. No frame runs here:
        // "hit" is what lies under the point now, before the press takes effect.
        var (world, screen) = PressPoint(req, "press");
        Enqueue(InputEventKind.PointerDown, screen);
        WriteHit(w, world, screen);
    }

    private void Click(JsonElement req, Utf8JsonWriter w)
    {
        var (world, screen) = PressPoint(req, "click");
        // Read before any frame runs, because the click itself may hide or remove the object or
        // change the scene.
        var hit = PressTarget(screen)?.name;
        Enqueue(InputEventKind.PointerDown, screen);
        // Down and up go into separate frames, so the game sees the pointer held for one frame. A
        // click therefore steps twice, unless the game quits in the first frame; then the release
        // is not sent.
        RunFrames(1);
        if (!_world.App.QuitRequested)
        {
            Enqueue(InputEventKind.PointerUp, screen);
            RunFrames(1);
        }

        w.WriteString("hit", hit);
        w.WritePropertyName("world");
        JsonValues.WriteVector(w, world);
        WriteFrameAndScene(w);
    }

    private void Move(JsonElement req, Utf8JsonWriter w)
    {
        var world = RequiredPoint(req, "move", "world");
        Enqueue(InputEventKind.PointerMove, ToScreen(world));
        w.WritePropertyName("world");
        JsonValues.WriteVector(w, world);
    }

    private void Release(Utf8JsonWriter w)
    {
        // Releases at the point the driver last queued, even if no frame has applied it yet.
        // Before any pointer request it uses the shell's pointer, and without a shell the game's
        // mouse position.
        var screen = _pointer ?? Shell?.Pointer ?? _world.Input.mousePosition;
        Enqueue(InputEventKind.PointerUp, screen);
        w.WritePropertyName("world");
        JsonValues.WriteVector(w, ToWorld(screen));
    }

    private void KeyRequest(JsonElement req)
    {
        var name = RequiredString(req, "key", "key");
        var key = Enum.GetValues<Key>().Cast<Key?>().FirstOrDefault(k => string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase))
            ?? throw new RequestException($"unknown key '{Quote(name)}'; the keys are {string.Join(", ", Enum.GetNames<Key>().Select(n => n.ToLowerInvariant()))}");
        var down = OptionalBool(req, "down") ?? true;
        Input.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, _pointer ?? _world.Input.mousePosition, key));
    }

    /// <summary>
    /// A gamepad button as the window's pad delivers it: pressed and let go (in the next stepped frame, where the shell
    /// keeps a tap's back key down for one frame), or with "down" held or let go.
    /// </summary>
    private void PadRequest(JsonElement req)
    {
        var name = RequiredString(req, "pad", "button");
        var button = ControlBindings.PadNamed(name)
            ?? throw new RequestException($"unknown pad button '{Quote(name)}'; the buttons are {string.Join(", ", ControlBindings.PadNames.Select(p => p.Name))}");
        var at = _pointer ?? _world.Input.mousePosition;
        var down = OptionalBool(req, "down");
        if (down != false)
        {
            Input.Enqueue(new InputEvent(InputEventKind.PadDown, at, Pad: button));
        }

        if (down != true)
        {
            Input.Enqueue(new InputEvent(InputEventKind.PadUp, at, Pad: button));
        }
    }

    /// <summary>The world point and screen point of a press: the centre of a named object's hit area, or a given point.</summary>
    private (Vector2 World, Vector2 Screen) PressPoint(JsonElement req, string command)
    {
        var byName = TryGet(req, "name", out _);
        var byPoint = TryGet(req, "world", out _);
        if (byName == byPoint)
        {
            throw new RequestException($"the \"{command}\" command needs either \"name\" or \"world\"");
        }

        if (byPoint)
        {
            var point = RequiredPoint(req, command, "world");
            return (point, ToScreen(point));
        }

        var name = RequiredString(req, command, "name");
        var target = Target(name);
        if (target.World != _world)
        {
            // An object of the shell's overlay: its own view gives the screen point, the game's camera the world point.
            var at = ShellLayer.ScreenCentre(target) ?? throw new RequestException($"object '{Quote(name)}' has no hit area");
            return (ToWorld(at), at);
        }

        var centre = _world.HitCentre(target) ?? throw new RequestException($"object '{Quote(name)}' has no hit area");
        return (centre, ToScreen(centre));
    }

    /// <summary>
    /// Pointer events must go through here and not straight to Input, or _pointer falls behind and
    /// a later release or key event carries an old position.
    /// </summary>
    private void Enqueue(InputEventKind kind, Vector2 screen)
    {
        Input.Enqueue(new InputEvent(kind, screen));
        _pointer = screen;
    }

    /// <summary>
    /// The shell is asked first, and the game only when the shell has no target at this point.
    /// </summary>
    private GameObject? PressTarget(Vector2 screen) => Shell?.PressTarget(screen) ?? _world.PressTarget(screen);

    /// <summary>
    /// "hit" is written as null when nothing lies under the point, so the property is present
    /// either way.
    /// </summary>
    private void WriteHit(Utf8JsonWriter w, Vector2 world, Vector2 screen)
    {
        w.WriteString("hit", PressTarget(screen)?.name);
        w.WritePropertyName("world");
        JsonValues.WriteVector(w, world);
    }

    // Without a camera the world is drawn in screen units, as the pointer routing assumes too.
    private Vector2 ToScreen(Vector2 world) => _world.MainCamera?.WorldToScreenPoint(world) ?? world;

    /// <summary>
    /// The reverse of ToScreen, with the same rule when there is no camera: the point is returned
    /// unchanged. The depth is given as 0 and dropped again from the result.
    /// </summary>
    private Vector2 ToWorld(Vector2 screen)
    {
        if (_world.MainCamera is not { } cam)
        {
            return screen;
        }

        var p = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(p.X, p.Y);
    }

    // ---- Store and game state ----

    private void Prefs(JsonElement req, Utf8JsonWriter w)
    {
        if (TryGet(req, "set", out var set))
        {
            // Everything is checked before anything is written, so a bad request leaves the store as it was.
            var writes = ReadPrefWrites(set);
            // Pairs are written in the order of the request, so if a key appears twice the later
            // value stays. The answer below lists the store as it is after the writes; without
            // "set" the request only reads.
            foreach (var (key, value) in writes)
            {
                _world.Store.SetInt(key, value);
            }
        }

        w.WriteStartObject("prefs");
        foreach (var (key, value) in _world.Store.Snapshot())
        {
            w.WriteNumber(key, value);
        }

        w.WriteEndObject();
    }

    private static List<(string Key, int Value)> ReadPrefWrites(JsonElement set)
    {
        if (set.ValueKind != JsonValueKind.Object)
        {
            throw new RequestException($"\"set\" must be an object of keys and whole numbers, such as {{\"LevelCompleted\":3}}, not {Describe(set)}");
        }

        var writes = new List<(string, int)>();
        foreach (var p in set.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var value))
            {
                throw new RequestException($"the store holds whole numbers, so '{Quote(p.Name, MaxQuoted / 2)}' cannot be set to {Describe(p.Value, MaxQuoted / 2)}; nothing was written");
            }

            try
            {
                StoreKey.Validate(p.Name);
            }
            catch (ArgumentException)
            {
                throw new RequestException($"'{Quote(p.Name)}' cannot be a store key; nothing was written");
            }

            writes.Add((p.Name, value));
        }

        return writes;
    }

    /// <summary>
    /// Without a game state hook the answer holds an empty "game" object, not an error.
    /// </summary>
    private void Game(Utf8JsonWriter w)
    {
        w.WriteStartObject("game");
        foreach (var (key, value) in _hooks.GameState?.Invoke() ?? [])
        {
            w.WritePropertyName(key);
            JsonValues.Write(w, value);
        }

        w.WriteEndObject();
    }

    // ---- Calls ----

    private void Call(JsonElement req, Utf8JsonWriter w)
    {
        var objectName = RequiredString(req, "call", "object");
        var typeName = RequiredString(req, "call", "component");
        var methodName = RequiredString(req, "call", "method");
        var args = CallArgs(req);
        var obj = Target(objectName);
        var component = obj.Components.FirstOrDefault(c => !c.IsRemoved && c.GetType().Name == typeName)
            ?? throw new RequestException($"object '{Quote(objectName, MaxQuoted / 2)}' has no component {Quote(typeName, MaxQuoted / 2)}");
        var (method, values) = MethodBinder.Bind(component.GetType(), methodName, args);

        object? result;
        try
        {
            result = method.Invoke(component, BindingFlags.DoNotWrapExceptions, null, values, null);

            // A timed sequence starts as a button would start it: its first step runs now.
            if (result is IEnumerator<Wait> sequence)
            {
                component.StartSequence(sequence);
                result = null;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new RequestException($"{typeName}.{methodName} threw {e.GetType().Name}: {Quote(e.Message)}");
        }

        w.WritePropertyName("result");
        if (!JsonValues.TryWritePrimitive(w, result))
        {
            w.WriteNullValue();
        }
    }

    /// <summary>
    /// Missing "args" means no arguments. Null, arrays and objects are refused as arguments, and
    /// the message counts from 1: a bad element at index 2 is called argument 3.
    /// </summary>
    private static JsonElement[] CallArgs(JsonElement req)
    {
        if (!TryGet(req, "args", out var args))
        {
            return [];
        }

        if (args.ValueKind != JsonValueKind.Array)
        {
            throw new RequestException($"\"args\" must be an array, not {Describe(args)}");
        }

        var list = args.EnumerateArray().ToArray();
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i].ValueKind is not (JsonValueKind.Number or JsonValueKind.String or JsonValueKind.True or JsonValueKind.False))
            {
                throw new RequestException($"argument {i + 1} is {Describe(list[i])}; arguments are numbers, strings and booleans");
            }
        }

        return list;
    }

    // ---- Log and events ----

    private void Log(Utf8JsonWriter w)
    {
        // Read before Drain, so the reported count does not depend on what draining does to it.
        var dropped = _world.Log.Dropped;
        w.WriteStartArray("lines");
        foreach (var line in _world.Log.Drain())
        {
            w.WriteStartObject();
            w.WriteNumber("frame", line.Frame);
            w.WriteString("text", line.Text);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        WriteDropped(w, dropped);
    }

    private void Events(Utf8JsonWriter w)
    {
        var dropped = _world.Events.Dropped;
        w.WriteStartArray("events");
        foreach (var e in _world.Events.Drain())
        {
            w.WriteStartObject();
            w.WriteNumber("frame", e.Frame);
            w.WriteString("kind", e.Kind);
            // The fields go beside "frame" and "kind" in the same object, not into a nested one,
            // so an event's field names share one level with those two.
            foreach (var (key, value) in e.Fields)
            {
                w.WritePropertyName(key);
                JsonValues.Write(w, value);
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();
        WriteDropped(w, dropped);
    }

    /// <summary>Only a reader that stayed away past the buffer's limit sees "dropped": how many older entries went.</summary>
    private static void WriteDropped(Utf8JsonWriter w, long dropped)
    {
        if (dropped > 0)
        {
            w.WriteNumber("dropped", dropped);
        }
    }

    // ---- Ads ----

    private void Ads(JsonElement req, Utf8JsonWriter w)
    {
        // Null means the request did not mention the switch, which is different from false:
        // {"fill":false} changes the fill and passes null for "online", leaving that as it is.
        var online = OptionalBool(req, "online");
        var fill = OptionalBool(req, "fill");
        var close = OptionalBool(req, "close");
        if (online is not null || fill is not null)
        {
            // Thrown before the close below, so a request that asks for both in a run without this
            // hook closes nothing.
            var setNetwork = _hooks.SetAdsNetwork ?? throw new RequestException("this run has no simulated ad network to change");
            setNetwork(online, fill);
        }

        if (close == true)
        {
            // "closed" appears only when a close was asked for. It is false when no advert was
            // showing and also when there is no hook to close one.
            w.WriteBoolean("closed", _hooks.CloseAdvert?.Invoke() ?? false);
        }

        w.WritePropertyName("ads");
        if (_hooks.AdsState?.Invoke() is { } state)
        {
            // The state is read after the network change and the close, so the answer shows their
            // effect. It is serialised by its runtime type, since the hook declares only object.
            JsonSerializer.Serialize(w, state, state.GetType(), AdsJson);
        }
        else
        {
            // Used when there is no state hook or it returns null: a fixed answer that says the
            // ads were never initialised, with the network reachable and nothing on screen.
            w.WriteStartObject();
            w.WriteBoolean("initialised", false);
            w.WriteBoolean("online", true);
            w.WriteBoolean("fill", true);
            w.WriteNull("showing");
            w.WriteNull("banner");
            w.WriteEndObject();
        }
    }

    // ---- Settings ----

    private void Settings(JsonElement req, Utf8JsonWriter w)
    {
        var settings = Shell?.Settings ?? throw new RequestException("this run has no settings");
        if (TryGet(req, "set", out var set))
        {
            // Everything is checked before anything is written, so a bad request leaves the settings as they were.
            var writes = ReadSettingWrites(settings, set);
            foreach (var (setting, value) in writes)
            {
                settings.Set(setting, value);
            }

            var saved = settings.Save();
            w.WriteBoolean("saved", saved);
            if (!saved)
            {
                w.WriteString("reason", settings.SaveProblem?.Reason ?? SaveProblem.CannotWrite);
            }
        }

        w.WriteStartObject("settings");
        foreach (var (name, value) in settings.Snapshot())
        {
            w.WritePropertyName(name);
            JsonValues.Write(w, value);
        }

        w.WriteEndObject();
    }

    private static List<(UserSetting Setting, int? Value)> ReadSettingWrites(UserSettings settings, JsonElement set)
    {
        if (set.ValueKind != JsonValueKind.Object)
        {
            throw new RequestException($"\"set\" must be an object of settings and values, such as {{\"mute\":true}}, not {Describe(set)}");
        }

        var writes = new List<(UserSetting, int?)>();
        foreach (var p in set.EnumerateObject())
        {
            var setting = settings.Find(p.Name)
                ?? throw new RequestException($"there is no setting '{Quote(p.Name)}'; the settings are {string.Join(", ", settings.Table.Select(s => s.Name))}; nothing was written");
            if (!setting.TryRead(p.Value, out var value))
            {
                throw new RequestException($"'{p.Name}' takes {setting.Expected}, not {Describe(p.Value)}; nothing was written");
            }

            writes.Add((setting, value));
        }

        return writes;
    }

    // ---- Endings ----

    private void FlushStore()
    {
        // Settings and game progress are saved separately, so both need a call here. Without a
        // shell or settings only the store is flushed.
        Shell?.Settings?.Save();
        try
        {
            _world.Store.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk or permission error is logged and goes no further, so Run still returns its
            // exit code.
            _world.Log.Write($"could not save progress at the end of the run: {e.Message}");
        }
    }

    /// <summary>
    /// Uses its own buffer, so nothing of a failed answer gets in. The writer escapes line breaks
    /// inside the message, which keeps the answer on one line even when an exception's text has
    /// several.
    /// </summary>
    private static string ErrorAnswer(string message)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", false);
            w.WriteString("error", message);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
