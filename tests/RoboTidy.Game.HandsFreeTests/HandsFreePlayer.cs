using System.Numerics;
using RoboTidy.Game.Tests.Shell;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;

namespace RoboTidy.Game.Tests.Visits;

/// <summary>How a player plays a room without dragging: keys only, gamepad buttons only, or short clicks only.</summary>
public enum Hands
{
    Keys,
    Pad,
    Clicks,
}

/// <summary>
/// A player who never holds a button down, through the shell as the window delivers input: with the keyboard (Tab
/// to move the ring, Enter to press, Escape to go back), with the gamepad (RB, A, B) or with the pointer's short
/// clicks alone (an item clicked follows the pointer to its place). It reads only what a player sees: where the ring
/// is, which items can be moved, which buttons show.
/// </summary>
internal sealed class HandsFreePlayer(ShellFixture f, Hands hands)
{
    private ShellLayer Layer => f.Layer;

    private World Game => f.World;

    private GameObject? Focus => Layer.Focus.Visible ? Layer.Focus.FocusedObject : null;

    /// <summary>From the room selection: the card of the room, then the room to its end (its loading bar starts).</summary>
    public void PlayRoom(string card)
    {
        Choose(o => o.name == card);
        f.Session.StepUntil(() => f.Scene != SceneNames.Selection, 120, $"leaving the room selection by {card}");
        var room = f.Scene;
        var guide = f.Content.Guide.Guide;
        for (var guard = 0; guard < 400 && f.Scene == room && GameManager.Instance.counter < 5; guard++)
        {
            if (f.Content.Guide.Guide.Room is null || AdvertShowing())
            {
                CloseAdvert();
            }
            else if (guide.Draggable.Count > 0 && !guide.RobotWorking)
            {
                SortOne(guide);
            }
            else if (Repair() is { } repair)
            {
                Choose(o => o == repair);
                f.Step(40);
            }
            else if (guide.ToolPanelShown && NextTool() is { } tool)
            {
                var done = GameManager.Instance.counter + 1;
                Choose(o => o == tool);
                f.Step(130);
                Choose(o => o == guide.OnButton);
                f.Session.StepUntil(() => GameManager.Instance.counter >= done || f.Scene != room, 60 * 90, $"the {tool.name} job in {room}");
            }
            else
            {
                f.Step(10);
            }
        }

        Assert.True(GameManager.Instance.counter >= 5, $"{hands}: {room} was not finished (counter {GameManager.Instance.counter})");
    }

    private bool AdvertShowing() => f.Ads?.Screen.ShowingKind is not null;

    private void CloseAdvert()
    {
        f.Session.StepUntil(() => !AdvertShowing() || f.Ads!.Screen.CanClose, 60 * 30, "an advert's close button");
        if (AdvertShowing())
        {
            Choose(o => o == f.Ads!.Screen.CloseControl);
        }

        f.Step(5);
    }

    /// <summary>One item into its place: picked up, carried to the place the ring offers, or clicked and led there.</summary>
    private void SortOne(Guide guide)
    {
        if (hands == Hands.Clicks)
        {
            var item = guide.Draggable[0];
            var rule = RoomTable.Of(Game)!.Rules.First(r => r.Tag == item.tag);
            Click(item);
            Assert.True(ReferenceEquals(Game.Dragged, item), $"a short click on {item.name} picks it up");
            var from = Screen(item);
            var to = Game.MainCamera!.WorldToScreenPoint(guide.AreaOf(rule).Centre);
            for (var i = 1; i <= 10 && guide.CanBeDragged(item); i++)
            {
                Layer.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, Vector2.Lerp(from, to, i / 10f)));
                f.Step();
            }

            Click(to);
            f.Step(60);
            Assert.False(guide.CanBeDragged(item), $"{item.name} was led through its place and stayed there");
            return;
        }

        MoveTo(o => guide.CanBeDragged(o));
        var picked = Focus!;
        Press();
        Assert.Equal(picked.name, f.Session.Send("""{"cmd":"scene"}""").GetProperty("held").GetString());
        Assert.True(Focus is { } place && !guide.CanBeDragged(place), $"the ring is on a place for {picked.name}, not on {Focus?.name}");
        Press();
        f.Session.StepUntil(() => !guide.CanBeDragged(picked), 60, $"{picked.name} travelling to its place");
        f.Step(60);
    }

    /// <summary>A repair the room waits for (the crooked picture, the lamp), when one shows.</summary>
    private GameObject? Repair()
    {
        foreach (var name in new[] { "indicator4", "sceneri", "lamp" })
        {
            if (Game.NameIndex.First(name)?.GetComponent<Platform.UI.Button>() is { CanClick: true } b && Layer.Focus.ReachableObjects().Contains(b.gameObject))
            {
                return b.gameObject;
            }
        }

        return null;
    }

    private GameObject? NextTool()
    {
        foreach (var name in RoomController.ToolButtons)
        {
            if (Game.NameIndex.First(name)?.GetComponent<Platform.UI.Button>() is { CanClick: true } b)
            {
                return b.gameObject;
            }
        }

        return null;
    }

    /// <summary>Presses what the player wants: the ring moved onto it and pressed, or a short click on it.</summary>
    private void Choose(Func<GameObject, bool> want)
    {
        if (hands == Hands.Clicks)
        {
            var target = Layer.Focus.ReachableObjects().FirstOrDefault(want) ?? throw new InvalidOperationException("nothing to click");
            Click(target);
            return;
        }

        MoveTo(want);
        Press();
    }

    /// <summary>Moves the ring on until it is on what the player wants.</summary>
    private void MoveTo(Func<GameObject, bool> want)
    {
        for (var i = 0; i < 60 && !(Focus is { } on && want(on)); i++)
        {
            Next();
        }

        Assert.True(Focus is { } focused && want(focused), $"{hands}: the ring never reached what was wanted (it is on {Focus?.name})");
    }

    private void Next()
    {
        if (hands == Hands.Pad)
        {
            Pad(PadButton.RightShoulder);
        }
        else
        {
            f.Tap(Key.Tab);
        }
    }

    private void Press()
    {
        if (hands == Hands.Pad)
        {
            Pad(PadButton.A);
        }
        else
        {
            f.Tap(Key.Enter);
        }
    }

    private void Pad(PadButton button)
    {
        Layer.Input.Enqueue(new InputEvent(InputEventKind.PadDown, default, Pad: button));
        f.Step();
        Layer.Input.Enqueue(new InputEvent(InputEventKind.PadUp, default, Pad: button));
        f.Step();
    }

    private Vector2 Screen(GameObject obj) => ShellLayer.ScreenCentre(obj) ?? throw new InvalidOperationException($"{obj.name} has no place on screen");

    private void Click(GameObject obj) => Click(Screen(obj));

    /// <summary>A quick click, as the window delivers one: down for a step, up in the next.</summary>
    private void Click(Vector2 at)
    {
        Layer.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, at));
        Layer.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, at));
        f.Step();
        Layer.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, at));
        f.Step();
    }
}
