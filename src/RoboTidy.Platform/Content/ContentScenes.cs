using System.Reflection;
using System.Text.Json;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Content;

/// <summary>
/// The game's scenes, read and checked once from the content folder's scenes/ (one file per scene, named after
/// it) and built from their plans whenever a scene is loaded. Settings come from settings.json.
/// </summary>
public sealed class ContentScenes : ISceneSource
{
    /// <summary>
    /// Keyed by file name without extension, case-sensitive. Build reads these plans and does not
    /// change them, so one plan serves many builds.
    /// </summary>
    private readonly Dictionary<string, ScenePlan> _plans;

    /// <summary>
    /// Private so that instances come from Load, which calls this after its checks have passed.
    /// </summary>
    private ContentScenes(ContentFolder folder, Dictionary<string, ScenePlan> plans, IReadOnlyDictionary<string, string> settings)
    {
        Folder = folder;
        _plans = plans;
        Settings = settings;
    }

    public ContentFolder Folder { get; }

    /// <summary>The content's settings: page addresses and other strings, by key.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; }

    public IEnumerable<string> SceneNames => _plans.Keys;

    /// <summary>
    /// Reads and checks every scene, and that every scene in <paramref name="loaded"/> (the scenes the program's code
    /// can load) is there; returns null and fills errors when anything is wrong.
    /// </summary>
    public static ContentScenes? Load(
        ContentFolder folder, ComponentRegistry registry, ISpriteCatalog? sprites, List<string> errors, IEnumerable<SceneReference>? loaded = null)
    {
        if (!Directory.Exists(folder.Root))
        {
            errors.Add($"{folder.Root}: the content folder does not exist; pass --content with the game's content folder");
            return null;
        }

        if (!Directory.Exists(folder.ScenesDir))
        {
            errors.Add($"{folder.ScenesDir}: the content folder has no scenes folder");
            return null;
        }

        // The caller's list may already hold problems from elsewhere, so success is judged by
        // whether it has grown and not by whether it is empty.
        var before = errors.Count;
        var loader = new SceneLoader(registry, folder, errors, sprites);
        var plans = new Dictionary<string, ScenePlan>(StringComparer.Ordinal);
        var files = new List<string>();
        // The file system promises no order, so sorting keeps the error list the same from run to
        // run.
        foreach (var file in Directory.EnumerateFiles(folder.ScenesDir, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // Recorded before loading, so that a file which exists but fails to load is not
            // reported as missing by CheckLoadedScenes too.
            files.Add(name);
            var plan = loader.Load(name, file);
            if (plan is not null)
            {
                plans[name] = plan;
            }
        }

        // No plans and no new errors means there was no file to read, as opposed to files that
        // failed and gave their reasons.
        if (plans.Count == 0 && errors.Count == before)
        {
            errors.Add($"{folder.ScenesDir}: there are no scene files (*.json)");
        }

        CheckLoadedScenes(folder, files, loaded, errors);

        var settings = LoadSettings(folder, errors);
        // One problem anywhere rejects the whole content, including the scenes that loaded well.
        // Checking runs to the end first, so the caller sees the problems together.
        return errors.Count > before ? null : new ContentScenes(folder, plans, settings);
    }

    /// <summary>
    /// Reads and checks one scene of an add-on (<paramref name="folder"/>'s scenes/NAME.json, found inside that folder
    /// as every file is), with the templates of <paramref name="shared"/>; null, with the problems in
    /// <paramref name="errors"/>, when anything is wrong. It carries no settings of its own.
    /// </summary>
    public static ContentScenes? LoadOne(
        ContentFolder folder, string sceneName, ComponentRegistry registry, ISpriteCatalog? sprites, ContentFolder shared, List<string> errors)
    {
        var path = Path.Combine(folder.ScenesDir, sceneName + ".json");
        if (!File.Exists(path) && Store.SafeFile.KindAt(path) != Store.FileKind.Link)
        {
            errors.Add($"{folder.DisplayName(path)}: the scene file is missing");
            return null;
        }

        var before = errors.Count;
        var plan = new SceneLoader(registry, folder, errors, sprites, shared).Load(sceneName, path);
        return plan is null || errors.Count > before ? null
            : new ContentScenes(folder, new Dictionary<string, ScenePlan>(StringComparer.Ordinal) { [sceneName] = plan }, new Dictionary<string, string>());
    }

    /// <summary>These scenes and those of <paramref name="more"/> (an add-on's, whose names none of these has), with these settings.</summary>
    public ContentScenes With(ContentScenes more)
    {
        var plans = new Dictionary<string, ScenePlan>(_plans, StringComparer.Ordinal);
        foreach (var (name, plan) in more._plans)
        {
            if (!plans.TryAdd(name, plan))
            {
                throw new ArgumentException($"the scene '{name}' is there already", nameof(more));
            }
        }

        return new ContentScenes(Folder, plans, Settings);
    }

    /// <summary>Reports each scene the code can load that has no file; a file that failed to load has said why already.</summary>
    private static void CheckLoadedScenes(ContentFolder folder, List<string> files, IEnumerable<SceneReference>? loaded, List<string> errors)
    {
        if (loaded is null)
        {
            return;
        }

        // Grouping gives one error per missing scene, however many places load it; the message
        // then lists each distinct LoadedBy text once.
        foreach (var scene in loaded.GroupBy(r => r.Scene, StringComparer.Ordinal))
        {
            if (files.Contains(scene.Key, StringComparer.Ordinal))
            {
                continue;
            }

            var path = Path.Combine(folder.ScenesDir, scene.Key + ".json");
            // Looks for a file that differs in letter case alone. If the code loads "Kitchen" and
            // the folder has kitchen.json, the message points to that file.
            var alike = files.FirstOrDefault(f => string.Equals(f, scene.Key, StringComparison.OrdinalIgnoreCase));
            var hint = alike is null ? "" : $" (there is a {alike}.json, but scene names must match exactly)";
            errors.Add($"{path}: the scene '{scene.Key}' is missing{hint}; the game loads it {string.Join(", ", scene.Select(r => r.LoadedBy).Distinct())}. "
                + "Put the scene file back, or restore the game's content folder");
        }
    }

    private static Dictionary<string, string> LoadSettings(ContentFolder folder, List<string> errors)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(folder.Root, "settings.json");
        if (!File.Exists(path) && Store.SafeFile.KindAt(path) != Store.FileKind.Link)
        {
            return result;
        }

        if (folder.ReadText(path, out var unreadable) is not { } text)
        {
            errors.Add($"{path}: cannot be used: {unreadable}");
            return result;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, ContentData.JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{path}: expected an object of settings");
                return result;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    errors.Add($"{path}: setting {p.Name}: expected a string");
                    continue;
                }

                result[p.Name] = p.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            errors.Add($"{path}: not valid JSON ({e.Message})");
        }

        return result;
    }

    public bool HasScene(string sceneName) => _plans.ContainsKey(sceneName);

    /// <summary>The scene's file as problems name it ("content/scenes/bathroom_scene.json").</summary>
    public string FileOf(string sceneName) => _plans[sceneName].DisplayFile;

    /// <summary>Every object of a scene as its file describes it, in hierarchy order, for checks made at start.</summary>
    public IReadOnlyList<SceneObjectInfo> Describe(string sceneName)
    {
        // The scene must exist: an unknown name makes the dictionary lookup throw. HasScene can be
        // asked first.
        var all = new List<SceneObjectInfo>();
        foreach (var root in _plans[sceneName].Roots)
        {
            Describe(root, null, all);
        }

        return all;
    }

    /// <summary>
    /// Adds an object before its children, so the list is in depth-first order and a parent's info
    /// already exists when its children need to point to it.
    /// </summary>
    private static void Describe(ObjectPlan plan, SceneObjectInfo? parent, List<SceneObjectInfo> all)
    {
        var info = new SceneObjectInfo(plan.Name, plan.Path, plan.Tag, plan.Active, plan.Position, plan.Rotation, plan.Scale,
            plan.Components.Select(c => c.Type).ToArray(), parent);
        all.Add(info);
        foreach (var child in plan.Children)
        {
            Describe(child, info, all);
        }
    }

    /// <summary>
    /// Every sprite a scene's file names (in a component's "sprite" setting), each once, in file order; empty for a
    /// scene that does not exist. What the scene shows later from code (an advert's picture) is not among them.
    /// </summary>
    public IReadOnlyList<string> SpriteNames(string sceneName) =>
        TextsOf(sceneName, "sprite").Select(t => t.Text).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Every text a scene's file gives a component's setting of that name ("sprite", "clip"), with the path of its
    /// object, in file order; empty for a scene that does not exist.
    /// </summary>
    public IReadOnlyList<(string Path, string Text)> TextsOf(string sceneName, string setting)
    {
        var found = new List<(string, string)>();
        if (!_plans.TryGetValue(sceneName, out var plan))
        {
            return found;
        }

        var stack = new Stack<ObjectPlan>(plan.Roots.Reverse());
        while (stack.TryPop(out var obj))
        {
            foreach (var c in obj.Components)
            {
                foreach (var (member, value) in c.Values)
                {
                    if (member.Name == setting && value is LiteralValue { Value: string text })
                    {
                        found.Add((obj.Path, text));
                    }
                }
            }

            for (var i = obj.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(obj.Children[i]);
            }
        }

        return found;
    }

    public IReadOnlyList<GameObject> Build(World world, string sceneName)
    {
        var plan = _plans[sceneName];
        // Plans are compared by identity, so two objects described in exactly the same way still
        // get separate entries.
        var objects = new Dictionary<ObjectPlan, GameObject>(ReferenceEqualityComparer.Instance);
        var index = new Dictionary<string, ObjectPlan>(StringComparer.Ordinal);
        var byName = new Dictionary<string, List<ObjectPlan>>(StringComparer.Ordinal);
        var roots = new List<GameObject>();
        foreach (var r in plan.Roots)
        {
            roots.Add(CreateTree(world, r, null, objects, index, byName));
        }

        // The second pass starts after the whole scene has been created, because a value may refer
        // to an object that comes later in the file. Setting members during creation would fail to
        // find such an object.
        foreach (var (p, obj) in objects)
        {
            var i = 0;
            foreach (var cp in p.Components)
            {
                // Pairs component plans with live components by position. This relies on
                // CreateTree having attached them in plan order, with nothing added to or taken
                // from the object in between.
                var c = (Component)obj.Components[i++];
                foreach (var (member, value) in cp.Values)
                {
                    var v = Materialise(value, SceneLoader.MemberType(member), index, byName, objects);
                    if (member is FieldInfo f)
                    {
                        f.SetValue(c, v);
                    }
                    else
                    {
                        ((PropertyInfo)member).SetValue(c, v);
                    }
                }

                if (c is Button button)
                {
                    foreach (var b in cp.OnClick)
                    {
                        // The path has to resolve, as null is not a valid key for the lookup in
                        // the next line. Like the member values, bindings need the finished set of
                        // objects, since a button may target any object in the scene.
                        var target = SceneLoader.Resolve(b.TargetPath, index, byName, out _)!;
                        button.AddBinding(new ButtonBinding(objects[target], b.ComponentType, b.Method, b.Argument));
                    }
                }
            }
        }

        return roots;
    }

    /// <summary>
    /// Creates an object, its components and then its children, and enters the plan into the three
    /// lookup tables that the second pass uses. Member values and button bindings are still unset
    /// when it returns.
    /// </summary>
    private static GameObject CreateTree(World world, ObjectPlan plan, GameObject? parent, Dictionary<ObjectPlan, GameObject> objects, Dictionary<string, ObjectPlan> index, Dictionary<string, List<ObjectPlan>> byName)
    {
        var obj = world.CreateObject(plan.Name, parent, plan.Active);
        obj.tag = plan.Tag;
        obj.transform.localPosition = plan.Position;
        obj.transform.localEulerAngles = plan.Rotation;
        obj.transform.localScale = plan.Scale;
        foreach (var cp in plan.Components)
        {
            var c = (Component)Activator.CreateInstance(cp.Type)!;
            // Set before attaching, so the component does not sit on the object with a different
            // enabled state first.
            c.enabled = cp.Enabled;
            obj.AttachComponentSilently(c);
        }

        objects[plan] = obj;
        // The first plan with a given path keeps it, while byName collects all plans with the same
        // name. Two siblings called "Toy" thus leave one entry in index if their paths are equal,
        // but two in byName, and Resolve gets both tables.
        index.TryAdd(plan.Path, plan);
        if (!byName.TryGetValue(plan.Name, out var list))
        {
            byName[plan.Name] = list = new List<ObjectPlan>();
        }

        list.Add(plan);
        foreach (var child in plan.Children)
        {
            CreateTree(world, child, obj, objects, index, byName);
        }

        return obj;
    }

    /// <summary>
    /// Turns a planned value into the object to assign to a member. The type argument matters for
    /// lists alone, where it is the concrete type to create.
    /// </summary>
    private static object? Materialise(ValuePlan value, Type type, Dictionary<string, ObjectPlan> index, Dictionary<string, List<ObjectPlan>> byName, Dictionary<ObjectPlan, GameObject> objects)
    {
        switch (value)
        {
            case LiteralValue l:
                return l.Value;
            case ReferenceValue r:
                var obj = objects[SceneLoader.Resolve(r.Path, index, byName, out _)!];
                // A reference without a component type means the object itself; otherwise it means
                // that object's component, which exists by now because the first pass attached the
                // components.
                return r.ComponentType is null ? obj : obj.GetComponent(r.ComponentType);
            case ArrayValue a:
                // The array gets the element type from the plan, so it can be assigned to a typed
                // member such as string[]. Items go through this method again and may be
                // references or nested arrays themselves.
                var array = Array.CreateInstance(a.ElementType, a.Items.Count);
                for (var i = 0; i < a.Items.Count; i++)
                {
                    array.SetValue(Materialise(a.Items[i], a.ElementType, index, byName, objects), i);
                }

                if (!a.AsList)
                {
                    return array;
                }

                // Lists are filled from the finished array through the non-generic IList, as the
                // element type is not known at compile time. Each build creates a new array or
                // list, so objects from separate builds do not share one.
                var list = (System.Collections.IList)Activator.CreateInstance(type)!;
                foreach (var item in array)
                {
                    list.Add(item);
                }

                return list;
            default:
                return null;
        }
    }
}
