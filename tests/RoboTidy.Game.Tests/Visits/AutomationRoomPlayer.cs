using System.Globalization;
using System.Text.Json;

namespace RoboTidy.Game.Tests.Visits;

/// <summary>
/// Plays the room on screen through the automation mode's requests only, as an outside script would: every
/// draggable item into its drop area, the scenery and lamp where the room has them, then each tool and ON.
/// </summary>
internal static class AutomationRoomPlayer
{
    public static void Play(AutomationSession s)
    {
        var scene = s.Scene;
        PlayToItsEnd(s);
        s.StepUntil(() => s.Scene != scene, 600, $"leaving {scene}");
    }

    /// <summary>Plays the room on screen until its fifth job is counted (its loading bar then starts); <paramref name="afterOn"/> runs after each ON.</summary>
    public static void PlayToItsEnd(AutomationSession s, Action? afterOn = null)
    {
        s.Step(200);
        SortAll(s);
        foreach (var repair in new[] { "indicator4", "sceneri", "lamp" })
        {
            var found = s.Send($$"""{"cmd":"objects","name":"{{repair}}"}""").GetProperty("objects");
            if (found.GetArrayLength() > 0 && Pressable(found[0]))
            {
                s.Click(repair);
                s.Step(40);
            }
        }

        SortAll(s);
        s.Step(70);
        RunJobs(s, RoomController.ToolButtons, afterOn);
    }

    /// <summary>Each tool in turn: picked, ON once the robot is in place, and its job played until it is counted.</summary>
    public static void RunJobs(AutomationSession s, IEnumerable<string> tools, Action? afterOn = null)
    {
        var scene = s.Scene;
        foreach (var tool in tools)
        {
            var done = s.Counter + 1;
            var hit = s.Send($$"""{"cmd":"click","name":"{{tool}}"}""").GetProperty("hit");
            Assert.True(hit.ValueKind == JsonValueKind.String && hit.GetString() == tool, $"the {tool} button cannot be reached in {scene} (a press lands on {hit})");
            s.Step(130);
            s.Click("ON");
            afterOn?.Invoke();
            s.StepUntil(() => s.Counter >= done || s.Scene != scene, 60 * 90, $"the {tool} job in {scene}");
        }
    }

    private static void SortAll(AutomationSession s)
    {
        for (var guard = 0; guard < 60; guard++)
        {
            var item = SortOne(s);
            if (item is null)
            {
                return;
            }

            Assert.False(AutomationSession.HasComponent(s.Object(item), "Drag"), $"'{item}' was not dropped into its drop area");
        }
    }

    /// <summary>Carries one draggable item on screen into the middle of its drop area; its name, or null when none is left.</summary>
    public static string? SortOne(AutomationSession s)
    {
        var draggable = s.Send("""{"cmd":"with","component":"Drag"}""").GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("activeInHierarchy").GetBoolean())
            .Select(o => (Name: o.GetProperty("name").GetString()!, Tag: o.GetProperty("tag").GetString()!))
            .FirstOrDefault(o => Rules(s).Any(r => r.Tag == o.Tag));
        if (draggable.Name is null)
        {
            return null;
        }

        var rule = Rules(s).First(r => r.Tag == draggable.Tag);
        s.DragTo(draggable.Name, (rule.MinX + rule.MaxX) / 2f, (rule.MinY + rule.MaxY) / 2f);
        return draggable.Name;
    }

    /// <summary>The drop rules of the content the session plays.</summary>
    private static DropRule[] Rules(AutomationSession s) => RoomTable.Of(s.Game.World)!.Rules;

    private static bool Pressable(JsonElement obj)
    {
        if (!obj.GetProperty("activeInHierarchy").GetBoolean())
        {
            return false;
        }

        var comps = obj.GetProperty("components").EnumerateArray().ToList();
        var button = comps.FirstOrDefault(c => c.GetProperty("type").GetString() == "Button");
        var sprite = comps.FirstOrDefault(c => c.GetProperty("type").GetString() == "SpriteRenderer");
        return button.ValueKind == JsonValueKind.Object && button.GetProperty("enabled").GetBoolean()
            && (sprite.ValueKind != JsonValueKind.Object || sprite.GetProperty("enabled").GetBoolean());
    }

    public static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
