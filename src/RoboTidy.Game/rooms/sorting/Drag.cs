using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Game;

/// <summary>
/// A draggable item. While held it follows the pointer; the first frame its motion passes through the drop area of
/// its tag (see <see cref="DropAreas"/>), or when it is let go over that area, it is dropped: it glides into place,
/// sparkles, its hint arrow goes out, it stops being draggable and a counter goes up, which may open the room's next
/// stage. Released elsewhere, it goes back where it was picked up.
/// </summary>
public sealed class Drag : Component
{
    /// <summary>Set in the scene; nothing reads it.</summary>
    public GameObject? shawer_sound;

    // Never assigned: its z is the depth of every screen-to-world conversion here.
#pragma warning disable CS0649
    private Vector3 screenPoint;
#pragma warning restore CS0649
    private Vector3 offset;

    /// <summary>Set on pointer down and release; a dustbin drop needs it and clears it.</summary>
    public bool dustbincount;
    public bool var1;
    public bool var2;

    public event Action? ActionDownEvent;

    public event Action? ActionMoveEvent;

    public event Action? ActionUpEvent;

    /// <summary>Makes the named object draggable: a new item component, starting with its dustbin flag false.</summary>
    public static void MakeDraggable(Component caller, string objectName)
    {
        if (caller.Find(objectName) is { } item)
        {
            item.AddComponent<Drag>();
        }
    }

    protected override void OnPointerDown()
    {
        var p = transform.position;
        offset = p - PointerWorld();
        World.Input.cursorVisible = false;
        ActionDownEvent?.Invoke();
        dustbincount = true;
        SetHint(true);
        GameManager.Instance.is_old_position = transform.localPosition;
        DropAreas.Of(World)?.PickedUp(this, Local);
    }

    protected override void OnPointerDrag()
    {
        transform.position = PointerWorld() + offset;
        ActionMoveEvent?.Invoke();
        var now = Local;
        var areas = DropAreas.Of(World);
        var from = areas?.MovedTo(this, now) ?? now;
        TryDrop(areas, from, now);
    }

    protected override void OnPointerUp()
    {
        World.Input.cursorVisible = true;
        ActionUpEvent?.Invoke();
        dustbincount = true;
        SetHint(false);

        // The hand lets go where the pointer is now, which the item may not have followed yet (a move and the release
        // in one frame): its path runs on to there, and over its area (where the area lights up) it drops there
        // rather than going home.
        var areas = DropAreas.Of(World);
        transform.position = PointerWorld() + offset;
        var now = Local;
        var from = areas?.MovedTo(this, now) ?? now;
        areas?.LetGo(this);
        if (!TryDrop(areas, from, now))
        {
            transform.position = GameManager.Instance.is_old_position;
        }
    }

    private Vector2 Local => new(transform.localPosition.X, transform.localPosition.Y);

    /// <summary>Tests every rule of the item's tag, in table order, each on its own; true when one dropped the item.</summary>
    private bool TryDrop(DropAreas? areas, Vector2 from, Vector2 now)
    {
        var dropped = false;
        var rules = RoomTable.Of(World)?.Rules ?? [];
        for (var i = 0; i < rules.Length; i++)
        {
            var rule = rules[i];
            if (rule.Tag != tag || (rule.NeedsDustbinFlag && !dustbincount))
            {
                continue;
            }

            var taken = areas is null ? rule.Contains(now.X, now.Y) : areas.AreaOf(World, rule).Crossed(from, now);
            if (taken)
            {
                Log.Write("object in rect");
                Drop(rule);
                dropped = true;
            }
        }

        return dropped;
    }

    private Vector3 PointerWorld()
    {
        var mouse = World.Input.mousePosition;
        var cam = World.MainCamera;
        return cam is null ? new Vector3(mouse, screenPoint.Z) : cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, screenPoint.Z));
    }

    /// <summary>Shows or hides the hint arrow of the item's tag: the arrow of every rule for that tag.</summary>
    private void SetHint(bool shown)
    {
        foreach (var rule in RoomTable.Of(World)?.Rules ?? [])
        {
            if (rule.Tag == tag)
            {
                this.SetArrow(rule.Arrow, shown);
            }
        }
    }

    private void Drop(DropRule rule)
    {
        var game = GameManager.Instance;
        var tweens = World.Tweens;
        var rooms = RoomTable.Of(World)?.Rooms ?? [];
        if (rule.Kind == DropKind.Dustbin)
        {
            tweens.MoveTo(gameObject, new TweenArgs(new Vector3(rule.Above, 0f), 0f, 1f, true));
            tweens.MoveTo(gameObject, new TweenArgs(new Vector3(rule.Into, 0f), 0.5f, 1f, true));
            dustbincount = false;

            // Every room's dustbin counter counts every drop; each room's start sets its own back to 0, and only the
            // room being played has its flag set, so only its stage can open.
            foreach (var room in rooms)
            {
                if (room.Dustbin is { } stage)
                {
                    game.Counter(stage.Counter)++;
                }
            }

            Finish(rule);
            DustbinStageTest(game, rooms, rule.Arrow);
            return;
        }

        if (rule.Straighten)
        {
            tweens.RotateTo(gameObject, new TweenArgs(Vector3.Zero, 0f, 1f, true));
        }

        foreach (var glide in rule.Glides ?? Array.Empty<GlideTarget>())
        {
            if (glide.Name == name)
            {
                tweens.MoveTo(gameObject, new TweenArgs(new Vector3(glide.X, glide.Y, 0f), 0.5f, 0.5f, true));
            }
        }

        if (rule.ClearsDustbinFlag)
        {
            dustbincount = false;
        }

        var count = ++game.Counter(rule.Counter!);
        if (rule.LogsCount)
        {
            Log.Write(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Finish(rule);
        if (rule.Opens is { Kind: not OpeningKind.None } opening && count == rule.Threshold)
        {
            OpenStage(opening, rule.ControllerObject);
        }
    }

    /// <summary>The common end of every drop: the item stops being draggable, sparkles and its arrow goes out.</summary>
    private void Finish(DropRule rule)
    {
        Destroy(this);
        DropAreas.Of(World)?.LetGo(this);

        // The drop takes the item away from the press, so its release never comes: give the cursor back when the
        // press ends all the same, or it would stay hidden.
        gameObject.AddComponent<CursorReturn>();
        this.Burst(rule.Particle);
        this.PlaySound(RoomController.Names.Complete);
        this.SetArrow(rule.Arrow, false);
        if (GetComponent<SpriteAnimation>() is { } anim)
        {
            anim.enabled = false;
        }
    }

    /// <summary>After every dustbin drop, in table order: the stage of each room whose counter is at its value while it is played.</summary>
    private void DustbinStageTest(GameManager game, IReadOnlyList<RoomDefinition> rooms, string dustbinArrow)
    {
        foreach (var room in rooms)
        {
            if (room.Dustbin is { } stage && game.Counter(stage.Counter) == stage.OpensAt && game.RoomFlag(stage.RoomFlag))
            {
                Unlock(stage.Unlock, dustbinArrow);
            }
        }
    }

    /// <summary>The items glow, then become draggable; a dustbin stage also puts the dustbin's arrow out in between.</summary>
    private void Unlock(string[] items, string? arrowOut)
    {
        foreach (var item in items)
        {
            SetAnimation(item, true);
        }

        if (arrowOut is not null)
        {
            this.SetArrow(arrowOut, false);
        }

        foreach (var item in items)
        {
            MakeDraggable(this, item);
        }
    }

    private void OpenStage(StageOpening opening, string? controllerObject)
    {
        switch (opening.Kind)
        {
            case OpeningKind.ScaleIn:
                if (Find(opening.Target!) is { } target)
                {
                    World.Tweens.ScaleTo(target, new TweenArgs(Vector3.One, 0.5f, 0.5f, true));
                }

                break;
            case OpeningKind.Unlock:
                Unlock(opening.Items!, null);
                break;
            case OpeningKind.Call:
                if (controllerObject is not null && Find(controllerObject) is { } controller)
                {
                    World.CallByName(controller, opening.Target!);
                }

                break;
        }
    }

    private void SetAnimation(string objectName, bool enabled)
    {
        if (Find<SpriteAnimation>(objectName) is { } anim)
        {
            anim.enabled = enabled;
        }
    }
}

/// <summary>Shows the pointer cursor again once the press that dropped an item has ended, then removes itself.</summary>
public sealed class CursorReturn : Component
{
    protected override void Update()
    {
        if (!World.Input.PointerHeld)
        {
            World.Input.cursorVisible = true;
            Destroy(this);
        }
    }
}
