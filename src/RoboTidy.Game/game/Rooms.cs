namespace RoboTidy.Game;

/// <summary>One room of the house as the flow knows it.</summary>
public sealed record RoomInfo(int Number, string Scene, bool Interstitial, Action<GameManager> SelectFlag);

/// <summary>The four rooms in room order: number, scene, whether choosing it asks for an interstitial, its flag.</summary>
public static class Rooms
{
    public static readonly RoomInfo Bathroom = new(1, SceneNames.Bathroom, true, static g => g.washroom_bool = true);
    public static readonly RoomInfo Bedroom = new(2, SceneNames.Bedroom, false, static g => g.bedroom_bool = true);
    public static readonly RoomInfo Kitchen = new(3, SceneNames.Kitchen, true, static g => g.kitchen_bool = true);
    public static readonly RoomInfo TvLounge = new(4, SceneNames.TvLounge, false, static g => g.tvlounge_bool = true);

    public static readonly IReadOnlyList<RoomInfo> All = new[] { Bathroom, Bedroom, Kitchen, TvLounge };
}
