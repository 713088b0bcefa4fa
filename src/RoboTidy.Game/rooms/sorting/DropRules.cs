using System.Numerics;

namespace RoboTidy.Game;

/// <summary>What a drop does besides gliding into place.</summary>
public enum DropKind
{
    /// <summary>Into a dustbin: two moves, every room's dustbin counter, then the dustbin stage tests.</summary>
    Dustbin,

    /// <summary>Into place, onto a shelf or into a small bin: one counter and its threshold.</summary>
    Place,
}

/// <summary>What reaching a drop counter's threshold opens.</summary>
public enum OpeningKind
{
    None,

    /// <summary>Scale the named object in to (1, 1, 1).</summary>
    ScaleIn,

    /// <summary>Start the glow of the named items and make them draggable.</summary>
    Unlock,

    /// <summary>Call the named method of the room's controller (a scenery hint).</summary>
    Call,
}

/// <summary>What a threshold opens: its kind and its object, items or method.</summary>
public sealed record StageOpening(OpeningKind Kind, string? Target = null, string[]? Items = null)
{
    public static readonly StageOpening None = new(OpeningKind.None);
}

/// <summary>One glide target: an item of this name glides to this point.</summary>
public readonly record struct GlideTarget(string Name, float X, float Y);

/// <summary>
/// A drop rule: an item of the tag whose local position lies strictly inside the rectangle is dropped. The rule says
/// whether it needs the item's dustbin flag, whether it straightens the item, where items of each name glide, which
/// counter it raises and what the counter's threshold opens, and the sparkle of its finish. Its arrow is the tag's
/// hint, shown while an item of the tag is held and put out by the drop. A dustbin rule flies the item above the
/// bin, then into it. Every rule of the table is tested for every item, in table order. A round rule's area is an
/// opening (a bin's or a basket's mouth): it lights up as an oval while an item of its tag is carried. Its target is
/// the object the player aims at (the bin, the shelf, the box), which drop help makes part of the area.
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
    string? Counter = null,
    int Threshold = 0,
    StageOpening? Opens = null,
    string? ControllerObject = null,
    Vector2 Above = default,
    Vector2 Into = default,
    bool Round = false,
    string? Target = null)
{
    /// <summary>Whether a local position lies strictly inside the rule's rectangle.</summary>
    public bool Contains(float x, float y) => MinX < x && x < MaxX && MinY < y && y < MaxY;
}
