/*
 * Loading a scene runs in two passes over one file. The first turns the JSON into a tree of object
 * and component plans, mixing in templates and converting each value to the type of the member it
 * will be set on; the second indexes the finished tree by path and by name and checks references
 * and button handlers against it. Problems don't stop the work: they are added to the caller's
 * list and the faulty piece is dropped, so one run can report many. A plan is handed out only if
 * the run added no error. The template cache outlives a single load.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Content;

/// <summary>
/// Reads scene files (JSON) into checked plans. A scene file is {"objects": [object, ...]}, optionally with a
/// "generatedBy" line naming the script that writes it (read by people, passed over here); an object is
/// {"name", "tag"?, "active"?, "position"?, "rotation"?, "scale"?, "template"?, "components"?: [{"type", ...}],
/// "children"?: [...]}. Component entries set public fields and properties by name; {"ref": "/path"} or
/// {"ref": "@name"} refers to another object of the same scene (or its component, for a component-typed field);
/// a Button's "onClick" is a list of {"target", "component", "method", "arg"?}. A template (templates/NAME.json, one
/// object) gives an object its base; the object's own keys override it and its components' values merge by type.
/// Every problem is collected with the file, the object path and the field.
/// </summary>
internal sealed class SceneLoader
{
    private readonly ComponentRegistry _registry;
    private readonly ContentFolder _folder;
    /// <summary>
    /// Templates are read from here and sprite problems are looked up here, while scene files go
    /// through _folder; without a separate shared folder both are the same one.
    /// </summary>
    private readonly ContentFolder _shared;
    private readonly ISpriteCatalog? _sprites;
    /// <summary>
    /// Parsed templates by name, kept across loads so that a template file is read once. A null
    /// entry records that the template failed before, which differs from a name not yet looked up.
    /// </summary>
    private readonly Dictionary<string, JsonElement?> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// The caller's own list, which may already hold problems from elsewhere, so its being
    /// non-empty says nothing about the current scene.
    /// </summary>
    private readonly List<string> _errors;
    /// <summary>
    /// Display name of the scene being loaded, set at the start of Load and put in front of each
    /// message by Error. Since it changes with each load, one loader must not load two scenes at
    /// the same time.
    /// </summary>
    private string _file = "";

    /// <param name="registry">The component types scenes may use.</param>
    /// <param name="folder">The folder the scene files are read from, inside which every file they lead to must be.</param>
    /// <param name="errors">Where problems go.</param>
    /// <param name="sprites">The sprites scenes may name, with their sizes (none: sprites are not checked).</param>
    /// <param name="shared">The folder whose templates and art the scenes use (their own by default; a sprite is found through the catalog).</param>
    public SceneLoader(ComponentRegistry registry, ContentFolder folder, List<string> errors, ISpriteCatalog? sprites = null, ContentFolder? shared = null)
    {
        _registry = registry;
        _folder = folder;
        _shared = shared ?? folder;
        _errors = errors;
        _sprites = sprites;
    }

    /// <summary>
    /// Returns the checked plan, or null once at least one problem has been added to the error
    /// list. An empty "objects" array is valid and gives a plan without objects.
    /// </summary>
    public ScenePlan? Load(string sceneName, string path)
    {
        _file = _folder.DisplayName(path);
        // Remembered so that only errors added from here on count against this scene: with 3
        // problems already in the list, the plan is returned only if there are still 3 at the end.
        var errorsBefore = _errors.Count;
        if (_folder.ReadText(path, out var unreadable) is not { } text)
        {
            Error("", "", unreadable!);
            return null;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, ContentData.JsonOptions);
        }
        catch (JsonException e)
        {
            Error("", "", $"not valid JSON: {e.Message}");
            return null;
        }
        catch (IOException e)
        {
            Error("", "", $"cannot be read: {e.Message}");
            return null;
        }

        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                Error("", "", "expected an object with an array \"objects\"");
                return null;
            }

            var roots = new List<ObjectPlan>();
            var seenRoots = new HashSet<string>(StringComparer.Ordinal);
            foreach (var o in objects.EnumerateArray())
            {
                // A root that cannot be parsed has already been reported; the loop goes on so that
                // its siblings' problems are found in the same run.
                var plan = ParseObject(o, "", 0);
                if (plan is not null)
                {
                    roots.Add(plan);
                }
            }

            // The index is built only after all roots are parsed, so a reference may point forward
            // in the file or into another root's tree. An object dropped while parsing is missing
            // here, so references to it are reported as well.
            var index = new Dictionary<string, ObjectPlan>(StringComparer.Ordinal);
            var byName = new Dictionary<string, List<ObjectPlan>>(StringComparer.Ordinal);
            foreach (var r in roots)
            {
                IndexTree(r, index, byName);
            }

            foreach (var r in roots)
            {
                CheckReferences(r, index, byName);
            }

            // Any error added since the start withholds the whole plan, so callers never receive a
            // partly valid scene.
            return _errors.Count > errorsBefore ? null : new ScenePlan(sceneName, path, _file, roots);
        }
    }

    /// <summary>
    /// Builds "file: /object/path: field: message", leaving out the object path or the field when
    /// it is empty. For example, a bad tag on a lamp gives "FILE: /room/lamp: tag: expected a
    /// string".
    /// </summary>
    private void Error(string objectPath, string field, string message)
    {
        var where = objectPath.Length == 0 ? _file : $"{_file}: {objectPath}";
        _errors.Add(field.Length == 0 ? $"{where}: {message}" : $"{where}: {field}: {message}");
    }

    /// <summary>
    /// Builds the plan for one object and, by recursion, for its children. The template is applied
    /// before the object's own keys at each step, and that order is what lets the object override
    /// it. Null means the object was reported and dropped with its whole subtree.
    /// </summary>
    private ObjectPlan? ParseObject(JsonElement e, string parentPath, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(parentPath.Length == 0 ? "/" : parentPath, "", "every entry of \"objects\" and \"children\" must be an object");
            return null;
        }

        // Roots have depth 0, so depth 64 still passes and 65 is refused. The limit also ends the
        // recursion when a template has a child that uses the same template, which would otherwise
        // never finish.
        if (depth > 64)
        {
            Error(parentPath, "", "objects are nested more than 64 deep");
            return null;
        }

        // A "name" that is not a string counts as missing, so the template's name may still fill
        // in.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        JsonElement? template = null;
        if (e.TryGetProperty("template", out var tname))
        {
            if (tname.ValueKind != JsonValueKind.String)
            {
                Error(parentPath + "/" + (name ?? "?"), "template", "expected the name of a template file");
            }
            else
            {
                // The path is built with "?" while the name is unknown, because the name may have
                // to come from the template being fetched. A failed template leaves null here and
                // parsing continues with the object's own keys, to find further problems.
                template = Template(tname.GetString()!, parentPath + "/" + (name ?? "?"));
                if (name is null && template is { } t && t.TryGetProperty("name", out var tn) && tn.ValueKind == JsonValueKind.String)
                {
                    name = tn.GetString();
                }
            }
        }

        if (string.IsNullOrEmpty(name))
        {
            Error(parentPath + "/?", "name", "every object needs a non-empty \"name\"");
            return null;
        }

        // Paths begin with a slash and join the names from the root down, such as "/room/lamp".
        // References written as paths are matched against exactly this text.
        var path = parentPath + "/" + name;
        var plan = new ObjectPlan { Name = name, Path = path };
        if (template is { } te)
        {
            // Has to come before the object's own keys: each key present simply overwrites the
            // plan's value, so the later call wins. Problems inside a template are reported again
            // for each object that uses it, under that object's path.
            ApplyObjectKeys(plan, te, path);
        }

        ApplyObjectKeys(plan, e, path);

        // Components: the template's, merged by type with the object's own, then the object's others.
        var specs = new List<(string Type, List<JsonElement> Parts)>();
        // Groups the component entries of one source by type name, keeping the order in which
        // types first appear. Two entries of the same type are merged even within a single object,
        // so an object ends up with at most one component per type name.
        void Collect(JsonElement source)
        {
            if (!source.TryGetProperty("components", out var comps))
            {
                return;
            }

            if (comps.ValueKind != JsonValueKind.Array)
            {
                Error(path, "components", "expected an array of components");
                return;
            }

            foreach (var c in comps.EnumerateArray())
            {
                var type = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var ty) && ty.ValueKind == JsonValueKind.String ? ty.GetString()! : null;
                if (type is null)
                {
                    Error(path, "components", "every component needs a \"type\"");
                    continue;
                }

                var existing = specs.FindIndex(s => s.Type == type);
                if (existing >= 0)
                {
                    // Appended after earlier parts, so the template's part comes first and later
                    // parts override its values in ParseComponent.
                    specs[existing].Parts.Add(c);
                }
                else
                {
                    specs.Add((type, new List<JsonElement> { c }));
                }
            }
        }

        // The template is collected first, which puts its components ahead of the object's
        // additional ones and its parts ahead of the object's within a type.
        if (template is { } tc)
        {
            Collect(tc);
        }

        Collect(e);
        foreach (var (type, parts) in specs)
        {
            var cp = ParseComponent(type, parts, path);
            if (cp is not null)
            {
                plan.Components.Add(cp);
            }
        }

        // Parses the children of one source under this object's path, so a template's child "bulb"
        // becomes "/room/lamp/bulb" for the object using it.
        void Children(JsonElement source)
        {
            if (!source.TryGetProperty("children", out var children))
            {
                return;
            }

            if (children.ValueKind != JsonValueKind.Array)
            {
                Error(path, "children", "expected an array of objects");
                return;
            }

            foreach (var c in children.EnumerateArray())
            {
                var child = ParseObject(c, path, depth + 1);
                if (child is not null)
                {
                    plan.Children.Add(child);
                }
            }
        }

        // Children are added up rather than merged: the template's come first, then the object's
        // own, and an own child with the same name as a template child becomes a second object
        // beside it.
        if (template is { } tch)
        {
            Children(tch);
        }

        Children(e);
        return plan;
    }

    /// <summary>
    /// Returns the template's root object, or null after reporting why it cannot be used. Each
    /// outcome, failure included, is stored in the cache under the name, so the file is not tried
    /// again.
    /// </summary>
    private JsonElement? Template(string templateName, string objectPath)
    {
        if (_templates.TryGetValue(templateName, out var cached))
        {
            // The error is added again for each further use, as otherwise a later scene using the
            // broken template would add no error of its own and be returned as valid without it.
            if (cached is null)
            {
                Error(objectPath, "template", $"template '{templateName}' could not be used (see the error above)");
            }

            return cached;
        }

        // Path separators and ".." are refused before the name is joined to the templates folder,
        // so that a name cannot walk to another directory.
        if (templateName.Contains('/') || templateName.Contains('\\') || templateName.Contains(".."))
        {
            Error(objectPath, "template", $"'{templateName}' is not a template name");
            _templates[templateName] = null;
            return null;
        }

        var file = Path.Combine(_shared.TemplatesDir, templateName + ".json");
        // A link that File.Exists does not find still goes on to ReadText, so the message carries
        // the reason given there instead of saying the file is absent.
        if (!File.Exists(file) && SafeFile.KindAt(file) != FileKind.Link)
        {
            Error(objectPath, "template", $"there is no template file templates/{templateName}.json");
            _templates[templateName] = null;
            return null;
        }

        if (_shared.ReadText(file, out var unreadable) is not { } text)
        {
            Error(objectPath, "template", $"templates/{templateName}.json cannot be used: {unreadable}");
            _templates[templateName] = null;
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, ContentData.JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Error(objectPath, "template", $"templates/{templateName}.json must hold one object");
                _templates[templateName] = null;
                return null;
            }

            // The document is disposed when this block ends and its elements become unusable with
            // it; the clone is independent, which is what allows it to stay in the cache.
            var root = doc.RootElement.Clone();
            _templates[templateName] = root;
            return root;
        }
        catch (JsonException ex)
        {
            Error(objectPath, "template", $"templates/{templateName}.json is not valid JSON: {ex.Message}");
            _templates[templateName] = null;
            return null;
        }
    }

    /// <summary>
    /// Writes the plain keys of one source into the plan and leaves values for absent keys alone,
    /// which is how a template's values survive. It runs once for the template and once for the
    /// object. Unknown keys are errors, so a misspelt key does not go unnoticed.
    /// </summary>
    private void ApplyObjectKeys(ObjectPlan plan, JsonElement e, string path)
    {
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // These are read by ParseObject itself. A "template" key at the top of a template
                // file is passed over here too, so templates do not build on one another that way;
                // their children may still name templates.
                case "name" or "template" or "components" or "children":
                    break;
                case "tag":
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        plan.Tag = p.Value.GetString()!;
                    }
                    else
                    {
                        Error(path, "tag", "expected a string");
                    }

                    break;
                case "active":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        plan.Active = p.Value.GetBoolean();
                    }
                    else
                    {
                        Error(path, "active", "expected true or false");
                    }

                    break;
                case "position":
                    // The vector replaces the earlier one as a whole: a template's [1, 2, 5]
                    // overridden by [3, 4] gives (3, 4, 0), not (3, 4, 5).
                    plan.Position = Vector(p.Value, path, "position", Vector3.Zero) ?? plan.Position;
                    break;
                case "rotation":
                    // A single number is a turn about Z alone: 90 becomes (0, 0, 90).
                    plan.Rotation = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(0, 0, p.Value.GetSingle())
                        : Vector(p.Value, path, "rotation", Vector3.Zero) ?? plan.Rotation;
                    break;
                case "scale":
                    // A single number scales X and Y alike and leaves Z at 1, so 2 becomes (2, 2,
                    // 1). An array of two numbers also gets Z = 1, from the fill value.
                    plan.Scale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(p.Value.GetSingle(), p.Value.GetSingle(), 1f)
                        : Vector(p.Value, path, "scale", Vector3.One) ?? plan.Scale;
                    break;
                case "comment" or "//":
                    break;
                default:
                    Error(path, p.Name, "is not a key of an object (name, tag, active, position, rotation, scale, template, components, children)");
                    break;
            }
        }
    }

    /// <summary>
    /// Reads two or three numbers; only the Z of the fill is used, for a missing third number. Null
    /// means the problem has already been reported, so callers must not report it again.
    /// </summary>
    private Vector3? Vector(JsonElement v, string path, string field, Vector3 fill)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            Error(path, field, "expected an array of 2 or 3 numbers");
            return null;
        }

        var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : fill.Z);
    }

    /// <summary>
    /// Turns the merged parts of one component type into a plan, going through them in order so
    /// that a later part overrides an earlier one member by member. An unknown type is reported and
    /// the component left out.
    /// </summary>
    private ComponentPlan? ParseComponent(string typeName, List<JsonElement> parts, string path)
    {
        var type = _registry.Find(typeName);
        if (type is null)
        {
            Error(path, $"component {typeName}", "is not a known component type");
            return null;
        }

        var plan = new ComponentPlan { Type = type };
        foreach (var part in parts)
        {
            // The continue statements inside the switch move on to the next JSON property; only
            // names not handled there reach the member lookup below.
            foreach (var p in part.EnumerateObject())
            {
                var field = $"component {typeName}, field {p.Name}";
                switch (p.Name)
                {
                    case "type" or "comment":
                        continue;
                    case "enabled":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        {
                            plan.Enabled = p.Value.GetBoolean();
                        }
                        else
                        {
                            Error(path, field, "expected true or false");
                        }

                        continue;
                    case "onClick" when typeName == "Button":
                        // Handlers are appended, unlike ordinary values: if the template's Button
                        // has one and the object's Button has two, the plan holds all three, the
                        // template's first.
                        ParseBindings(plan, p.Value, path, field);
                        continue;
                }

                var member = FindMember(type, p.Name);
                if (member is null)
                {
                    Error(path, field, $"{typeName} has no public field or property of that name");
                    continue;
                }

                var value = ParseValue(MemberType(member), p.Value, path, field);
                // Null means a problem already reported. A JSON null that the type accepts arrives
                // as a LiteralValue holding null, so it is stored and can override a template's
                // value.
                if (value is not null)
                {
                    // Replacing in place keeps one entry per member, so the last part wins. Arrays
                    // are replaced whole, not joined.
                    var existing = plan.Values.FindIndex(v => v.Member == member);
                    if (existing >= 0)
                    {
                        plan.Values[existing] = (member, value);
                    }
                    else
                    {
                        plan.Values.Add((member, value));
                    }
                }
            }
        }

        return plan;
    }

    /// <summary>
    /// Reads the handler entries in file order and skips a faulty one after reporting it. Whether
    /// target, component and method exist is checked later by CheckReferences, when all objects are
    /// known.
    /// </summary>
    private void ParseBindings(ComponentPlan plan, JsonElement v, string path, string field)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            Error(path, field, "expected an array of handlers");
            return;
        }

        var i = 0;
        foreach (var b in v.EnumerateArray())
        {
            var f = $"{field}[{i++}]";
            // Gives null for a missing key, a value that is not a string, or an entry that is not
            // an object, so one test below covers them all and "arg" is looked up only on a real
            // object.
            string? Str(string key) => b.ValueKind == JsonValueKind.Object && b.TryGetProperty(key, out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            var target = Str("target");
            var component = Str("component");
            var method = Str("method");
            if (target is null || component is null || method is null)
            {
                Error(path, f, "a handler needs \"target\" (an object path), \"component\" and \"method\"");
                continue;
            }

            // Null stands for no argument and later selects methods without parameters, while any
            // number, 0 included, asks for a method taking an int.
            int? arg = null;
            if (b.TryGetProperty("arg", out var a))
            {
                if (a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out var ai))
                {
                    arg = ai;
                }
                else
                {
                    Error(path, f + ".arg", "expected a whole number");
                    continue;
                }
            }

            plan.OnClick.Add(new BindingPlan(target, component, method, arg));
        }
    }

    /// <summary>
    /// Finds what content may set: a public instance field that is not readonly, otherwise a
    /// property with a public setter. Names are case-sensitive. Properties declared on Component
    /// itself are excluded; "enabled" is handled separately by the caller.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var f = type.GetField(name, flags);
        if (f is not null && !f.IsInitOnly)
        {
            return f;
        }

        var p = type.GetProperty(name, flags);
        return p is { CanWrite: true } && p.SetMethod!.IsPublic && p.DeclaringType != typeof(Component) ? p : null;
    }

    internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// Converts JSON to a plan according to the member's declared type, calling itself for array
    /// items. Null is returned only after the problem has been reported; a null that is a legal
    /// value comes back as LiteralValue(null).
    /// </summary>
    private ValuePlan? ParseValue(Type type, JsonElement v, string path, string field)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                return new LiteralValue(null);
            }

            // From here on a nullable type is treated as the type inside it, so int? accepts what
            // int accepts, plus null.
            type = nullable;
        }

        if (typeof(GameObject) == type || typeof(Component).IsAssignableFrom(type))
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                return new LiteralValue(null);
            }

            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
            {
                // Only the text of the reference is kept, as the target may not be parsed yet;
                // CheckValue resolves it in the second pass. The component type is null when the
                // field wants the object itself.
                return new ReferenceValue(r.GetString()!, type == typeof(GameObject) ? null : type);
            }

            Error(path, field, "expected a reference {\"ref\": \"/path/to/object\"} or {\"ref\": \"@name\"}");
            return null;
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            // Arrays and List<> share one path; the flag given to ArrayValue tells which of the
            // two to build.
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array)
            {
                Error(path, field, "expected an array");
                return null;
            }

            var items = new List<ValuePlan>();
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var parsed = ParseValue(element, item, path, $"{field}[{i++}]");
                if (parsed is null)
                {
                    // One bad item drops the whole array, and the items after it are not examined.
                    return null;
                }

                items.Add(parsed);
            }

            return new ArrayValue(element, !type.IsArray, items);
        }

        object? literal = null;
        string? problem = null;
        // Type.GetTypeCode reports an enum as its underlying number type, usually Int32, which
        // would make it be read as a number; forcing Object sends enums to the default branch,
        // where they are read by name.
        switch (type.IsEnum ? TypeCode.Object : Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    literal = v.GetBoolean();
                }
                else
                {
                    problem = "expected true or false";
                }

                break;
            case TypeCode.Int32:
                // TryGetInt32 also refuses numbers such as 1.5 or 3000000000, which then get the
                // same message as text would.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var iv))
                {
                    literal = iv;
                }
                else
                {
                    problem = "expected a whole number";
                }

                break;
            case TypeCode.Single:
            case TypeCode.Double:
                if (v.ValueKind == JsonValueKind.Number)
                {
                    // The cast to object stops the conditional from widening the float to double,
                    // so the boxed value has exactly the member's type.
                    literal = type == typeof(float) ? (object)v.GetSingle() : v.GetDouble();
                }
                else
                {
                    problem = "expected a number";
                }

                break;
            case TypeCode.String:
                if (v.ValueKind is JsonValueKind.String or JsonValueKind.Null)
                {
                    literal = v.GetString();
                }
                else
                {
                    problem = "expected a string";
                }

                break;
            default:
                if (type.IsEnum)
                {
                    if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var ev))
                    {
                        literal = ev;
                    }
                    else
                    {
                        problem = $"expected one of {string.Join(", ", Enum.GetNames(type))}";
                    }
                }
                else if (type == typeof(Vector3))
                {
                    var vec = Vector(v, path, field, Vector3.Zero);
                    if (vec is null)
                    {
                        return null;
                    }

                    literal = vec.Value;
                }
                else if (type == typeof(Vector2))
                {
                    // Goes through the three-number reader, so a third number is accepted and
                    // dropped: [4, 5, 6] gives (4, 5).
                    var vec = Vector(v, path, field, Vector3.Zero);
                    if (vec is null)
                    {
                        return null;
                    }

                    literal = new Vector2(vec.Value.X, vec.Value.Y);
                }
                else if (type == typeof(Color))
                {
                    if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c))
                    {
                        literal = c;
                    }
                    else if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
                    {
                        var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                        // Alpha is 1 when left out, so [1, 0, 0] gives an opaque red.
                        literal = new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
                    }
                    else
                    {
                        problem = "expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]";
                    }
                }
                else
                {
                    problem = $"values of type {type.Name} cannot be set from content";
                }

                break;
        }

        if (problem is not null)
        {
            Error(path, field, problem);
            return null;
        }

        // A null sprite is not a string and skips these checks. The name is checked even without a
        // catalog; whether the sprite can be used is checked only with one.
        if (literal is string s && IsSpriteField(field))
        {
            // The name first: one that leads outside the art folder is refused before any file is looked at.
            if (ContentFolder.NameProblem(s) is { } badName)
            {
                Error(path, field, $"sprite '{s}' cannot be used: {badName}; a sprite is named by its path inside the art folder without .svg, such as 'bathroom/net'");
                return null;
            }

            if (_sprites is not null && _sprites.SizeOf(s) is null)
            {
                // The catalog only says that there is no size, so the reason is fetched
                // separately: from the catalog if it kept one, otherwise by inspecting the file in
                // the shared folder.
                var why = (_sprites as SvgSpriteCatalog)?.ProblemOf(s);
                if (why is null)
                {
                    SvgSpriteCatalog.Inspect(_shared, s, out why);
                }

                Error(path, field, $"sprite '{s}' cannot be used: art/{s}.svg: {why ?? "unreadable"}");
                return null;
            }
        }

        return new LiteralValue(literal);
    }

    /// <summary>
    /// Relies on the wording "component X, field NAME" built in ParseComponent: only a member
    /// called exactly "sprite" matches, not "overSprite". Changing that wording would silently
    /// switch the sprite checks off.
    /// </summary>
    private static bool IsSpriteField(string field) => field.EndsWith("field sprite", StringComparison.Ordinal);

    private static void IndexTree(ObjectPlan plan, Dictionary<string, ObjectPlan> index, Dictionary<string, List<ObjectPlan>> byName)
    {
        index.TryAdd(plan.Path, plan);
        if (!byName.TryGetValue(plan.Name, out var list))
        {
            byName[plan.Name] = list = new List<ObjectPlan>();
        }

        list.Add(plan);
        foreach (var c in plan.Children)
        {
            IndexTree(c, index, byName);
        }
    }

    /// <summary>Finds the object a reference names: "/a/b" by path, "@name" by its unique name.</summary>
    internal static ObjectPlan? Resolve(string reference, Dictionary<string, ObjectPlan> index, Dictionary<string, List<ObjectPlan>> byName, out string? problem)
    {
        problem = null;
        if (reference.StartsWith('@'))
        {
            if (!byName.TryGetValue(reference[1..], out var list) || list.Count == 0)
            {
                problem = $"no object named '{reference[1..]}' in this scene";
                return null;
            }

            // A name shared by several objects is refused rather than settled by order; the
            // message offers the first one's path as an example of what to write.
            if (list.Count > 1)
            {
                problem = $"{list.Count} objects are named '{reference[1..]}'; use a path such as {list[0].Path}";
                return null;
            }

            return list[0];
        }

        // Paths are compared whole and case-sensitively from the root, so "room/lamp" without its
        // leading slash finds nothing.
        if (index.TryGetValue(reference, out var plan))
        {
            return plan;
        }

        problem = $"no object at path '{reference}' in this scene";
        return null;
    }

    /// <summary>
    /// The second pass: walks the finished tree and checks each component's values and handlers. It
    /// needs the complete index and changes no plan, only adding errors.
    /// </summary>
    private void CheckReferences(ObjectPlan plan, Dictionary<string, ObjectPlan> index, Dictionary<string, List<ObjectPlan>> byName)
    {
        foreach (var c in plan.Components)
        {
            foreach (var (member, value) in c.Values)
            {
                CheckValue(value, plan.Path, $"component {c.Type.Name}, field {member.Name}", index, byName);
            }

            var i = 0;
            foreach (var b in c.OnClick)
            {
                var field = $"component {c.Type.Name}, field onClick[{i++}]";
                var target = Resolve(b.TargetPath, index, byName, out var problem);
                if (target is null)
                {
                    Error(plan.Path, field + ".target", problem!);
                    continue;
                }

                // The component must have exactly this type name; a derived type does not match
                // here, whereas reference fields accept one.
                var comp = target.Components.Find(x => x.Type.Name == b.ComponentType);
                if (comp is null)
                {
                    Error(plan.Path, field + ".component", $"{target.Path} has no component {b.ComponentType}");
                    continue;
                }

                var m = MethodCache.Resolve(comp.Type, b.Method);
                // The argument decides which method shape fits: without one the method must be an
                // Action or a Sequence, with one it must be an ActionInt. A handler with "arg": 3
                // on a method without parameters is therefore an error, and so is the reverse.
                var fits = b.Argument is null ? m.Shape is MethodShape.Action or MethodShape.Sequence : m.Shape == MethodShape.ActionInt;
                if (!fits)
                {
                    Error(plan.Path, field + ".method", b.Argument is null
                        ? $"{b.ComponentType} has no method {b.Method}() without arguments"
                        : $"{b.ComponentType} has no method {b.Method}(int)");
                }
            }
        }

        foreach (var child in plan.Children)
        {
            CheckReferences(child, index, byName);
        }
    }

    /// <summary>
    /// Checks references, descending into arrays so that the message names the item, such as
    /// "targets[2]". Literals were fully checked while parsing and fall through.
    /// </summary>
    private void CheckValue(ValuePlan value, string path, string field, Dictionary<string, ObjectPlan> index, Dictionary<string, List<ObjectPlan>> byName)
    {
        switch (value)
        {
            case ReferenceValue r:
                var target = Resolve(r.Path, index, byName, out var problem);
                if (target is null)
                {
                    // A component-typed field is satisfied by a component of that type or of one
                    // derived from it.
                    Error(path, field, problem!);
                }
                else if (r.ComponentType is not null && !target.Components.Exists(c => r.ComponentType.IsAssignableFrom(c.Type)))
                {
                    Error(path, field, $"{target.Path} has no {r.ComponentType.Name}");
                }

                break;
            case ArrayValue a:
                for (var i = 0; i < a.Items.Count; i++)
                {
                    CheckValue(a.Items[i], path, $"{field}[{i}]", index, byName);
                }

                break;
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point, so 1.5 is written "1.5" even where the
    /// system's language uses a comma.
    /// </summary>
    internal static string Number(float f) => f.ToString(CultureInfo.InvariantCulture);
}
