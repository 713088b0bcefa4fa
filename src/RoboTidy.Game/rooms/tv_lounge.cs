using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Game;

/// <summary>The TV lounge's controller: the room frame plus the scenery and lamp repairs, in that order.</summary>
public sealed class tv_lounge : RoomWithBroomFlag
{
    public RoboTidy.Platform.Scene.GameObject? wallsceneri;

    /// <summary>Shows the hint on the scenery and lets it be pressed, after the seventh small-bin drop.</summary>
    public void sceneri_arrow()
    {
        this.SetArrow("indicator9", true);
        this.SetButtonEnabled("sceneri", true);
    }

    /// <summary>Straightens the scenery, then passes on to the lamp.</summary>
    public void sceneri_button()
    {
        Scenery.Repair(this, wallsceneri, "indicator9", bringPanel: false);
        this.SetButtonEnabled("sceneri", false);
        this.SetButtonEnabled("lamp", true);
        this.SetArrow("indicator10", true);
    }

    /// <summary>Turns the lamp straight, makes "cotion" draggable and brings up the tool panel.</summary>
    public void lamp_button()
    {
        this.SetArrow("indicator10", false);
        this.Burst("Liberate_02 Butterfly1");
        this.PlaySound("s_cmpl");
        if (Find("lamp") is { } lamp)
        {
            World.Tweens.RotateTo(lamp, new TweenArgs(Vector3.Zero, 0f, 0.5f, true));
        }

        this.SetButtonEnabled("lamp", false);
        if (Find<SpriteAnimation>("cotion") is { } glow)
        {
            glow.enabled = true;
        }

        Drag.MakeDraggable(this, "cotion");
        rebort_objects_panal?.SetActive(true);
    }
}
