/*
 * Builds a small room, brings the pointer into a chosen state and compares the names in the
 * resulting draw list, back to front. Room lays out the sprites and one interface image, Order
 * turns a DrawList into names, and the theory walks through the moments of a press, a drag and a
 * release. A second test repeats the build during a drag and measures the memory it allocates. The
 * pointer is set first and a step follows, since the tests read the list only after a frame has
 * handled the input.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>The order the draw list puts the world and the interface in, and where a dragged object goes in it.</summary>
public sealed class DrawOrderTests
{
    /// <summary>Handles presses but does not follow them: holding it is no drag.</summary>
    private sealed class PressOnly : Component
    {
        protected internal override void OnPointerDown()
        {
        }
    }

    /// <summary>
    /// A floor, an item with a label on it, a bin in front of the item (a higher layer) at the same place, and a
    /// picture in a corner of a canvas. The item handles presses with or without following them.
    /// </summary>
    private static (World World, GameObject Item, Component Handler) Room(bool drags)
    {
        // The layers give floor 0, item 6, label 6 with order 1, and bin 7, so the bin covers the
        // item until a drag lifts it. The label is a child of the item and must rise with it.
        var w = Stage.NewWorld();
        w.AddCamera();
        Sprite(w, "floor", null, layer: 0, order: 0);
        var item = w.AddArea("item", Vector2.Zero).gameObject;
        item.AddComponent<SpriteRenderer>().sprite = "item";
        item.GetComponent<SpriteRenderer>()!.sortingLayer = 6;
        Component handler = drags ? item.AddComponent<PointerProbe>() : item.AddComponent<PressOnly>();
        Sprite(w, "label", item, layer: 6, order: 1);
        Sprite(w, "bin", null, layer: 7, order: 0);
        w.AddCanvas().AddImage("hud", new Vector2(500f, 350f), new Vector2(50f, 50f));
        return (w, item, handler);
    }

    private static void Sprite(World w, string name, GameObject? parent, int layer, int order)
    {
        var sr = w.CreateObject(name, parent).AddComponent<SpriteRenderer>();
        sr.sprite = name;
        sr.sortingLayer = layer;
        sr.sortingOrder = order;
    }

    private static string[] Order(World w)
    {
        var list = new DrawList();
        list.Build(w);
        // The room holds a single interface image, so one fixed name is enough for it; world
        // entries are told apart by their sprite.
        return list.Items.Select(i => i.Ui ? "hud" : i.Sprite!).ToArray();
    }

    private static readonly string[] AsLaidOut = ["floor", "item", "label", "bin", "hud"];
    /// <summary>
    /// The item and its label move past the bin, keep their order between themselves and stay below
    /// the interface.
    /// </summary>
    private static readonly string[] Lifted = ["floor", "bin", "item", "label", "hud"];

    public static TheoryData<string, string[]> Moments() => new()
    {
        { "before any press", AsLaidOut },
        { "while it is dragged", Lifted },
        { "while it is dragged off to one side", Lifted },
        { "after the release", AsLaidOut },
        { "while held by an object that does not drag", AsLaidOut },
        { "while held after its drag handler was removed", AsLaidOut },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_dragged_object_and_what_is_under_it_draw_above_the_world_and_below_the_interface(string moment, string[] expected)
    {
        // This moment alone gets the PressOnly handler; the others get the probe that follows the
        // pointer.
        var (w, item, handler) = Room(drags: moment != "while held by an object that does not drag");
        var at = w.ScreenOf(item);
        if (moment != "before any press")
        {
            w.Down(at);
            w.Step();
        }

        // Moments without a case need nothing more: they are either untouched or already pressed
        // and stepped.
        switch (moment)
        {
            case "while it is dragged off to one side":
                w.Move(at + new Vector2(400f, 0f));
                w.Step();
                break;
            case "after the release":
                w.Up(at);
                w.Step();
                break;
            case "while held after its drag handler was removed":
                // The pointer stays down here, so only the loss of the handler can end the lift.
                Component.Destroy(handler);
                w.Step();
                break;
        }

        Assert.Equal(expected, Order(w));
    }

    [Fact]
    public void Building_the_list_while_an_object_is_dragged_allocates_nothing()
    {
        var (w, item, _) = Room(drags: true);
        w.Down(w.ScreenOf(item));
        w.Step();
        var list = new DrawList();

        Assert.Equal(0, AllocatedBy(list, w, 50));
        // Confirms that the builds measured above took the path for a dragged object.
        Assert.Equal(Lifted, list.Items.Select(i => i.Ui ? "hud" : i.Sprite!).ToArray());
    }

    /// <summary>
    /// The first build runs before the counter is read, so the list can grow its storage
    /// unmeasured. The counter covers this thread only. The attributes have the method optimised
    /// when it is first compiled and keep it out of its caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static long AllocatedBy(DrawList list, World w, int builds)
    {
        list.Build(w);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < builds; i++)
        {
            list.Build(w);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
