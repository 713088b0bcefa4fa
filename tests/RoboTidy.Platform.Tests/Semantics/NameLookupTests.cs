/*
 * Tests Find, the search for an object by name, against what the hierarchy really holds. Histories
 * pairs a description with a function that changes a fresh world and returns the answers to
 * expect, and one theory runs them all. The random test applies thousands of changes and compares
 * Find with a full scan after each, to reach combinations that the table does not list. The last
 * two tests cover the log lines for missing names and what a scene load leaves to be found. Only
 * objects active in the hierarchy count, so an inactive parent hides its children too.
 */
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>Named lookup through the name index: right after every change to an object, and one log line per missing name.</summary>
public sealed class NameLookupTests
{
    /// <summary>Builds a small world, changes it, and says which object each name must find afterwards (null: none).</summary>
    private static readonly Dictionary<string, Func<World, Dictionary<string, GameObject?>>> Histories = new()
    {
        ["created"] = w => new() { ["lamp"] = w.CreateObject("lamp") },
        ["created inactive"] = w =>
        {
            w.CreateObject("lamp", active: false);
            return new() { ["lamp"] = null };
        },
        ["created inactive, then activated"] = w =>
        {
            var lamp = w.CreateObject("lamp", active: false);
            lamp.SetActive(true);
            return new() { ["lamp"] = lamp };
        },
        ["created under an inactive parent"] = w =>
        {
            var shelf = w.CreateObject("shelf", active: false);
            // The lamp is created active, but its parent is not, so neither name may be found.
            w.CreateObject("lamp", shelf);
            return new() { ["lamp"] = null, ["shelf"] = null };
        },
        ["created under an inactive parent, then the parent activated"] = w =>
        {
            var shelf = w.CreateObject("shelf", active: false);
            var lamp = w.CreateObject("lamp", shelf);
            // Only the shelf is switched, yet the lamp must become findable with it.
            shelf.SetActive(true);
            return new() { ["lamp"] = lamp, ["shelf"] = shelf };
        },
        ["deactivated"] = w =>
        {
            w.CreateObject("lamp").SetActive(false);
            return new() { ["lamp"] = null };
        },
        ["deactivated and activated again"] = w =>
        {
            var lamp = w.CreateObject("lamp");
            lamp.SetActive(false);
            lamp.SetActive(true);
            return new() { ["lamp"] = lamp };
        },
        ["grandparent deactivated"] = w =>
        {
            var room = w.CreateObject("room");
            var shelf = w.CreateObject("shelf", room);
            w.CreateObject("lamp", shelf);
            // The change has to reach two levels down, to the lamp under the shelf.
            room.SetActive(false);
            return new() { ["lamp"] = null, ["shelf"] = null, ["room"] = null };
        },
        ["parent deactivated and activated again"] = w =>
        {
            var shelf = w.CreateObject("shelf");
            var lamp = w.CreateObject("lamp", shelf);
            shelf.SetActive(false);
            shelf.SetActive(true);
            return new() { ["lamp"] = lamp };
        },
        ["switched off itself, then its parent cycled"] = w =>
        {
            var shelf = w.CreateObject("shelf");
            var lamp = w.CreateObject("lamp", shelf);
            // The lamp's own switch stays off while the shelf goes off and on again, so
            // reactivating the parent must not bring it back.
            lamp.SetActive(false);
            shelf.SetActive(false);
            shelf.SetActive(true);
            return new() { ["lamp"] = null, ["shelf"] = shelf };
        },
        ["switched on itself while its parent is off"] = w =>
        {
            var shelf = w.CreateObject("shelf");
            var lamp = w.CreateObject("lamp", shelf);
            lamp.SetActive(false);
            shelf.SetActive(false);
            // Turns on the lamp's own switch only; with the shelf still off it is not active in
            // the hierarchy.
            lamp.SetActive(true);
            return new() { ["lamp"] = null };
        },
        ["destroyed"] = w =>
        {
            Component.Destroy(w.CreateObject("lamp"));
            return new() { ["lamp"] = null };
        },
        ["parent destroyed"] = w =>
        {
            var shelf = w.CreateObject("shelf");
            w.CreateObject("lamp", shelf);
            // The child goes with its parent, so both names must be gone.
            Component.Destroy(shelf);
            return new() { ["lamp"] = null, ["shelf"] = null };
        },
        ["destroyed while inactive"] = w =>
        {
            var lamp = w.CreateObject("lamp");
            lamp.SetActive(false);
            // The lamp is already hidden from Find when it is destroyed, so this removal starts
            // from a different state than that of an active object.
            Component.Destroy(lamp);
            return new() { ["lamp"] = null };
        },
        ["renamed"] = w =>
        {
            var lamp = w.CreateObject("lamp");
            // A rename has two effects: the old name must stop answering and the new one must
            // start.
            lamp.name = "lantern";
            return new() { ["lamp"] = null, ["lantern"] = lamp };
        },
        ["renamed while inactive, then activated"] = w =>
        {
            var lamp = w.CreateObject("lamp", active: false);
            // The rename happens while the lamp cannot be found, so the later activation must use
            // the new name and not the one given at creation.
            lamp.name = "lantern";
            lamp.SetActive(true);
            return new() { ["lamp"] = null, ["lantern"] = lamp };
        },
        ["renamed, then destroyed"] = w =>
        {
            var lamp = w.CreateObject("lamp");
            lamp.name = "lantern";
            // Must be removed under its current name; an entry left under either name would be
            // found below.
            Component.Destroy(lamp);
            return new() { ["lamp"] = null, ["lantern"] = null };
        },
        ["renamed, then deactivated"] = w =>
        {
            var lamp = w.CreateObject("lamp");
            lamp.name = "lantern";
            lamp.SetActive(false);
            return new() { ["lamp"] = null, ["lantern"] = null };
        },
        ["renamed back and forth"] = w =>
        {
            var lamp = w.CreateObject("lamp");
            lamp.name = "lantern";
            // Returns to the first name, which must answer again after having been given up.
            lamp.name = "lamp";
            return new() { ["lamp"] = lamp, ["lantern"] = null };
        },
        ["one of two namesakes destroyed"] = w =>
        {
            var first = w.CreateObject("lamp");
            var second = w.CreateObject("lamp");
            // Removes the older of the two, so the name must pass to the one that remains instead
            // of becoming a miss.
            Component.Destroy(first);
            return new() { ["lamp"] = second };
        },
        ["one of two namesakes renamed away"] = w =>
        {
            var first = w.CreateObject("lamp");
            var second = w.CreateObject("lamp");
            // Both objects live on, each to be found under its own name.
            first.name = "lantern";
            return new() { ["lamp"] = second, ["lantern"] = first };
        },
        ["copied from an inactive template, then the copy activated"] = w =>
        {
            var template = w.CreateObject("lamp", active: false);
            // The copy carries the template's name. Once it is active, Find must return it and not
            // the template, which stays inactive.
            var copy = w.Instantiate(template);
            copy.SetActive(true);
            return new() { ["lamp"] = copy };
        },
    };

    /// <summary>
    /// Hands only the descriptions to the theory, which looks up the function again by its key.
    /// </summary>
    public static TheoryData<string> HistoryNames => new(Histories.Keys);

    [Theory]
    [MemberData(nameof(HistoryNames))]
    public void Find_answers_with_the_live_active_object_of_that_name_after_every_kind_of_change(string history)
    {
        var w = Stage.NewWorld();

        var expected = Histories[history](w);

        foreach (var (name, obj) in expected)
        {
            // For a null expectation this passes only if Find returns null.
            Assert.Same(obj, w.Find(name));
        }
    }

    [Fact]
    public void Find_agrees_with_a_scan_of_the_hierarchy_through_a_long_random_history()
    {
        // Four names for up to about 150 objects make namesakes common, which is where a name
        // lookup is hardest to keep right.
        string[] names = ["sock", "cup", "book", "toy"];
        // The fixed seed repeats the same history in each run, so the step number in a failure
        // message can be reached again.
        var random = new Random(20240611);
        var w = Stage.NewWorld();
        var live = new List<GameObject>();
        for (var step = 0; step < 3000; step++)
        {
            var pick = live.Count == 0 ? null : live[random.Next(live.Count)];
            // An empty world forces a creation and more than 150 objects force a removal.
            // Otherwise the draw is from 0 to 5, where 5 creates a child under the picked object.
            var what = pick is null ? 0 : live.Count > 150 ? 3 : random.Next(6);
            var did = what switch
            {
                0 => Create(),
                1 => Toggle(pick!),
                2 => Rename(pick!),
                3 => Remove(pick!),
                4 => Copy(pick!),
                _ => Create(pick),
            };

            foreach (var name in names)
            {
                var found = w.Find(name);
                // Asks only whether a match exists. With several namesakes the test does not fix
                // which one Find returns, so the object itself is checked separately.
                var any = w.AllObjects().Any(o => o.activeInHierarchy && o.name == name);
                // The "is not null" test binds tighter than "==", so this compares two truth
                // values: the scan has a match, and Find gave an object.
                Assert.True(any == found is not null, $"after step {step} ({did}): Find(\"{name}\") gave {found?.Path ?? "nothing"}, a scan says {(any ? "there is one" : "there is none")}");
                if (found is not null)
                {
                    Assert.True(found.activeInHierarchy && !found.IsDestroyed && found.name == name, $"after step {step} ({did}): Find(\"{name}\") gave {found.Path}");
                }
            }
        }

        string Create(GameObject? parent = null)
        {
            // Next(4) gives 0 to 3, so about one object in four is created inactive.
            var obj = w.CreateObject(names[random.Next(names.Length)], parent, random.Next(4) != 0);
            live.Add(obj);
            return "create " + obj.Path;
        }

        string Toggle(GameObject obj)
        {
            obj.SetActive(!obj.activeSelf);
            return "toggle " + obj.Path;
        }

        string Rename(GameObject obj)
        {
            // Read before the change, since the message needs the old path. The new name may be
            // drawn equal to the old one.
            var old = obj.Path;
            obj.name = names[random.Next(names.Length)];
            return $"rename {old} to {obj.name}";
        }

        string Remove(GameObject obj)
        {
            var path = obj.Path;
            Component.Destroy(obj);
            // Destroying an object takes its children along, so the whole list is swept; a
            // destroyed object left in it could be picked in a later step.
            live.RemoveAll(o => o.IsDestroyed);
            return "destroy " + path;
        }

        string Copy(GameObject obj)
        {
            // Places the copy beside its source under the same parent, or at the top level if
            // there is none.
            var copy = w.Instantiate(obj, obj.transform.parent?.gameObject);
            // A copied object can bring copies of its children, so everything in the world not yet
            // listed is added, not just the returned object.
            live.AddRange(w.AllObjects().Where(o => !live.Contains(o)));
            return "copy " + copy.Path;
        }
    }

    [Fact]
    public void A_miss_is_logged_once_per_scene_and_name()
    {
        var w = Stage.NewWorld(new HandScenes("kitchen", "hall"));
        w.LoadSceneNow("kitchen");

        w.Find("ghost");
        w.Find("ghost");
        w.Find("ghoul");
        w.Find("ghost");
        // This object exists, so the call is a hit and must add no line.
        w.Find("kitchen root");
        w.LoadSceneNow("hall");
        // The same name was already reported in the kitchen, but a new scene counts afresh. Seven
        // lookups in all thus give three lines: two for the kitchen and one for the hall.
        w.Find("ghost");
        w.Find("ghost");

        Assert.Equal(
            ["no active object named 'ghost' in scene 'kitchen'", "no active object named 'ghoul' in scene 'kitchen'", "no active object named 'ghost' in scene 'hall'"],
            w.Log.Pending.Select(l => l.Text));
    }

    [Fact]
    public void Objects_kept_across_a_scene_load_are_still_found_and_the_old_scene_objects_are_not()
    {
        var w = Stage.NewWorld(new HandScenes("kitchen", "hall"));
        w.LoadSceneNow("kitchen");
        var music = w.CreateObject("music");
        var player = w.CreateObject("player", music);
        // Only the parent is named here; the player survives because it is a child of it.
        w.Keep(music);
        // Created at the top level and not kept, so it must vanish together with the kitchen's own
        // root.
        w.CreateObject("sink");

        w.LoadSceneNow("hall");

        Assert.Same(player, w.Find("player"));
        Assert.Same(music, w.Find("music"));
        Assert.Null(w.Find("sink"));
        Assert.Null(w.Find("kitchen root"));
        Assert.NotNull(w.Find("hall root"));
    }
}
