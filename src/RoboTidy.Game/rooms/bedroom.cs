namespace RoboTidy.Game;

/// <summary>The bedroom's controller: the room frame plus the crooked wall scenery's hint and repair.</summary>
public sealed class bedroom : RoomWithBroomFlag
{
    public RoboTidy.Platform.Scene.GameObject? wallsceneri;

    /// <summary>Shows the hint arrow on the scenery, once the cap is in place.</summary>
    public void sceneri_arrow() => this.SetArrow("indicator4", true);

    /// <summary>Straightens the scenery with a sparkle and brings up the tool panel.</summary>
    public void sceneri_button() => Scenery.Repair(this, wallsceneri, "indicator4", bringPanel: true);
}
