using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Game;

/// <summary>
/// A draggable item. While held it follows the pointer; the first frame its position is inside the drop area of its
/// tag, it is dropped: it glides into place, sparkles, its hint arrow goes out, it stops being draggable and a
/// counter goes up, which may open the room's next stage. Released elsewhere, it goes back where it was picked up.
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
    }

    protected override void OnPointerDrag()
    {
        transform.position = PointerWorld() + offset;
        ActionMoveEvent?.Invoke();
        var local = transform.localPosition;
        var rules = SortingTables.Rules;
        for (var i = 0; i < rules.Length; i++)
        {
            var rule = rules[i];
            if (rule.Tag == tag && rule.Contains(local.X, local.Y) && (!rule.NeedsDustbinFlag || dustbincount))
            {
                Log.Write("object in rect");
                Drop(rule);
            }
        }
    }

    protected override void OnPointerUp()
    {
        World.Input.cursorVisible = true;
        ActionUpEvent?.Invoke();
        dustbincount = true;
        SetHint(false);
        transform.position = GameManager.Instance.is_old_position;
    }

    private Vector3 PointerWorld()
    {
        var mouse = World.Input.mousePosition;
        var cam = World.MainCamera;
        return cam is null ? new Vector3(mouse, screenPoint.Z) : cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, screenPoint.Z));
    }

    private void SetHint(bool shown)
    {
        foreach (var (hintTag, arrow) in SortingTables.Hints)
        {
            if (hintTag == tag)
            {
                this.SetArrow(arrow, shown);
            }
        }
    }

    private void Drop(DropRule rule)
    {
        var game = GameManager.Instance;
        var tweens = World.Tweens;
        if (rule.Kind == DropKind.Dustbin)
        {
            var (ax, ay) = SortingTables.AboveBin;
            var (ix, iy) = SortingTables.IntoBin;
            tweens.MoveTo(gameObject, new TweenArgs(new Vector3(ax, ay, 0f), 0f, 1f, true));
            tweens.MoveTo(gameObject, new TweenArgs(new Vector3(ix, iy, 0f), 0.5f, 1f, true));
            dustbincount = false;
            game.dustbinobject_count++;
            game.bedroom_dustbinobject_count++;
            game.kitchen_dustbinobject_count++;
            game.tvlounge_dustbinobject_count++;
            Finish(rule);
            DustbinStageTest(game);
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

        var count = rule.Raise!(game);
        if (rule.LogsCount)
        {
            Log.Write(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Finish(rule);
        if (count == rule.Threshold)
        {
            OpenStage(rule.Effect);
        }
    }

    /// <summary>The common end of every drop: the item stops being draggable, sparkles and its arrow goes out.</summary>
    private void Finish(DropRule rule)
    {
        Destroy(this);

        // The drop takes the item away from the press, so its release never comes: give the cursor back when the
        // press ends all the same, or it would stay hidden.
        gameObject.AddComponent<CursorReturn>();
        this.Burst(rule.Particle);
        this.PlaySound("s_cmpl");
        this.SetArrow(rule.Arrow, false);
        if (GetComponent<SpriteAnimation>() is { } anim)
        {
            anim.enabled = false;
        }
    }

    private void DustbinStageTest(GameManager game)
    {
        foreach (var stage in SortingTables.DustbinStages)
        {
            if (stage.Counter(game) != stage.Value || !stage.RoomFlag(game))
            {
                continue;
            }

            foreach (var item in stage.Items)
            {
                SetAnimation(item, true);
            }

            this.SetArrow("indicator", false);
            foreach (var item in stage.Items)
            {
                MakeDraggable(this, item);
            }
        }
    }

    private void OpenStage(StageEffect effect)
    {
        switch (effect)
        {
            case StageEffect.ScalePanel:
                if (Find(RoomController.Names.Panel) is { } panel)
                {
                    World.Tweens.ScaleTo(panel, new TweenArgs(Vector3.One, 0.5f, 0.5f, true));
                }

                break;
            case StageEffect.UnlockCap:
                SetAnimation("cap", true);
                MakeDraggable(this, "cap");
                break;
            case StageEffect.BedroomSceneryHint:
                Find<bedroom>("bedroom")?.sceneri_arrow();
                break;
            case StageEffect.TvSceneryHint:
                Find<tv_lounge>("tv_lounge")?.sceneri_arrow();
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
