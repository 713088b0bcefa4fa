using RoboTidy.Platform.Content;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;

namespace RoboTidy.Game;

/// <summary>
/// Checks the room table against the scenes, once both are read: every room's scene holds its controller where the
/// table says, every object a room looks up by name is there with the component its use needs, every draggable
/// item sits where its local and world positions agree, and no other scene holds a room controller.
/// </summary>
internal static class RoomTableChecks
{
    public static void Check(RoomTable table, ContentScenes scenes, List<string> errors)
    {
        foreach (var room in table.Rooms)
        {
            if (scenes.HasScene(room.Scene))
            {
                CheckRoom(room, table, scenes.FileOf(room.Scene), scenes.Describe(room.Scene), errors);
            }
        }

        foreach (var scene in scenes.SceneNames.Order(StringComparer.Ordinal))
        {
            if (table.InScene(scene) is null && scenes.Describe(scene).FirstOrDefault(o => o.Carries(typeof(RoomController))) is { } stray)
            {
                errors.Add($"{scenes.FileOf(scene)}: {stray.Path}: holds a room controller, but '{scene}' is not a room of {RoomTable.FileName}; "
                    + $"add the room to {RoomTable.FileName}, or take the controller out");
            }
        }
    }

    internal static void CheckRoom(RoomDefinition room, RoomTable table, string file, IReadOnlyList<SceneObjectInfo> objects, List<string> errors)
    {
        var controllers = objects.Where(o => o.Carries(typeof(RoomController))).ToList();
        var home = controllers.FirstOrDefault(o => o.Name == room.ControllerObject && o.Components.Any(c => c.Name == room.Controller));
        if (home is null || controllers.Count != 1)
        {
            var found = controllers.Count == 0 ? "it has none" : $"it has {string.Join(", ", controllers.Select(c => c.Path))}";
            errors.Add($"{file}: the room's scene needs one room controller, {room.Controller} on an object named '{room.ControllerObject}', "
                + $"as {room.File} says; {found}");
        }
        else if (objects.Where(o => ReferenceEquals(o.Parent, home)).Skip(1).FirstOrDefault() is not { } panel || !panel.Carries(typeof(loading)))
        {
            errors.Add($"{file}: {home.Path}: the controller's child at index 1 must be the room's loading panel, with its loading bar (loading)");
        }

        foreach (var need in room.Needs.DistinctBy(n => (n.Name, n.Component)))
        {
            if (!objects.Any(o => o.Name == need.Name && (need.Component is null || o.Carries(need.Component))))
            {
                var with = need.Component is null ? "" : $" with {Article(need.Component.Name)}";
                errors.Add($"{need.Where}: {file} has no object named '{need.Name}'{with}");
            }
        }

        CheckItems(room, table, file, objects, errors);
    }

    /// <summary>
    /// Items of a tag with a drop rule need the rule's sparkle and arrow and must take presses. A draggable item's
    /// press stores its local position and its release puts that back as a world position, and the drop rules test
    /// its local position while the drag moves it in world space: the two agree only under a parent chain at the
    /// world origin, unturned and unscaled.
    /// </summary>
    private static void CheckItems(RoomDefinition room, RoomTable table, string file, IReadOnlyList<SceneObjectInfo> objects, List<string> errors)
    {
        var unlocked = room.Dustbin?.Unlock.Concat(room.Drops.SelectMany(d => d.Opens?.Items ?? [])).ToHashSet(StringComparer.Ordinal) ?? [];
        foreach (var item in objects)
        {
            var rule = table.Rules.FirstOrDefault(r => r.Tag == item.Tag);
            var draggable = item.Carries(typeof(Drag)) || rule is not null || unlocked.Contains(item.Name);
            if (!draggable)
            {
                continue;
            }

            if (rule is not null)
            {
                Needs(objects, file, item, rule.Particle, typeof(ParticleEffect), $"the sparkle of the {rule.Tag} drop", errors);
                Needs(objects, file, item, rule.Arrow, typeof(SpriteAnimation), $"the hint arrow of the {rule.Tag} items", errors);
                if (rule.Target is { } target)
                {
                    Needs(objects, file, item, target, typeof(SpriteRenderer), $"what the {rule.Tag} items are put in, which drop help lets them land on", errors);
                }
            }

            if (!item.Carries(typeof(Collider)))
            {
                errors.Add($"{file}: {item.Path}: a draggable item needs a Collider, or no press can reach it");
            }

            for (var parent = item.Parent; parent is not null; parent = parent.Parent)
            {
                if (!parent.IsIdentity)
                {
                    errors.Add($"{file}: {item.Path}: a draggable item must sit under parents at the world origin, unturned and unscaled, "
                        + $"but {parent.Path} is at {Vector(parent.Position)}, turned {Vector(parent.Rotation)}, scaled {Vector(parent.Scale)}; "
                        + "move the item to the scene's root, or that parent to the origin");
                    break;
                }
            }
        }
    }

    private static void Needs(IReadOnlyList<SceneObjectInfo> objects, string file, SceneObjectInfo item, string name, Type component, string what, List<string> errors)
    {
        if (!objects.Any(o => o.Name == name && o.Carries(component)))
        {
            errors.Add($"{file}: {item.Path}: the scene has no object '{name}' with {Article(component.Name)} ({what})");
        }
    }

    private static string Article(string type) => ("AEIOU".Contains(type[0]) ? "an " : "a ") + type;

    private static string Vector(System.Numerics.Vector3 v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");
}
