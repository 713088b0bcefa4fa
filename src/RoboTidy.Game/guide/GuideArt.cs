using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>The guidance's pictures (content/art/guide, whose README gives their sizes and placing) and where game objects sit on the overlay.</summary>
internal static class GuideArt
{
    public const string Hand = "guide/hand";
    public const string Check = "guide/check";
    public const string Badge = "guide/badge_restored";
    public const string Star = "guide/star";
    public const string CaptionCard = "guide/caption_card";
    public const string CelebratePanel = "guide/celebrate_panel";
    public const string FrameBefore = "guide/frame_before";
    public const string FrameAfter = "guide/frame_after";
    public const string FastForward = "guide/fastforward";
    public const string FastForwardOn = "guide/fastforward_on";
    public static readonly string[] Confetti = ["guide/confetti_1", "guide/confetti_2", "guide/confetti_3", "guide/confetti_4"];

    /// <summary>The hand's fingertip, from the picture's centre: what it points at goes there.</summary>
    public static readonly Vector2 Fingertip = new(-17f, 62f);

    /// <summary>The caption card's size, and the text it holds at its own size.</summary>
    public static readonly Vector2 CardSize = new(460f, 84f);

    public const float CardTextWidth = 400f;

    /// <summary>
    /// Where a game object's world position falls on the overlay's canvas, in reference pixels: both worlds' canvases
    /// span the same view at the same scale, and the overlay's camera looks from the origin.
    /// </summary>
    public static Vector2 OnCanvas(World game, Vector3 world)
    {
        var eye = game.MainCamera?.transform.position ?? Vector3.Zero;
        return new Vector2(world.X - eye.X, world.Y - eye.Y) * (game.CanvasSize.Y / Canvas.ViewHeight);
    }
}
