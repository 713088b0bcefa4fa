/*
 * Plays one drag in each of four real room scenes and checks the draw order twice: while the junk
 * is held over the bin and after it is let go. The press, the move and the release go through the
 * world's input queue, with a frame stepped after each so that the game acts on it. Draws builds a
 * new list from the world as it stands at that moment, so it has to be called again after the
 * release.
 */
using System.Numerics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Rendering;

namespace RoboTidy.Game.Tests.Rooms;

/// <summary>How a piece of junk is drawn while the player carries it over the room's bin, in the real room scenes.</summary>
public sealed class HeldItemDrawOrderTests
{
    [Theory]
    [InlineData(SceneNames.Bathroom, "junk_peel")]
    [InlineData(SceneNames.Bedroom, "junk_paper")]
    [InlineData(SceneNames.Kitchen, "junk_core")]
    [InlineData(SceneNames.TvLounge, "junk_pizza")]
    public void Junk_carried_over_the_bin_is_drawn_in_front_of_it_and_goes_back_behind_it_when_let_go(string scene, string junk)
    {
        var game = new GameFixture().Start(scene);
        game.Step(5);
        var item = game.Object(junk);
        var bin = game.Object("dustbin_front");
        var cam = game.World.MainCamera!;
        var from = cam.WorldToScreenPoint(game.World.HitCentre(item)!.Value);
        var binAt = new Vector2(bin.transform.position.X, bin.transform.position.Y);
        // The pointer moves by the screen distance from the item's position to the bin's, not to
        // the bin itself. The item is grabbed at its hit centre, which may lie off its position,
        // so keeping that grab offset is what brings the position onto binAt.
        var over = from + cam.WorldToScreenPoint(binAt) - cam.WorldToScreenPoint(new Vector2(item.transform.position.X, item.transform.position.Y));

        game.World.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, from));
        game.Step();
        game.World.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, over));
        game.Step();

        Assert.True(Vector2.Distance(binAt, new Vector2(item.transform.position.X, item.transform.position.Y)) < 1e-3f, "the junk is over the bin");
        var held = Draws(game);
        var itemSprite = item.GetComponent<SpriteRenderer>()!.sprite!;
        var lastWorld = held.FindLastIndex(d => !d.Ui);
        Assert.Equal(itemSprite, held[lastWorld].Sprite);
        Assert.True(held.FindIndex(d => d.Ui) > lastWorld, "the interface is drawn above the carried junk");

        game.World.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, over));
        game.Step();

        var dropped = Draws(game);
        Assert.True(
            dropped.FindIndex(d => d.Sprite == itemSprite) < dropped.FindIndex(d => d.Sprite == bin.GetComponent<SpriteRenderer>()!.sprite),
            "let go away from the bin's opening, the junk is back in its place in the room, behind the bin's front");
    }

    private static List<DrawItem> Draws(GameFixture game)
    {
        var list = new DrawList();
        list.Build(game.World);
        return list.Items.ToList();
    }
}
