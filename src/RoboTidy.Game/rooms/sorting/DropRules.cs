namespace RoboTidy.Game;

/// <summary>What a drop does besides gliding into place.</summary>
public enum DropKind
{
    /// <summary>Into a dustbin: two moves, every dustbin counter, then the dustbin stage test.</summary>
    Dustbin,

    /// <summary>Into place, onto a shelf or into a small bin: one counter and its threshold.</summary>
    Place,
}

/// <summary>What reaching a drop counter's threshold opens.</summary>
public enum StageEffect
{
    None,
    ScalePanel,
    UnlockCap,
    BedroomSceneryHint,
    TvSceneryHint,
}

/// <summary>One glide target: an item of this name glides to this point.</summary>
public readonly record struct GlideTarget(string Name, float X, float Y);

/// <summary>
/// A drop rule: an item of the tag whose local position lies strictly inside the rectangle is dropped. The rule says
/// whether it needs the item's dustbin flag, whether it straightens the item, where items of each name glide,
/// which counter it raises and what the counter's threshold opens, and the sparkle and arrow of its finish.
/// </summary>
public sealed record DropRule(
    string Tag,
    float MinX,
    float MaxX,
    float MinY,
    float MaxY,
    DropKind Kind,
    string Particle,
    string Arrow,
    bool NeedsDustbinFlag = false,
    bool Straighten = false,
    bool ClearsDustbinFlag = false,
    bool LogsCount = false,
    GlideTarget[]? Glides = null,
    Func<GameManager, int>? Raise = null,
    int Threshold = 0,
    StageEffect Effect = StageEffect.None)
{
    /// <summary>Whether a local position lies strictly inside the rule's rectangle.</summary>
    public bool Contains(float x, float y) => MinX < x && x < MaxX && MinY < y && y < MaxY;
}

/// <summary>A dustbin stage: when the counter reaches its value in the room being played, the next items become draggable.</summary>
public sealed record DustbinStage(Func<GameManager, int> Counter, int Value, Func<GameManager, bool> RoomFlag, string[] Items);

/// <summary>The sorting tables of all four rooms.</summary>
public static class SortingTables
{
    /// <summary>The hint arrow each tag shows while an item of it is held.</summary>
    public static readonly (string Tag, string Arrow)[] Hints =
    {
        ("dustbin", "indicator"), ("shelf", "indicator1"), ("small_dustbin", "indicator2"), ("cap", "indicator3"),
        ("apple", "indicator6"), ("jug", "indicator7"), ("fries", "indicator8"), ("tv_small_dustbin", "indicator2"),
        ("cotion", "indicator11"),
    };

    /// <summary>Where items thrown into a dustbin fly: first above the bin, then, after 0.5 s, down into it.</summary>
    public static readonly (float X, float Y) AboveBin = (3.9f, -1.761f);
    public static readonly (float X, float Y) IntoBin = (3.9f, -2.801f);

    public static readonly DropRule[] Rules =
    {
        new("dustbin", 3.7f, 4.7f, -2.29f, -2.0f, DropKind.Dustbin, "Gud", "indicator", NeedsDustbinFlag: true, ClearsDustbinFlag: true),
        new("shelf", -3.225f, -1.856f, 1.343f, 1.891f, DropKind.Place, "Gud1", "indicator1", Straighten: true, ClearsDustbinFlag: true, LogsCount: true,
            Glides: new GlideTarget[] { new("tooth-brush", -2.772f, 1.693f), new("shelf_1", -2.39f, 1.905f), new("shelf_3", -2.676f, 1.905f), new("shelf_assets", -2.139f, 1.853f) },
            Raise: static g => ++g.shelfobject_count, Threshold: 4, Effect: StageEffect.ScalePanel),
        new("small_dustbin", -4.599f, -3.972f, -2.118f, -2.006f, DropKind.Place, "Gud3", "indicator2",
            Glides: new GlideTarget[] { new("toy", -4.278f, -2.184f), new("glases", -4.288f, -2.121f), new("ball", -4.257f, -2.208f) },
            Raise: static g => ++g.small_dustbin_objects, Threshold: 3, Effect: StageEffect.UnlockCap),
        new("tv_small_dustbin", -4.599f, -3.972f, -2.118f, -2.006f, DropKind.Place, "Gud3", "indicator2",
            Glides: new GlideTarget[]
            {
                new("toy1", -4.129f, -2.184f), new("glases1", -4.288f, -2.121f), new("ball1", -4.257f, -2.208f), new("toy (1)", -4.532f, -2.215f),
                new("toy_1", -3.924f, -2.191f), new("toy_2", -4.257f, -2.208f), new("toy_3", -4.312f, -2.235f),
            },
            Raise: static g => ++g.tvlounge_small_dustbinobject_count, Threshold: 7, Effect: StageEffect.TvSceneryHint),
        new("cap", -4.624f, -4.062f, -0.181f, 0.48f, DropKind.Place, "Gud2", "indicator3",
            Glides: new GlideTarget[] { new("cap", -4.358f, 0.067f) },
            Raise: static g => ++g.cap_object, Threshold: 1, Effect: StageEffect.BedroomSceneryHint),
        new("apple", -4.108f, -2.869f, -1.974f, -1.335f, DropKind.Place, "Gud3", "indicator6",
            Glides: new GlideTarget[] { new("apple", -3.261f, -1.928f) },
            Raise: static g => ++g.kitchen_counter, Threshold: 3, Effect: StageEffect.ScalePanel),
        new("jug", 2.063f, 2.596f, 1.007f, 1.56f, DropKind.Place, "Gud1", "indicator7", Straighten: true,
            Glides: new GlideTarget[] { new("jug", 2.301f, 1.28f) },
            Raise: static g => ++g.kitchen_counter, Threshold: 3, Effect: StageEffect.ScalePanel),
        new("fries", 0.731f, 1.306f, 0.194f, 0.769f, DropKind.Place, "Gud4", "indicator8", Straighten: true,
            Glides: new GlideTarget[] { new("fries_pack", 0.858f, 0.382f) },
            Raise: static g => ++g.kitchen_counter, Threshold: 3, Effect: StageEffect.ScalePanel),
        new("cotion", 0.913f, 1.437f, -0.48f, 0f, DropKind.Place, "Gud2", "indicator11", Straighten: true,
            Glides: new GlideTarget[] { new("cotion", 1.293f, -0.331f) },
            Raise: static g => ++g.kitchen_counter, Threshold: 3, Effect: StageEffect.ScalePanel),
    };

    /// <summary>The dustbin stage tests, all four made after every dustbin drop, in this order.</summary>
    public static readonly DustbinStage[] DustbinStages =
    {
        new(static g => g.dustbinobject_count, 6, static g => g.washroom_bool, new[] { "tooth-brush", "shelf_1", "shelf_3", "shelf_assets" }),
        new(static g => g.bedroom_dustbinobject_count, 4, static g => g.bedroom_bool, new[] { "toy", "glases", "ball" }),
        new(static g => g.kitchen_dustbinobject_count, 11, static g => g.kitchen_bool, new[] { "apple", "jug", "fries_pack" }),
        new(static g => g.tvlounge_dustbinobject_count, 5, static g => g.tvlounge_bool, new[] { "toy1", "glases1", "ball1", "toy (1)", "toy_1", "toy_2", "toy_3" }),
    };
}
