/*
 * Turns the JSON values of a scene or prefab file into typed objects that can be put into
 * component fields. ConvertValue is the centre: it picks a reader from the wanted type, and calls
 * itself through ReadList for list items and through ReadCall for event arguments. References go
 * to ResolveReference, numbers, texts and vectors to ValueReader, and types with a registered
 * reader to SceneValueConverters, which is asked first. Unreadable values end in exceptions. The
 * path text passed down, such as "onOpen[0].arg", tells where in the field the trouble lies, and
 * event calls put it into a SceneFileException.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

internal sealed partial class SceneFileReader
{
    /// <summary>
    /// The order of the tests matters, because a type can fit several of them. The wanted type
    /// chooses the branch, and the JSON kind is then checked against it.
    /// </summary>
    private object? ConvertValue(JsonElement v, Type type, string objectId, string scope, string file, string fieldPath)
    {
        // A registered reader comes before everything else, so it also receives JSON null and can
        // override the built-in reading of a type.
        if (SceneValueConverters.TryConvert(type, v, out var custom)) return custom;
        // Nullable value types count as value types here, so null is refused for an int? as it is
        // for an int.
        if (v.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? throw new FormatException("null is not allowed here") : null;
        // Must come before the record branch, which would otherwise claim an event written as an
        // object with "calls".
        if (type == typeof(GameEvent)) return ReadEvent(v, objectId, scope, file, fieldPath);
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
            return ResolveReference(v, type, objectId, scope, file, fieldPath);
        // False means the type is not a plain one. A plain type with the wrong JSON throws
        // instead, so it does not fall through to the branches below.
        if (ValueReader.TryRead(v, type, out var plain)) return plain;
        if (v.ValueKind == JsonValueKind.String && Assets.IsAssetType(type))
        {
            // The asset is found by its text alone, so its type is compared with the field's
            // afterwards; a mismatch is an error, not a null field.
            var asset = Assets.Resolve(v.GetString()!);
            return type.IsInstanceOfType(asset) ? asset : throw new InvalidCastException($"'{v.GetString()}' is not a {type.Name}");
        }
        if (type.IsArray && type.GetElementType() is { } elementType)
        {
            // Items are converted first, since a failing item throws before an array is made; an
            // empty JSON array gives an array of length zero.
            var items = ReadList(v, elementType, objectId, scope, file, fieldPath);
            var arr = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(v, type.GetGenericArguments()[0], objectId, scope, file, fieldPath)) list.Add(item);
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object && (type.IsClass || (type.IsValueType && !type.IsPrimitive)))
        {
            if (type.IsClass && type.GetConstructor(Type.EmptyTypes) == null)
                throw new FormatException($"{type.Name} cannot be written in a scene file");
            // Nullable<T> has no instance to fill.
            var record = Activator.CreateInstance(type) ?? throw new FormatException($"{type.Name} cannot be written in a scene file");
            // The record is held as an object, so a struct is filled inside its box and that same
            // box is returned with its values.
            BindObject(record, v, objectId, scope, file, fieldPath);
            return record;
        }
        throw new FormatException($"cannot read {Describe(v)} as {type.Name}");
    }

    /// <summary>
    /// Converts items in file order and adds the index to the path: the third item of "points" is
    /// reported as "points[2]", and a list within it as "points[2][0]".
    /// </summary>
    private List<object?> ReadList(JsonElement v, Type element, string objectId, string scope, string file, string fieldPath)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array");
        var result = new List<object?>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
            result.Add(ConvertValue(item, element, objectId, scope, file, $"{fieldPath}[{i++}]"));
        return result;
    }

    private object ResolveReference(JsonElement v, Type type, string objectId, string scope, string file, string fieldPath)
    {
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"expected a reference (\"@id\" or \"@id:Type\"), not {Describe(v)}");
        var text = v.GetString()!;
        if (text.StartsWith("prefab:", StringComparison.Ordinal))
        {
            // The seven characters of "prefab:" are cut off. The field receives the template the
            // library returned; no copy is made here.
            var template = _library.Prefab(text[7..]) ?? throw new KeyNotFoundException($"unknown prefab '{text[7..]}'{NearMiss.Hint(text[7..], _library.PrefabNames)}");
            if (type == typeof(GameObject)) return template;
            return template.GetComponent(type) ?? throw new KeyNotFoundException($"prefab '{text[7..]}' has no {type.Name}");
        }
        if (!text.StartsWith('@')) throw new FormatException($"expected a reference starting with '@', not '{text}'");
        var body = text[1..];
        string? typeName = null;
        int colon = body.LastIndexOf(':');
        if (colon >= 0) { typeName = body[(colon + 1)..]; body = body[..colon]; }
        var go = ResolveObject(body, scope, objectId, file, fieldPath);
        if (type == typeof(GameObject))
        {
            if (typeName != null) throw new FormatException("an object reference takes no component type");
            return go;
        }
        if (type == typeof(Transform)) return go.Transform;
        Type wanted = type;
        if (typeName != null)
        {
            wanted = typeName == "Transform" ? typeof(Transform) : ComponentTypes.Find(typeName)
                     ?? throw new KeyNotFoundException($"unknown component type '{typeName}'{NearMiss.Hint(typeName, ComponentTypes.Names())}");
            if (!type.IsAssignableFrom(wanted)) throw new InvalidCastException($"{typeName} is not a {type.Name}");
        }
        return go.GetComponent(wanted) ?? throw new KeyNotFoundException(
            $"object '{body}' has no {wanted.Name}{NearMiss.Hint(wanted.Name, go.Components.Select(c => c.GetType().Name))}");
    }

    private GameEvent ReadEvent(JsonElement v, string objectId, string scope, string file, string fieldPath)
    {
        // Both forms are read alike: a bare array of calls, or an object whose "calls" member
        // holds that array.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("calls", out var calls)) v = calls;
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("an event is an array of calls");
        var ev = new GameEvent();
        int i = 0;
        foreach (var call in v.EnumerateArray())
        {
            var path = $"{fieldPath}[{i++}]";
            ev.AddSceneCall(ReadCall(call, objectId, scope, file, path));
        }
        return ev;
    }

    /// <summary>
    /// Checks the call's shape, then resolves target, method and argument in that order, as the
    /// method is looked up on the target's type and the argument is converted to the method's
    /// parameter type.
    /// </summary>
    private SceneCall ReadCall(JsonElement call, string objectId, string scope, string file, string path)
    {
        if (call.ValueKind != JsonValueKind.Object || !call.TryGetProperty("target", out var targetEl) || !call.TryGetProperty("method", out var methodEl))
            throw new SceneFileException(file, objectId, path, "a call is { \"target\": \"@id:Type\", \"method\": \"Name\", \"arg\": value }");
        // Unknown keys are errors, so a misspelt "arg" is not mistaken for a call without an
        // argument. "comment" is allowed but not read.
        foreach (var p in call.EnumerateObject())
            if (p.Name is not ("target" or "method" or "arg" or "comment"))
                throw new SceneFileException(file, objectId, path + "." + p.Name, "unknown key of a call" + NearMiss.Hint(p.Name, ["target", "method", "arg"]));
        var targetText = targetEl.GetString() ?? "";
        object target = targetText.Contains(':')
            ? ResolveReference(targetEl, typeof(Component), objectId, scope, file, path + ".target")
            : ResolveReference(targetEl, typeof(GameObject), objectId, scope, file, path + ".target");
        var method = methodEl.GetString()
                     ?? throw new SceneFileException(file, objectId, path + ".method", "a method is named by a string");
        // Presence counts, not content: "arg": null still asks for a method with one parameter.
        bool hasArg = call.TryGetProperty("arg", out var argEl);
        var (invoke, argType) = FindCallable(target.GetType(), method, hasArg)
            ?? throw new SceneFileException(file, objectId, path + ".method",
                $"{target.GetType().Name} has no public method '{method}' taking {(hasArg ? "one argument" : "no argument")}{NearMiss.Hint(method, CallableNames(target.GetType(), hasArg))}");
        object? arg = null;
        if (argType != null) // there is one exactly when the call has an arg
        {
            // A SceneFileException from a nested value already names its exact place and passes
            // unchanged. The other listed failures carry only a message, so file, object and path
            // are added here.
            try { arg = ConvertValue(argEl, argType, objectId, scope, file, path + ".arg"); }
            catch (SceneFileException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or InvalidCastException)
            {
                throw new SceneFileException(file, objectId, path + ".arg", e.Message);
            }
        }
        // Told only after the method was found and the argument converted, so a call that failed
        // to read is not reported to the component.
        if (target is ISceneChecked checkedTarget) checkedTarget.OnSceneCallRead(method);
        return new SceneCall(target, method, invoke, arg);
    }

    /// <summary>A public method with no parameter or one, or a settable property, bound once.</summary>
    internal static (Action<object, object?> invoke, Type? argType)? FindCallable(Type type, string name, bool withArg)
    {
        // Inherited public methods are searched too. Matching goes by name and parameter count;
        // the argument's JSON kind plays no part.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (!withArg && ps.Length == 0) return (CallBinder.Bind(m), null);
            if (withArg && ps.Length == 1) return (CallBinder.Bind(m), ps[0].ParameterType);
        }
        if (withArg)
        {
            // Methods win over properties. The second lookup lets scene files write a property
            // with a small first letter, so "enabled" finds Enabled.
            var prop = type.GetProperty(name, flags) ?? type.GetProperty(char.ToUpperInvariant(name[0]) + name[1..], flags);
            if (prop?.SetMethod is { IsPublic: true }) return (CallBinder.Bind(prop.SetMethod), prop.PropertyType);
        }
        return null;
    }

    /// <summary>The names a call with or without an argument can name on a type.</summary>
    private static IEnumerable<string> CallableNames(Type type, bool withArg)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // Special names are the property accessors and the like; skipping them makes a hint offer
        // "Enabled" rather than "set_Enabled".
        foreach (var m in type.GetMethods(flags))
            if (!m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetParameters().Length == (withArg ? 1 : 0)) yield return m.Name;
        if (withArg)
            foreach (var p in type.GetProperties(flags))
                if (p.SetMethod is { IsPublic: true }) yield return p.Name;
    }

    /// <summary>
    /// Words a value for error texts; true, false and null come out as their lower-case kind names.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text '{v.GetString()}'",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString().ToLowerInvariant(),
    };
}

/// <summary>Reads plain values: numbers, text, booleans, enumerations, vectors, colours.</summary>
public static class ValueReader
{
    /// <summary>
    /// Returns false only for a type it does not know. For a known type it either gives a non-null
    /// value or throws.
    /// </summary>
    public static bool TryRead(JsonElement v, Type type, [NotNullWhen(true)] out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) throw new FormatException("expected text");
            value = v.GetString()!; return true;
        }
        if (type == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException("expected true or false");
            value = v.GetBoolean(); return true;
        }
        // Fractions and numbers beyond the type's range throw FormatException; 1.5 is not rounded.
        if (type == typeof(int)) { value = Number(v).GetInt32(); return true; }
        if (type == typeof(long)) { value = Number(v).GetInt64(); return true; }
        if (type == typeof(float)) { value = Single(v); return true; }
        // A double takes on a float's precision and range: 0.1 arrives as 0.10000000149011612.
        if (type == typeof(double)) { value = (double)Single(v); return true; }
        if (type.IsEnum)
        {
            // A number is taken as it is, without checking that a member has that value, so
            // combined flags can be written this way.
            if (v.ValueKind == JsonValueKind.Number) { value = Enum.ToObject(type, v.GetInt32()); return true; }
            // Names must match in case. TryParse also accepts numeric text and comma lists, so
            // IsDefined turns away results that no member stands for.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e))
            { value = e; return true; }
            throw new FormatException($"'{v.GetRawText()}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) { var f = Floats(v, 2); value = new Vector2(f[0], f[1]); return true; }
        if (type == typeof(Vector3)) { value = Vector3(v); return true; }
        if (type == typeof(Vector4)) { var f = Floats(v, 4); value = new Vector4(f[0], f[1], f[2], f[3]); return true; }
        // A rotation is written as three Euler angles; an array of four quaternion components is
        // refused.
        if (type == typeof(Quaternion)) { value = MathUtil.FromEuler(Vector3(v)); return true; }
        if (type == typeof(Color)) { value = Color(v); return true; }
        if (type == typeof(Physics.LayerMask)) { value = LayerMask(v); return true; }
        return false;
    }

    /// <summary>A layer mask: a bit mask as a number, or an array of layer numbers.</summary>
    public static Physics.LayerMask LayerMask(JsonElement v)
    {
        // The number is the finished mask, not a layer number: 3 sets bits 0 and 1.
        if (v.ValueKind == JsonValueKind.Number) return new Physics.LayerMask(v.GetInt32());
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("a layer mask is a number or an array of layer numbers");
        var layers = new int[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray()) layers[i++] = Number(item).GetInt32();
        return Physics.LayerMask.Of(layers);
    }

    public static Vector3 Vector3(JsonElement v)
    {
        var f = Floats(v, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public static Color Color(JsonElement v)
    {
        // Core.Color is spelt out because plain Color would mean this method here.
        if (v.ValueKind == JsonValueKind.String) return Core.Color.FromHex(v.GetString()!);
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = Floats(v, v.GetArrayLength());
            // Alpha may be left out and is then 1, so [1, 0.5, 0] is opaque.
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        throw new FormatException("expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
    }

    /// <summary>A finite number that fits a float; 1e39 or more is an error, not infinity.</summary>
    public static float Single(JsonElement v)
    {
        double d = Number(v).GetDouble();
        // Tested before the cast, which would turn 1e39 into infinity. That number is finite as a
        // double but above float.MaxValue, about 3.4e38.
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw new FormatException($"the number {v.GetRawText()} is out of range");
        return (float)d;
    }

    /// <summary>
    /// Checks the kind first, so that text in place of a number gives a FormatException naming what
    /// was found.
    /// </summary>
    private static JsonElement Number(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number ? v : throw new FormatException($"expected a number, not {v.ValueKind.ToString().ToLowerInvariant()}");

    /// <summary>
    /// The length must match exactly, so callers can index up to count - 1 and surplus numbers are
    /// reported, not dropped.
    /// </summary>
    private static float[] Floats(JsonElement v, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new FormatException($"expected an array of {count} numbers");
        var f = new float[count];
        int i = 0;
        foreach (var x in v.EnumerateArray()) f[i++] = Single(x);
        return f;
    }
}

/// <summary>Readers for engine value types that scene files write in their own way (layer masks, curves ...).</summary>
public static class SceneValueConverters
{
    /// <summary>
    /// Shared by the whole process and keyed by exact type: a reader for a base class is not used
    /// for a derived one. Lock it for any access.
    /// </summary>
    private static readonly Dictionary<Type, Func<JsonElement, object?>> Converters = new();

    public static void Register<T>(Func<JsonElement, T> read)
    {
        // Registering a type again replaces its earlier reader.
        lock (Converters) Converters[typeof(T)] = v => read(v);
    }

    internal static bool TryConvert(Type type, JsonElement v, out object? value)
    {
        Func<JsonElement, object?>? read;
        lock (Converters)
            if (!Converters.TryGetValue(type, out read)) { value = null; return false; }
        // Runs outside the lock, so a slow reader does not hold up other threads. Its result
        // stands even when null, and its exceptions reach the caller.
        value = read(v);
        return true;
    }
}
