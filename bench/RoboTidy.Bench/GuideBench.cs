using System.Globalization;
using RoboTidy.Game;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.Store;
using static RoboTidy.Bench.FrameHarness;

namespace RoboTidy.Bench;

/// <summary>
/// What the guidance costs a room's frame, headless on the real content: the bathroom at its first stage (caption,
/// outlines pulsing, the first-run hand), then with a piece of junk held (its drop area lit). A frame stepped
/// through the shell (which watches the room) against one stepped alone, and the game's draw list built with the
/// guidance's decoration against one without, each pair timed in turns; and the bytes each allocates.
/// </summary>
public static class GuideBench
{
    private const int Frames = 6_000;

    public static int Run(TextWriter output)
    {
        var folder = new ContentFolder(ContentFolder.FindDefault() ?? throw new InvalidOperationException("no content folder found"));
        var errors = new List<string>();
        var content = GameSetup.LoadContent(folder, new SvgSpriteCatalog(folder), errors)
            ?? throw new InvalidOperationException(string.Join("\n", errors));
        var store = new MemoryIntStore();
        store.SetInt(ProgressKeys.LevelCompleted, 3);
        var world = new World(new WorldOptions
        {
            CanvasSize = GameSetup.CanvasSize, Scenes = content.Scenes, Store = store, Sprites = new SvgSpriteCatalog(folder),
            Settings = content.Scenes.Settings, Services = content.Services, Seed = 1,
        });
        world.Log.KeepLines = false;
        world.ScreenSize = new System.Numerics.Vector2(1200, 800);
        var settings = UserSettings.InMemory(ShellSettings.All);
        var guidance = new GameShell(settings);
        var shell = new ShellLayer(world, guidance) { Settings = settings };
        world.LoadSceneNow("Selection_scene");
        Steps(shell, 2);
        var card = world.NameIndex.First("BathroomButton")!;
        Press(shell, ShellLayer.ScreenCentre(card)!.Value);
        Steps(shell, 300);
        var guide = guidance.Guide.Guide;
        Check(guide.Caption is not null && guide.Pulsing && guide.DragHint is not null, "the bathroom's first stage");
        Measure(output, "first stage", world, shell, guidance.Decoration);

        // A piece of junk held half way to the bin: the drop area lit under it.
        var can = world.NameIndex.First("junk_can")!;
        var at = world.MainCamera!.WorldToScreenPoint(world.HitCentre(can)!.Value);
        shell.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, at));
        Steps(shell, 2);
        shell.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, at + new System.Numerics.Vector2(150f, -60f)));
        Steps(shell, 2);
        Check(guide.LitAreas.Count == 1, "a held item's lit area");
        Measure(output, "an item held", world, shell, guidance.Decoration);
        Check(guide.LitAreas.Count == 1, "the item still held");
        return 0;
    }

    private static void Measure(TextWriter output, string moment, World world, ShellLayer shell, IDrawDecoration decoration)
    {
        var plainList = new DrawList();
        var guidedList = new DrawList { Decoration = decoration };
        for (var i = 0; i < 600; i++)
        {
            shell.Step();
            plainList.Build(world);
            guidedList.Build(world);
        }

        // One unreported round first, so both sides run the code the JIT settles on.
        MeasureInTurns(Frames, world.Step, shell.Step);
        MeasureInTurns(Frames, () => plainList.Build(world), () => guidedList.Build(world));

        var (alone, through) = MeasureInTurns(Frames, world.Step, shell.Step);
        Print(output, $"{moment}: room frame alone", Micro(alone.Mean) + ", " + Bytes(alone.BytesPerOp, "frame"));
        Print(output, $"{moment}: room frame through the shell", Micro(through.Mean) + ", " + Bytes(through.BytesPerOp, "step"));
        var (plain, guided) = MeasureInTurns(Frames, () => plainList.Build(world), () => guidedList.Build(world));
        Print(output, $"{moment}: draw list without the guidance", Micro(plain.Mean) + ", " + Bytes(plain.BytesPerOp, "build"));
        Print(output, $"{moment}: draw list with the guidance", Micro(guided.Mean) + ", " + Bytes(guided.BytesPerOp, "build"));
        var outlined = guidedList.Items.Count(i => i.Emphasis > 0f);
        Print(output, $"{moment}: outlined sprites", outlined.ToString(CultureInfo.InvariantCulture) + $" (the window draws each with {24} silhouette stamps)");
    }

    private static void Steps(ShellLayer shell, int n)
    {
        for (var i = 0; i < n; i++)
        {
            shell.Step();
        }
    }

    private static void Press(ShellLayer shell, System.Numerics.Vector2 at)
    {
        shell.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, at));
        shell.Step();
        shell.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, at));
        shell.Step();
    }

    private static void Check(bool ok, string what)
    {
        if (!ok)
        {
            throw new InvalidOperationException($"the guide bench did not reach {what}");
        }
    }
}
