/*
 * Checks through weak references that a world drops objects and components once they are
 * destroyed. Spawn gives twenty objects pending work of several sorts and hands back weak
 * references only, Remove destroys either the whole objects or just their components, and the test
 * then forces a collection and counts what is still alive. Both helpers get the same flag, so what
 * is tracked matches what is destroyed.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>What the world still holds on to once objects and components are gone.</summary>
public sealed class ObjectLifetimeTests
{
    /// <summary>A component with something in every queue of the world: per-frame work, a sequence, a delayed call, a trigger.</summary>
    public sealed class Busy : Component
    {
        public IEnumerator<Wait> Forever()
        {
            // Never ends by itself, so the sequence can leave the world only because its component
            // is gone.
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }

        private void Later()
        {
        }

        protected internal override void Update()
        {
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
        }
    }

    /// <summary>
    /// Kept out of line so that its locals are off the stack before the collection; inlined, they
    /// could keep the objects reachable from the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] Spawn(World w, bool removeComponentsOnly)
    {
        var refs = new List<WeakReference>();
        for (var i = 0; i < 20; i++)
        {
            var obj = w.CreateObject("crumb " + i);
            var area = obj.AddComponent<Collider>();
            area.isTrigger = true;
            var busy = obj.AddComponent<Busy>();
            busy.StartSequence(busy.Forever());
            // Five seconds outlast the six frames stepped, so neither this call nor the tween
            // below can finish by itself and hide a leak.
            busy.Invoke("Later", 5f);
            w.Tweens.MoveTo(obj, new TweenArgs(Vector3.One, 0f, 5f, true));
            refs.Add(new WeakReference(busy));
            refs.Add(new WeakReference(area));
            // An object that stays in the world is rightly alive, so it is tracked only when it
            // will be destroyed.
            if (!removeComponentsOnly)
            {
                refs.Add(new WeakReference(obj));
            }
        }

        return refs.ToArray();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Remove(World w, bool componentsOnly)
    {
        foreach (var obj in w.AllObjects().Where(o => o.name.StartsWith("crumb", StringComparison.Ordinal)).ToArray())
        {
            if (componentsOnly)
            {
                foreach (var c in obj.Components.ToArray())
                {
                    Component.Destroy(c);
                }
            }
            else
            {
                Component.Destroy(obj);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroyed_objects_and_removed_components_are_let_go_by_the_world(bool componentsOnly)
    {
        var w = Stage.NewWorld();
        w.AddArea("floor", Vector2.Zero, new Vector2(100f, 100f));
        var refs = Spawn(w, componentsOnly);
        w.Steps(3);

        Remove(w, componentsOnly);
        w.Steps(3);
        // The second pass picks up what was waiting for its finalizer during the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(0, refs.Count(r => r.IsAlive));
        Assert.Equal(0, w.Sequences.Count);
        Assert.Equal(0, w.Delayed.Count);
        Assert.Equal(componentsOnly ? 20 : 0, w.Tweens.Count); // a tween belongs to the object, not to a component
        GC.KeepAlive(w);
    }
}
