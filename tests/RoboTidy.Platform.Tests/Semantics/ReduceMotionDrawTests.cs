/*
 * Builds one decorated world and draws it twice, with and without reduced motion, to compare the
 * two draw lists. Decorated steps the world to a moment when the animations are visibly under way,
 * and Items only reads it, so both lists show the same instant. The test then checks that the
 * world's own positions and particles are unchanged.
 */
using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>"Reduce motion" changes only what the draw list draws: animations stand still, bursts thin out.</summary>
public sealed class ReduceMotionDrawTests
{
    private static World Decorated()
    {
        var w = Stage.NewWorld();
        w.AddCamera();
        foreach (var (name, kind, amount) in new[] { ("bob", AnimationKind.Bob, 10f), ("pulse", AnimationKind.Pulse, 0.2f), ("spin", AnimationKind.Spin, 90f), ("glow", AnimationKind.Glow, 0.8f) })
        {
            var obj = w.CreateObject(name);
            obj.transform.localPosition = new Vector3(1f, 2f, 0f);
            obj.AddComponent<SpriteRenderer>().sprite = name;
            var anim = obj.AddComponent<SpriteAnimation>();
            anim.kind = kind;
            anim.amount = amount;
            anim.period = 1f;
        }

        var sparks = w.CreateObject("sparks").AddComponent<ParticleEffect>();
        sparks.count = 24;
        // The burst starts in frame 1 and must still be fully alive at frame 20, since the test
        // counts all 24 particles.
        w.Plan().At(1, sparks.Play);
        w.Steps(20); // a third of a second in: every animation is away from its rest
        return w;
    }

    private static DrawItem[] Items(World w, bool reduce)
    {
        var list = new DrawList { ReduceMotion = reduce };
        list.Build(w);
        return list.Items.ToArray();
    }

    [Fact]
    public void Animations_draw_still_a_glow_stays_lit_and_half_the_particles_show_while_the_world_is_untouched()
    {
        var w = Decorated();
        var moving = Items(w, reduce: false);
        var still = Items(w, reduce: true);

        // Single also fails when a sprite is missing or drawn twice, so each lookup checks that
        // too.
        DrawItem Of(DrawItem[] items, string sprite) => items.Single(i => i.Sprite == sprite);
        // Makes sure the animations really are away from rest in the normal list; otherwise the
        // still values below would prove nothing.
        Assert.NotEqual(2f, Of(moving, "bob").Center.Y, 3);
        Assert.NotEqual(0f, Of(moving, "spin").Angle, 3);
        Assert.NotEqual(Of(moving, "pulse").Size.X, Of(still, "pulse").Size.X, 3);
        foreach (var name in new[] { "bob", "pulse", "spin", "glow" })
        {
            var item = Of(still, name);
            Assert.Equal(new Vector2(1f, 2f), item.Center);
            Assert.Equal(0f, item.Angle);
            Assert.Equal(new Vector2(100f / SpriteRenderer.WorldPixelsPerUnit), item.Size);
        }

        Assert.Equal(0.6f, Of(still, "glow").Glow, 4);
        Assert.Equal(24, moving.Count(i => i.Sprite == "fx/sparkle"));
        // Half of 24 are drawn, while the effect itself still holds all 24 at the end of the test:
        // the thinning happens in the draw list.
        Assert.Equal(12, still.Count(i => i.Sprite == "fx/sparkle"));

        // The objects themselves never moved: the animations are drawn only.
        Assert.All(w.AllObjects().Where(o => o.GetComponent<SpriteAnimation>() is not null), o => Assert.Equal(new Vector3(1f, 2f, 0f), o.transform.localPosition));
        Assert.Equal(24, w.AllObjects().Single(o => o.name == "sparks").GetComponent<ParticleEffect>()!.Alive.Length);
    }
}
