using System.Numerics;
using System.Text.Json;
using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

/// <summary>
/// Reads scene and prefab files into objects. Objects and components are made in a first pass,
/// fields are bound in a second, so references may point forward. Every problem is reported as a
/// <see cref="SceneFileException"/> naming the file, the object id and the field.
/// </summary>
/// <remarks>
/// An object: <c>{ "id", "name", "prefab", "tag", "layer", "active", "position", "rotation", "scale",
/// "components": [ { "type": "Name", field: value ... } ], "children": [ ... ], "overrides": { "innerId": { ... } } }</c>.
/// Ids are global in a scene; the objects of a placed prefab get the id "instanceId/innerId", and
/// references inside a prefab resolve among its own objects first. An override sets the fields it names;
/// a field's value is written whole: a nested record or a list in an override replaces the prefab's.
/// </remarks>
internal sealed partial class SceneFileReader
{
    internal static readonly HashSet<string> ObjectKeys =
        ["id", "name", "prefab", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides", "comment"];

    private readonly SceneLibrary _library;
    private readonly string _file;
    private readonly Dictionary<string, GameObject> _ids = new();
    private readonly List<PendingBind> _binds = new();
    private readonly List<JsonDocument> _prefabDocs = new();
    /// <summary>The files this reader read: its own and those of the prefabs it placed (full paths).</summary>
    public readonly HashSet<string> FilesRead = new();
    private readonly List<string> _expanding = new(); // prefabs being placed, outermost first
    private int _anonymous, _depth;

    /// <summary>Objects nested deeper than this are an error (a runaway file, not a diorama).</summary>
    private const int MaxDepth = 64;

    private readonly record struct PendingBind(object Target, JsonElement Data, string ObjectId, string Scope, string File, bool IsComponent);

    public SceneFileReader(SceneLibrary library, string file)
    {
        _library = library;
        _file = file;
        FilesRead.Add(Path.GetFullPath(file));
    }

    public void ReadScene(JsonElement root, Scene scene)
    {
        try
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneFileException(_file, null, "objects", "a scene file is an object with an \"objects\" array");
            foreach (var o in objects.EnumerateArray())
            {
                var go = ReadObject(o, null, "", _file);
                scene.AddRoot(go);
                go.SetSceneRecursive(scene);
            }
            BindAll();
        }
        finally { foreach (var d in _prefabDocs) d.Dispose(); }
    }

    public GameObject ReadTemplate(JsonElement root)
    {
        try
        {
            var rootObject = root.TryGetProperty("root", out var r) ? r : root;
            var go = ReadObject(rootObject, null, "", _file);
            BindAll();
            return go;
        }
        finally { foreach (var d in _prefabDocs) d.Dispose(); }
    }

    private GameObject ReadObject(JsonElement el, Transform? parent, string scope, string file)
    {
        if (++_depth > MaxDepth) throw new SceneFileException(file, scope.TrimEnd('/'), "children", $"objects nest deeper than {MaxDepth} levels");
        try { return ReadObjectAt(el, parent, scope, file); }
        finally { _depth--; }
    }

    private GameObject ReadObjectAt(JsonElement el, Transform? parent, string scope, string file)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new SceneFileException(file, null, null, "an object entry must be a JSON object");
        string localId;
        if (!el.TryGetProperty("id", out var idEl)) localId = $"#{++_anonymous}";
        else if (idEl.ValueKind == JsonValueKind.String && idEl.GetString() is { Length: > 0 } given) localId = given;
        else throw new SceneFileException(file, scope + "?", "id", "an id is a non-empty string");
        string id = scope + localId;
        foreach (var p in el.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) throw new SceneFileException(file, id, p.Name, "unknown key of an object" + NearMiss.Hint(p.Name, ObjectKeys));
        if (_ids.ContainsKey(id)) throw new SceneFileException(file, id, "id", "two objects share this id");

        GameObject go;
        if (el.TryGetProperty("prefab", out var prefabEl))
        {
            if (prefabEl.ValueKind != JsonValueKind.String) throw new SceneFileException(file, id, "prefab", "a prefab is named by a string");
            var prefabName = prefabEl.GetString();
            if (!SceneLibrary.IsContentName(prefabName))
                throw new SceneFileException(file, id, "prefab", $"'{LogText.Escape(prefabName)}' is not a prefab name inside content/prefabs");
            if (_expanding.Contains(prefabName))
                throw new SceneFileException(file, id, "prefab", $"prefab '{prefabName}' contains itself ({string.Join(" > ", _expanding)} > {prefabName})");
            var doc = _library.PrefabDocument(prefabName)
                      ?? throw new SceneFileException(file, id, "prefab", $"unknown prefab '{prefabName}'{NearMiss.Hint(prefabName, _library.PrefabNames)}");
            _prefabDocs.Add(doc);
            FilesRead.Add(Path.GetFullPath(_library.PrefabPath(prefabName)));
            var prefabRoot = doc.RootElement.TryGetProperty("root", out var pr) ? pr : doc.RootElement;
            _expanding.Add(prefabName);
            try { go = ReadObject(prefabRoot, parent, id + "/", _library.PrefabPath(prefabName)); }
            finally { _expanding.RemoveAt(_expanding.Count - 1); }
            // The instance is known by its own id; its root's inner id stays as an alias.
            _ids[id] = go;
            ApplyOverrides(el, go, id, file);
        }
        else
        {
            go = new GameObject(localId, template: true);
            if (parent != null) go.Transform.SetParent(parent, false);
            _ids[id] = go;
        }
        go.SceneId = id;
        if (parent != null && go.Transform.Parent != parent) go.Transform.SetParent(parent, false);

        ApplyObjectKeys(el, go, id, file);
        ReadComponents(el, go, id, scope, file, merge: el.TryGetProperty("prefab", out _));
        if (el.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new SceneFileException(file, id, "children", "expected an array");
            // Children of a placed prefab are new objects in the scene's own id space.
            var childScope = el.TryGetProperty("prefab", out _) ? scope : scope;
            foreach (var c in children.EnumerateArray()) ReadObject(c, go.Transform, childScope, file);
        }
        return go;
    }

    private void ApplyOverrides(JsonElement el, GameObject instance, string id, string file)
    {
        if (!el.TryGetProperty("overrides", out var overrides)) return;
        if (overrides.ValueKind != JsonValueKind.Object) throw new SceneFileException(file, id, "overrides", "expected an object of inner ids");
        foreach (var o in overrides.EnumerateObject())
        {
            var innerId = id + "/" + o.Name;
            if (!_ids.TryGetValue(innerId, out var target))
            {
                // As in references, an object placed by a prefab inside the prefab may be named by its own id alone.
                var nested = FindNested(id + "/", "/" + o.Name);
                if (nested.Count > 1)
                    throw new SceneFileException(file, id, "overrides." + o.Name,
                        $"'{o.Name}' could be any of {string.Join(", ", nested.Select(n => n.Key[(id.Length + 1)..]))}: name the whole path");
                if (nested.Count == 0)
                    throw new SceneFileException(file, id, "overrides." + o.Name, "the prefab has no object with this id" + NearMiss.Hint(o.Name, InnerIds(id + "/")));
                (innerId, target) = (nested[0].Key, nested[0].Value);
            }
            if (o.Value.ValueKind != JsonValueKind.Object)
                throw new SceneFileException(file, id, "overrides." + o.Name, "an override is an object of the keys it changes");
            foreach (var p in o.Value.EnumerateObject())
                if (p.Name is "id" or "prefab" or "children" or "overrides")
                    throw new SceneFileException(file, innerId, p.Name, "cannot be overridden");
            ApplyObjectKeys(o.Value, target, innerId, file);
            ReadComponents(o.Value, target, innerId, id + "/", file, merge: true);
        }
    }

    private static void ApplyObjectKeys(JsonElement el, GameObject go, string id, string file)
    {
        try
        {
            if (el.TryGetProperty("name", out var n)) go.Name = n.GetString() ?? throw new FormatException("a name is text, not null");
            if (el.TryGetProperty("tag", out var t)) go.Tag = t.GetString() ?? throw new FormatException("a tag is text, not null");
            if (el.TryGetProperty("layer", out var l))
            {
                int layer = l.GetInt32();
                if (layer is < 0 or > 31) throw new SceneFileException(file, id, "layer", "a layer is 0 to 31");
                go.Layer = layer;
            }
            if (el.TryGetProperty("active", out var a)) go.SetActive(a.GetBoolean());
            if (el.TryGetProperty("position", out var p)) go.Transform.LocalPosition = ValueReader.Vector3(p);
            if (el.TryGetProperty("rotation", out var r)) go.Transform.LocalRotation = MathUtil.FromEuler(ValueReader.Vector3(r));
            if (el.TryGetProperty("scale", out var s))
                go.Transform.LocalScale = s.ValueKind == JsonValueKind.Number ? new Vector3(ValueReader.Single(s)) : ValueReader.Vector3(s);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new SceneFileException(file, id, null, e.Message);
        }
    }

    private void ReadComponents(JsonElement el, GameObject go, string id, string scope, string file, bool merge)
    {
        if (!el.TryGetProperty("components", out var comps)) return;
        if (comps.ValueKind != JsonValueKind.Array) throw new SceneFileException(file, id, "components", "expected an array");
        var matched = new HashSet<Component>();
        foreach (var c in comps.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object) throw new SceneFileException(file, id, "components", "a component is a JSON object");
            if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                throw new SceneFileException(file, id, "components", "every component needs a \"type\"");
            var typeName = typeEl.GetString()!;
            Type? type;
            try { type = ComponentTypes.Find(typeName); }
            catch (InvalidOperationException e) { throw new SceneFileException(file, id, "type", e.Message); }
            if (type == null) throw new SceneFileException(file, id, "type", $"unknown component type '{typeName}'{NearMiss.Hint(typeName, ComponentTypes.Names())}");

            Component? target = null;
            if (merge)
                foreach (var existing in go.Components)
                    if (existing.GetType() == type && matched.Add(existing)) { target = existing; break; }
            target ??= go.AttachComponent((Component)Activator.CreateInstance(type)!, runCallbacks: false);
            _binds.Add(new PendingBind(target, c, id, scope, file, true));
        }
    }

    private void BindAll()
    {
        foreach (var b in _binds) BindObject(b.Target, b.Data, b.ObjectId, b.Scope, b.File, b.Target.GetType().Name, isComponent: true);
        _binds.Clear();
    }

    /// <summary>Sets every key of <paramref name="data"/> on the matching member of <paramref name="target"/>.</summary>
    private void BindObject(object target, JsonElement data, string objectId, string scope, string file, string path, bool isComponent = false)
    {
        var members = SerializedMembers.Of(target.GetType());
        foreach (var p in data.EnumerateObject())
        {
            // "type" names a component's class; inside a nested record it is an ordinary field.
            if (p.Name == "comment" || (isComponent && p.Name == "type")) continue;
            var fieldPath = path + "." + p.Name;
            if (!members.TryGetValue(p.Name, out var member))
                throw new SceneFileException(file, objectId, fieldPath, $"{target.GetType().Name} has no field '{p.Name}'{NearMiss.Hint(p.Name, members.Keys)}");
            object? value;
            try { value = ConvertValue(p.Value, member.Type, objectId, scope, file, fieldPath); }
            catch (SceneFileException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or InvalidCastException or OverflowException or ArgumentException)
            {
                throw new SceneFileException(file, objectId, fieldPath, e.Message);
            }
            try { member.Set(target, value); }
            catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
            {
                throw new SceneFileException(file, objectId, fieldPath, (e.InnerException ?? e).Message);
            }
        }
    }

    /// <summary>
    /// Finds "@id", first among the current prefab's own objects, then in the whole file. "@outer/inner" also finds
    /// an object placed by a prefab inside the outer object's prefab ("@foreman/Hips" for foreman/guard/civilian/Hips),
    /// as long as only one object there has that id.
    /// </summary>
    private GameObject ResolveObject(string id, string scope, string objectId, string file, string fieldPath)
    {
        for (var s = scope; ; s = OuterScope(s))
        {
            if (_ids.TryGetValue(s + id, out var found)) return found;
            if (s.Length == 0) break;
        }
        int slash = id.IndexOf('/');
        if (slash > 0)
            for (var s = scope; ; s = OuterScope(s))
            {
                var deep = FindNested(s + id[..(slash + 1)], id[slash..]);
                if (deep.Count == 1) return deep[0].Value;
                if (deep.Count > 1)
                    throw new SceneFileException(file, objectId, fieldPath,
                        $"'{id}' could be any of {string.Join(", ", deep.Select(d => d.Key))}: name the whole path");
                if (s.Length == 0) break;
            }
        throw new SceneFileException(file, objectId, fieldPath, $"no object with id '{id}'{NearMiss.Hint(id, IdsSeenFrom(scope))}");
    }

    /// <summary>The ids of the objects inside a placed prefab, as its overrides name them.</summary>
    private IEnumerable<string> InnerIds(string prefix)
    {
        foreach (var key in _ids.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) yield return key[prefix.Length..];
    }

    /// <summary>Every id as a reference from <paramref name="scope"/> may write it: whole, or relative to a scope it lies in.</summary>
    private IEnumerable<string> IdsSeenFrom(string scope)
    {
        for (var s = scope; s.Length > 0; s = OuterScope(s))
            foreach (var inner in InnerIds(s)) yield return inner;
        foreach (var key in _ids.Keys) yield return key;
    }

    private static string OuterScope(string scope)
    {
        int cut = scope.LastIndexOf('/', scope.Length - 2);
        return cut < 0 ? "" : scope[..(cut + 1)];
    }

    /// <summary>Objects under <paramref name="prefix"/> whose id ends in <paramref name="tail"/>, each once.</summary>
    private List<KeyValuePair<string, GameObject>> FindNested(string prefix, string tail)
    {
        var found = new List<KeyValuePair<string, GameObject>>();
        foreach (var pair in _ids)
            if (pair.Key.StartsWith(prefix, StringComparison.Ordinal) && pair.Key.EndsWith(tail, StringComparison.Ordinal)
                && !found.Exists(f => f.Value == pair.Value))
                found.Add(pair);
        return found;
    }
}
