using System.Globalization;
using System.Text.Json;

namespace RoboTidy.Game.Tests.Visits;

/// <summary>
/// A player who will not wait, through the automation mode's requests only: presses every button of the room and
/// drags every item at random moments, before, during and after the jobs; ON with no tool, a tool while the robot
/// works, the same button twice in a row. It aims only at what a window of the game's own shape shows.
/// Afterwards <see cref="Finish"/> plays on from whatever state that left, to prove the room can still be completed.
/// </summary>
internal sealed class RestlessPlayer
{
    // The camera's view in world units: what a player can point at.
    private const float HalfWidth = 4.8f;
    private const float HalfHeight = 3.2f;

    private readonly AutomationSession _s;
    private readonly Random _rng;
    private readonly string[] _buttons;

    public RestlessPlayer(AutomationSession s, int seed)
    {
        _s = s;
        _rng = new Random(seed);
        _buttons = s.Send("""{"cmd":"with","component":"Button"}""").GetProperty("objects").EnumerateArray()
            .Select(o => o.GetProperty("name").GetString()!).Distinct().ToArray();
    }

    /// <summary>Presses made so far (each click, and each drag's press).</summary>
    public int Presses { get; private set; }

    /// <summary>Acts at random until the given number of presses is made or the room is left.</summary>
    public void Fidget(int presses)
    {
        var scene = _s.Scene;
        while (Presses < presses && _s.Scene == scene)
        {
            var roll = _rng.Next(100);
            if (roll < 30)
            {
                Click("ON");
            }
            else if (roll < 45)
            {
                Click(RoomController.ToolButtons[_rng.Next(RoomController.ToolButtons.Length)]);
            }
            else if (roll < 55)
            {
                var twice = _buttons[_rng.Next(_buttons.Length)];
                Click(twice);
                Click(twice);
            }
            else if (roll < 60)
            {
                Click(_buttons[_rng.Next(_buttons.Length)]);
            }
            else if (roll < 80)
            {
                DragSomething(home: true);
            }
            else if (roll < 90)
            {
                DragSomething(home: false);
            }
            else if (roll < 95)
            {
                Poke();
            }
            else
            {
                _s.Step(_rng.Next(60, 600)); // long enough for a job to end or the panel to come back
            }

            if (_s.Scene == scene)
            {
                _s.Step(1 + _rng.Next(45));
            }
        }
    }

    /// <summary>
    /// Plays the room to its end from any state: sorts what is left, makes the repairs, switches on a robot that
    /// waits with its tool, picks the next tool, and otherwise waits; fails when nothing moves the room on.
    /// </summary>
    public static void Finish(AutomationSession s, string seedNote)
    {
        var scene = s.Scene;
        var idle = 0;
        const int limit = 60 * 240;
        while (s.Scene == scene)
        {
            var counter = s.Counter;
            var item = AutomationRoomPlayer.SortOne(s);
            var acted = item is not null && !AutomationSession.HasComponent(s.Object(item), "Drag");
            foreach (var name in new[] { "indicator4", "sceneri", "lamp", "ON" }.Concat(RoomController.ToolButtons))
            {
                if (acted || s.Scene != scene)
                {
                    break;
                }

                if (TryClick(s, name))
                {
                    s.Step(name == "ON" ? 1 : 130);
                    acted = true;
                }
            }

            if (!acted && s.Scene == scene)
            {
                s.Step(30);
            }

            idle = s.Counter != counter || acted ? 0 : idle + 30;
            if (idle >= limit)
            {
                Assert.Fail($"{scene} is stuck ({seedNote}): {s.Counter} jobs done and nothing to press for {limit / 60} s; "
                    + $"the robot is at {s.Object(RoomController.Names.Robot).GetProperty("localPosition")}, ON {State(s, "ON")}");
            }
        }
    }

    private void Click(string name)
    {
        if (OnScreen(_s.Object(name)))
        {
            _s.Click(name);
            Presses++;
        }
    }

    private void DragSomething(bool home)
    {
        var items = _s.Send("""{"cmd":"with","component":"Drag"}""").GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("activeInHierarchy").GetBoolean() && OnScreen(o)).ToList();
        if (items.Count == 0)
        {
            Poke();
            return;
        }

        var item = items[_rng.Next(items.Count)];
        var rule = GameFixture.Rooms.Rules.FirstOrDefault(r => r.Tag == item.GetProperty("tag").GetString());
        var (x, y) = home && rule is not null
            ? ((rule.MinX + rule.MaxX) / 2f, (rule.MinY + rule.MaxY) / 2f)
            : (RandomX(), RandomY());
        _s.Send($$"""{"cmd":"press","name":"{{item.GetProperty("name").GetString()}}"}""");
        Presses++;
        _s.Step(1 + _rng.Next(3));
        _s.Send(Invariant($$"""{"cmd":"move","world":[{{RandomX()}},{{RandomY()}}]}"""));
        _s.Step(1 + _rng.Next(10));
        _s.Send(Invariant($$"""{"cmd":"move","world":[{{x}},{{y}}]}"""));
        _s.Step();
        _s.Send("""{"cmd":"release"}""");
    }

    private void Poke()
    {
        _s.Send(Invariant($$"""{"cmd":"press","world":[{{RandomX()}},{{RandomY()}}]}"""));
        Presses++;
        _s.Step();
        _s.Send("""{"cmd":"release"}""");
    }

    private float RandomX() => ((float)_rng.NextDouble() * 2f - 1f) * HalfWidth * 0.98f;

    private float RandomY() => ((float)_rng.NextDouble() * 2f - 1f) * HalfHeight * 0.98f;

    private static bool OnScreen(JsonElement obj)
    {
        var p = obj.GetProperty("position");
        return Math.Abs(p[0].GetDouble()) < HalfWidth && Math.Abs(p[1].GetDouble()) < HalfHeight;
    }

    /// <summary>Clicks the named button if a player could: shown, on screen, switched on, and on top where it is.</summary>
    private static bool TryClick(AutomationSession s, string name)
    {
        var found = s.Send($$"""{"cmd":"objects","name":"{{name}}"}""").GetProperty("objects");
        if (found.GetArrayLength() == 0 || !found[0].GetProperty("activeInHierarchy").GetBoolean() || !OnScreen(found[0]))
        {
            return false;
        }

        var button = found[0].GetProperty("components").EnumerateArray().FirstOrDefault(c => c.GetProperty("type").GetString() == "Button");
        if (button.ValueKind != JsonValueKind.Object || !button.GetProperty("enabled").GetBoolean() || !button.GetProperty("interactable").GetBoolean())
        {
            return false;
        }

        var hit = s.Send($$"""{"cmd":"click","name":"{{name}}"}""").GetProperty("hit");
        return hit.ValueKind == JsonValueKind.String && hit.GetString() == name;
    }

    private static string State(AutomationSession s, string name) =>
        string.Join(", ", s.Object(name).GetProperty("components").EnumerateArray().Select(c => c.ToString()));

    private static string Invariant(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
}
