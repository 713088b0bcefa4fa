/*
 * Gathers the object names a room depends on, each paired with the component its use needs, and
 * checks the list against the loaded scene. The names come from the controller's constants, the
 * room's table (jobs, tool routines, dirt steps) and the drop rules for the items found in the
 * scene. Named turns table actions into such pairs. Missing pairs are collected first and reported
 * together, so one run shows all that a scene lacks.
 */
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game.Tests;

/// <summary>Every name a room's code looks up exists in its scene with the component its use needs.</summary>
public sealed class RoomContentTests
{
    public static TheoryData<string> RoomScenes() => new(SceneNames.Bathroom, SceneNames.Bedroom, SceneNames.Kitchen, SceneNames.TvLounge);

    [Theory]
    [MemberData(nameof(RoomScenes))]
    public void The_names_the_room_looks_up_exist_with_the_right_components(string scene)
    {
        var g = new GameFixture().Start(scene);
        var room = g.World.AllObjects().Select(o => o.GetComponent<RoomController>()).Single(r => r is not null)!;
        var table = room.Definition!;
        // Transform stands for "the object must exist", since each object has one; the final
        // search does not query it.
        var needs = new List<(string Name, Type Component)>
        {
            (RoomController.Names.Click, typeof(AudioSource)), ("s_cmpl", typeof(AudioSource)), (RoomController.Names.RobotSound, typeof(AudioSource)),
            (table.VoicePrompt, typeof(AudioSource)), (RoomController.Names.Off, typeof(SpriteRenderer)),
            (RoomController.Names.Ultahand, typeof(SpriteRenderer)), (RoomController.Names.Hand, typeof(Transform)),
            (RoomController.Names.Robot, typeof(Transform)), (RoomController.Names.Banner, typeof(Transform)),
        };
        needs.AddRange(RoomController.ToolButtons.Select(b => (b, typeof(Button))));
        needs.AddRange(table.ButtonsDisabledAtStart.Select(b => (b, typeof(Button))));
        foreach (var job in table.Jobs)
        {
            // The test sprite is normally one of the job's sprites already, and Distinct later
            // drops the repeat.
            needs.AddRange(job.Sprites.Append(job.TestSprite).Select(n => (n, typeof(SpriteRenderer))));
            needs.AddRange(Named(job.Completion));
        }

        foreach (var tool in table.Routines.Tools)
        {
            needs.AddRange(tool.Steps.SelectMany(st => Named(st.Actions)));
        }

        needs.AddRange(table.Routines.DirtTwo.Concat(table.Routines.DirtThree).SelectMany(st => Named(st.Actions)));
        // The rules cover all rooms, and the scene's own items pick out the ones that matter here.
        // An item without a ruled tag is skipped.
        foreach (var item in g.World.AllObjects().Where(o => GameFixture.Rooms.Rules.Any(r => r.Tag == o.tag)))
        {
            // First is unambiguous because the content check refuses two rules for one tag.
            var rule = GameFixture.Rooms.Rules.First(r => r.Tag == item.tag);
            needs.Add((rule.Particle, typeof(ParticleEffect)));
            needs.Add((rule.Arrow, typeof(SpriteAnimation)));
            needs.Add((item.name, typeof(Collider)));
        }

        // The pairs are tuples and compare by value, so Distinct works on name and type together.
        // One object must satisfy both: a sound and a sprite that share a name are found
        // separately. Inactive objects count too.
        var missing = needs.Distinct()
            .Where(n => !g.World.AllObjects().Any(o => o.name == n.Name && (n.Component == typeof(Transform) || o.GetComponent(n.Component) is not null)))
            .Select(n => $"{n.Name} ({n.Component.Name})").ToList();
        Assert.True(missing.Count == 0, $"{scene} lacks: {string.Join(", ", missing)}");
        // These references are set in the scene rather than looked up by name, so the list above
        // cannot cover them.
        Assert.All(new[] { room.gamerebort, room.rebort_objects_panal, room.reborthandworking, room.onbutton, room.broombig, room.plasbig, room.wiperbig, room.brushbig, room.vicumecleanerbig }, Assert.NotNull);
        Assert.NotNull(room.onbutton!.GetComponent<Button>());
        Assert.NotNull(room.transform.GetChild(1).gameObject.GetComponent<loading>());
        // The hand is reached both by name and through this field. If they were different objects,
        // the arm's motion would be split between two.
        Assert.Same(room.reborthandworking, g.World.AllObjects().First(o => o.name == RoomController.Names.Hand));
    }

    /// <summary>
    /// Maps each kind of action to the component it acts on, so Play of a sound yields that name
    /// with AudioSource. Kinds not listed yield nothing, so a new kind that names an object needs a
    /// case here to be checked.
    /// </summary>
    private static IEnumerable<(string, Type)> Named(IEnumerable<JobAction> actions)
    {
        foreach (var a in actions)
        {
            switch (a.Kind)
            {
                case ActionKind.Play or ActionKind.Stop:
                    yield return (a.Name!, typeof(AudioSource));
                    break;
                case ActionKind.Burst:
                    yield return (a.Name!, typeof(ParticleEffect));
                    break;
                case ActionKind.HideSprite or ActionKind.ShowSprite:
                    yield return (a.Name!, typeof(SpriteRenderer));
                    break;
                case ActionKind.RotateObject:
                    yield return (a.Name!, typeof(Transform));
                    break;
            }
        }
    }
}
