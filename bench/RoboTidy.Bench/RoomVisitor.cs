using System.Numerics;
using RoboTidy.Game;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Bench;

/// <summary>
/// Plays a room from its start to the loading bar as a player would, through pointer input only: every draggable
/// item into its drop area, the scenery and lamp repairs where the room has them, then each tool and the ON button.
/// It knows the rooms only through the sorting tables and the tool button names, so it plays any room.
/// </summary>
public sealed class RoomVisitor
{
    private readonly World _world;

    public RoomVisitor(World world) => _world = world;

    /// <summary>Frames stepped so far by this visitor.</summary>
    public long Frames { get; private set; }

    /// <summary>Plays the room; returns a problem, or null when the room was finished and left.</summary>
    public string? Play()
    {
        var scene = _world.SceneName;
        Step(200);
        SortEverything();
        foreach (var repair in new[] { "indicator4", "sceneri", "lamp" })
        {
            var target = Named(repair);
            if (target?.GetComponent<Button>() is { } b && b.enabled && (target.GetComponent<SpriteRenderer>()?.enabled ?? true))
            {
                Click(target);
                Step(40);
            }
        }

        SortEverything();
        Step(70);
        var game = GameManager.Instance;
        foreach (var tool in RoomController.ToolButtons)
        {
            var button = Named(tool)?.GetComponent<Button>();
            if (button is null || !button.CanClick)
            {
                return $"the {tool} button cannot be clicked in {scene} (panel shown: {Named("tools")?.activeInHierarchy})";
            }

            var before = game.counter;
            var at = _world.MainCamera!.WorldToScreenPoint(_world.HitCentre(button.gameObject) ?? Vector2.Zero);
            if (_world.PressTarget(at) != button.gameObject)
            {
                return $"the {tool} button cannot be reached in {scene}: a press there lands on '{_world.PressTarget(at)?.name}'";
            }

            Click(button.gameObject);
            Step(130);
            var on = Named("ON");
            if (on is null)
            {
                return "the robot's ON button is missing";
            }

            Click(on);
            if (!StepUntil(() => game.counter > before || _world.SceneName != scene, 60 * 90))
            {
                return $"the {tool} job in {scene} did not end";
            }
        }

        return StepUntil(() => _world.SceneName != scene, 600) ? null : $"{scene} was not left after its fifth job";
    }

    private void SortEverything()
    {
        for (var guard = 0; guard < 60; guard++)
        {
            var next = _world.AllObjects().FirstOrDefault(o => o.activeInHierarchy && o.GetComponent<Drag>() is not null
                && RoomTable.Of(_world)!.Rules.Any(r => r.Tag == o.tag));
            if (next is null)
            {
                return;
            }

            var rule = RoomTable.Of(_world)!.Rules.First(r => r.Tag == next.tag);
            var target = new Vector2((rule.MinX + rule.MaxX) / 2f, (rule.MinY + rule.MaxY) / 2f);
            var cam = _world.MainCamera!;
            var from = cam.WorldToScreenPoint(new Vector2(next.transform.position.X, next.transform.position.Y));
            _world.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, from));
            Step(1);
            _world.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, cam.WorldToScreenPoint(target)));
            Step(1);
            _world.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, cam.WorldToScreenPoint(target)));
            Step(1);
            if (next.GetComponent<Drag>() is not null)
            {
                return; // it could not be dropped: leave it for the caller's checks
            }
        }
    }

    private GameObject? Named(string name) => _world.NameIndex.First(name) ?? _world.AllObjects().FirstOrDefault(o => o.name == name && o.activeInHierarchy);

    private void Click(GameObject target)
    {
        var centre = _world.HitCentre(target) ?? Vector2.Zero;
        var screen = _world.MainCamera!.WorldToScreenPoint(centre);
        _world.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, screen));
        Step(1);
        _world.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, screen));
        Step(1);
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _world.Step();
            Frames++;
        }
    }

    private bool StepUntil(Func<bool> condition, int limit)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(1);
        }

        return condition();
    }
}
