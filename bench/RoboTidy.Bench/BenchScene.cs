using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;
using RoboTidy.Platform.UI;

namespace RoboTidy.Bench;

/// <summary>
/// The busy scene the frame benchmarks and the harness run: a camera, a robot, a few helpers and two canvases at
/// the root, and ten rooms of shelves, items and details with sprites (2,000 objects in all), 200 tweens that keep
/// moving for the whole run, 50 timed sequences that never end, and a handful of components with a per-frame handler.
/// </summary>
internal static class BenchScene
{
    public const int ObjectCount = 2_000;
    public const int TweenCount = 200;
    public const int SequenceCount = 50;
    public const int UpdaterCount = 5;

    /// <summary>Frames run before anything is measured: starts have run, lists have grown, the JIT has settled.</summary>
    public const int WarmupFrames = 600;

    /// <summary>
    /// Tween time in seconds: a million seconds is 60 million frames, far more than any run here steps, so every
    /// tween is still moving at the end and the steady state never changes under the measurement.
    /// </summary>
    public const float TweenSeconds = 1_000_000f;

    private const int Rooms = 10;
    private const int ShelvesPerRoom = 6;
    private const int ItemsPerShelf = 8;
    private const int DetailsPerItem = 3;

    /// <summary>Builds the scene in a fresh world and runs the warm-up frames.</summary>
    public static World Build(bool withCamera = true)
    {
        var world = new World(new WorldOptions { CanvasSize = Game.GameSetup.CanvasSize, Seed = 1 });
        world.Log.KeepLines = false;

        if (withCamera)
        {
            var cam = world.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
        }
        else
        {
            world.CreateObject("no camera here");
        }

        var robot = world.CreateObject("robot");
        robot.AddComponent<SpriteRenderer>().sprite = "robot/body";
        robot.AddComponent<Spinner>();
        robot.AddComponent<Blinker>();

        var hud = world.CreateObject("hud");
        hud.AddComponent<Follower>().TargetName = "robot";
        world.CreateObject("score").AddComponent<Follower>().TargetName = "room_4";
        world.CreateObject("dust").AddComponent<Spinner>();

        // Two canvases (five objects) bring the count to exactly 2,000 and give the draw list interface work too.
        var hudCanvas = world.CreateObject("hud_canvas");
        hudCanvas.AddComponent<Canvas>().sortingOrder = 1;
        var scoreText = world.CreateObject("score_text", hudCanvas);
        scoreText.AddComponent<Text>().text = "12 / 40";
        var pauseButton = world.CreateObject("pause_button", hudCanvas);
        pauseButton.AddComponent<Image>().sprite = "ui/pause";
        pauseButton.AddComponent<Button>();
        var panelCanvas = world.CreateObject("panel_canvas");
        panelCanvas.AddComponent<Canvas>();
        panelCanvas.AddComponent<Image>().size = new Vector2(400f, 300f);
        world.CreateObject("panel_title", panelCanvas).AddComponent<Text>().text = "Tidy!";

        var items = new List<GameObject>();
        var details = new List<GameObject>();
        for (var r = 0; r < Rooms; r++)
        {
            var room = world.CreateObject($"room_{r}");
            room.transform.localPosition = new Vector3(r * 12f, 0f, 0f);
            for (var s = 0; s < ShelvesPerRoom; s++)
            {
                var shelf = world.CreateObject($"shelf_{r}_{s}", room);
                shelf.transform.localPosition = new Vector3(0f, s * 1.5f, 0f);
                shelf.transform.localEulerAngles = new Vector3(0f, 0f, s * 3f);
                shelf.AddComponent<SpriteRenderer>().sprite = "room/shelf";
                for (var i = 0; i < ItemsPerShelf; i++)
                {
                    var item = world.CreateObject($"item_{r}_{s}_{i}", shelf);
                    item.transform.localPosition = new Vector3(i * 0.8f, 0.4f, 0f);
                    var sr = item.AddComponent<SpriteRenderer>();
                    sr.sprite = $"items/thing_{i}";
                    sr.sortingOrder = i;
                    items.Add(item);
                    for (var d = 0; d < DetailsPerItem; d++)
                    {
                        var detail = world.CreateObject($"detail_{r}_{s}_{i}_{d}", item);
                        detail.transform.localPosition = new Vector3(0.1f * d, 0.1f, 0f);
                        var dsr = detail.AddComponent<SpriteRenderer>();
                        dsr.sprite = "items/sparkle";
                        dsr.sortingLayer = 1;
                        details.Add(detail);
                    }
                }
            }
        }

        var total = world.NameIndex.Count;
        if (total != ObjectCount)
        {
            throw new InvalidOperationException($"the bench scene has {total} objects, not {ObjectCount}");
        }

        // Sequences: spread over items, half waiting a frame, half a quarter of a second.
        for (var i = 0; i < SequenceCount; i++)
        {
            var ticker = items[(i * 7) % items.Count].AddComponent<Ticker>();
            ticker.EveryFrame = i % 2 == 0;
        }

        // Tweens: moves on items, rotations on details; half local, half in world space (the dearer path).
        for (var i = 0; i < TweenCount / 2; i++)
        {
            var item = items[(i * 3) % items.Count];
            world.Tweens.MoveTo(item, new TweenArgs(new Vector3(5f, 5f, 0f), 0f, TweenSeconds, IsLocal: i % 2 == 0));
            var detail = details[(i * 11) % details.Count];
            world.Tweens.RotateTo(detail, new TweenArgs(new Vector3(0f, 0f, 270f), 0f, TweenSeconds, IsLocal: i % 2 == 1));
        }

        for (var f = 0; f < WarmupFrames; f++)
        {
            world.Step();
        }

        CheckSteady(world);
        return world;
    }

    /// <summary>Throws unless every tween and sequence of the scene is still running.</summary>
    public static void CheckSteady(World world)
    {
        if (world.Tweens.Count != TweenCount || world.Sequences.Count != SequenceCount)
        {
            throw new InvalidOperationException(
                $"the bench scene is not in its steady state: {world.Tweens.Count} tweens (want {TweenCount}), "
                + $"{world.Sequences.Count} sequences (want {SequenceCount})");
        }
    }
}

/// <summary>Turns its object a little every frame.</summary>
internal sealed class Spinner : Component
{
    protected internal override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z + 1.5f);
    }
}

/// <summary>Fades its sprite in and out with game time.</summary>
internal sealed class Blinker : Component
{
    private SpriteRenderer? _sprite;

    protected internal override void Start() => _sprite = GetComponent<SpriteRenderer>();

    protected internal override void Update()
    {
        if (_sprite is not null)
        {
            var a = 0.5f + (0.5f * MathF.Sin((float)World.Time * 4f));
            _sprite.color = _sprite.color.WithAlpha(a);
        }
    }
}

/// <summary>Looks another object up by name every frame and follows it, as game code does.</summary>
internal sealed class Follower : Component
{
    public string TargetName { get; set; } = "";

    protected internal override void Update()
    {
        var target = Find(TargetName);
        if (target is not null)
        {
            var p = target.transform.position;
            transform.localPosition = new Vector3(p.X, p.Y + 1f, 0f);
        }
    }
}

/// <summary>A timed sequence that never ends: nudges its object's scale and waits, a frame or a quarter second.</summary>
internal sealed class Ticker : Component
{
    public bool EveryFrame { get; set; }

    public int Ticks { get; private set; }

    protected internal override void Start() => StartSequence(Run());

    private IEnumerator<Wait> Run()
    {
        while (true)
        {
            Ticks++;
            var s = 1f + (0.05f * MathF.Sin(Ticks * 0.1f));
            transform.localScale = new Vector3(s, s, 1f);
            yield return EveryFrame ? Wait.NextFrame : Wait.Seconds(0.25f);
        }
    }
}
