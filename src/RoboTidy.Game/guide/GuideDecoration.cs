using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>
/// The guidance drawn into the game's own picture, changing nothing of the game: the outline of the items that can
/// be dragged (pulsing until the stage's first pickup), a stage's items pulsing once as it opens, the shake of an
/// item let go in the wrong place, the lit drop areas of the item carried (below it), the ON button pulsing while
/// the robot waits for it, and a restored room's card showing its picture restored. Pulses run on the game's time,
/// so they hold during a pause; with "reduce motion" nothing moves or grows (a wrong release blushes instead).
/// </summary>
public sealed class GuideDecoration(Guide guide, RoomCards cards) : IDrawDecoration
{
    /// <summary>The lit drop area's art, stretched to its rectangle: a glowing band, or an oval for a round opening.</summary>
    public const string DropGlow = "guide/drop_glow";

    public const string DropGlowRound = "guide/drop_glow_round";

    private const float OutlinePeriod = 1.1f;
    private const float OnPeriod = 0.9f;

    public void Decorate(DrawList list, GameObject obj, ref DrawItem item)
    {
        if (guide.Room is not null)
        {
            Room(obj, ref item, Seconds(list), list.ReduceMotion);
        }
        else if (cards.Restored.Count > 0 && cards.PictureOf(obj) is { } restored && item.Kind == DrawKind.Sprite)
        {
            item.Sprite = restored;
        }
    }

    public void AddWorldItems(DrawList list)
    {
        var areas = guide.LitAreas;
        if (areas.Count == 0)
        {
            return;
        }

        var strength = list.ReduceMotion ? 0.9f : 0.75f + (0.25f * Wave(Seconds(list), 0.8f));
        for (var i = 0; i < areas.Count; i++)
        {
            var r = areas[i];
            var area = guide.AreaOf(r);
            list.AddDecoration(new DrawItem
            {
                Kind = DrawKind.Sprite,
                Sprite = r.Round ? DropGlowRound : DropGlow,
                Center = area.Centre,
                Size = area.Size,
                Color = Color.White.WithAlpha(strength),
                Fill = 1f,
            });
        }
    }

    private void Room(GameObject obj, ref DrawItem item, double seconds, bool reduce)
    {
        if (item.Kind != DrawKind.Sprite)
        {
            return;
        }
        if (guide.CanBeDragged(obj))
        {
            item.Emphasis = reduce ? 0.85f : guide.Pulsing ? 0.4f + (0.6f * Wave(seconds, OutlinePeriod)) : 0.7f;
            if (guide.OpenPulse(obj) is { } p)
            {
                item.Emphasis = 1f;
                if (!reduce)
                {
                    item.Size *= 1f + (0.22f * MathF.Sin(p * MathF.PI));
                }
            }
        }

        if (ReferenceEquals(obj, guide.Held))
        {
            // The item in hand stands out, lifted a little: from the keyboard it waits where it was for its place.
            item.Emphasis = 1f;
            if (!reduce)
            {
                item.Size *= 1.08f;
            }
        }

        if (ReferenceEquals(obj, guide.Shaking))
        {
            var p = guide.ShakeProgress;
            if (reduce)
            {
                var c = item.Color;
                var blush = 1f - (0.35f * (1f - p));
                item.Color = new Color(c.r, c.g * blush, c.b * blush, c.a);
            }
            else
            {
                item.Center.X += 0.07f * MathF.Sin(p * 6f * MathF.PI) * (1f - p);
            }
        }

        if (guide.WaitingForOn && ReferenceEquals(obj, guide.OnButton))
        {
            var w = Wave(seconds, OnPeriod);
            item.Emphasis = reduce ? 1f : 0.5f + (0.5f * w);
            if (!reduce)
            {
                item.Size *= 1f + (0.08f * w);
            }
        }
    }

    /// <summary>0 to 1 and back once a period.</summary>
    private static float Wave(double seconds, float period) => 0.5f + (0.5f * MathF.Sin((float)(seconds / period * 2.0 * Math.PI)));

    private static double Seconds(DrawList list) => list.Building?.Time ?? 0;
}
