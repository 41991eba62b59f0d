using System.Collections.Concurrent;
using System.Reflection;
using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

/// <summary>One piece of scene data on a type: a field, or a public read-write property of an engine type.</summary>
internal sealed class SerializedMember
{
    public string Name { get; }
    public Type Type { get; }
    private readonly Func<object, object?> _get;
    private readonly Action<object, object?> _set;

    public SerializedMember(FieldInfo f) { _get = f.GetValue; _set = f.SetValue; Name = f.Name; Type = f.FieldType; }

    public SerializedMember(PropertyInfo p, string name)
    {
        _get = p.GetValue; _set = p.SetValue; Name = name; Type = p.PropertyType; IsProperty = true;
    }

    public object? Get(object target) => _get(target);
    public void Set(object target, object? value) => _set(target, value);
    public bool IsProperty { get; }
}

/// <summary>The scene data of each type, found once: public fields, [Serialized] fields, and for
/// engine components their public read-write properties (written with a lower-case first letter).</summary>
internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, SerializedMember>> Cache = new();

    public static Dictionary<string, SerializedMember> Of(Type type) => Cache.GetOrAdd(type, Scan);

    /// <summary>Fields only, for copies: properties of engine types are copied by their own clone step.</summary>
    public static IEnumerable<SerializedMember> FieldsOf(Type type)
    {
        foreach (var m in Of(type).Values) if (!m.IsProperty) yield return m;
    }

    private static Dictionary<string, SerializedMember> Scan(Type type)
    {
        var result = new Dictionary<string, SerializedMember>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.IsPublic) continue;
                if (f.IsDefined(typeof(NotSerializedAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-generated backing fields
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                var m = new SerializedMember(f);
                result.TryAdd(f.Name, m);
                foreach (var a in f.GetCustomAttributes<AliasAttribute>()) result.TryAdd(a.Name, m);
            }
            // Engine components expose their data as properties.
            if (t.Assembly == typeof(Component).Assembly && typeof(Component).IsAssignableFrom(t))
            {
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (p.GetIndexParameters().Length > 0 || p.SetMethod == null || !p.SetMethod.IsPublic || p.GetMethod == null) continue;
                    if (p.IsDefined(typeof(NotSerializedPropertyAttribute))) continue;
                    var name = char.ToLowerInvariant(p.Name[0]) + p.Name[1..];
                    var m = new SerializedMember(p, name);
                    result.TryAdd(name, m);
                }
            }
        }
        return result;
    }
}

/// <summary>Keeps a public property of an engine component out of scene files.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NotSerializedPropertyAttribute : Attribute { }
