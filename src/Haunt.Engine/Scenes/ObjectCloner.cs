using System.Collections;
using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

/// <summary>
/// Copies an object hierarchy with copies of its components. Scene data is copied deeply; references
/// to objects and components inside the copied hierarchy are pointed at their copies; assets are shared.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>Engine components that hold state beyond their fields copy it here.</summary>
    internal interface ICloneHook
    {
        /// <summary>
        /// Runs last for each component, on the copy, when its fields and properties are already
        /// set.
        /// </summary>
        void CopyFrom(Component source);
    }

    public static GameObject Clone(GameObject template)
    {
        // Keys compare by identity, so a type with its own Equals cannot merge two originals into
        // one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneStructure(template, null, map);
        foreach (var (src, dst) in map)
            if (src is Component sc && sc is not Transform) CopyMembers(sc, (Component)dst, map);
        return copy;
    }

    private static GameObject CloneStructure(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name, template: true) { Tag = src.Tag, Layer = src.Layer, SceneId = src.SceneId };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null) dst.Transform.SetParent(parent, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // A component has a parameterless constructor (the scene reader made it through one).
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AttachComponent(cc, runCallbacks: false);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children) CloneStructure(child.GameObject, dst.Transform, map);
        return dst;
    }

    private static void CopyMembers(Component src, Component dst, Dictionary<object, object> map)
    {
        if (src is Behaviour sb) ((Behaviour)dst).Enabled = sb.Enabled;
        foreach (var m in SerializedMembers.FieldsOf(src.GetType())) m.Set(dst, CopyValue(m.Get(src), map));
        // Engine components keep their scene data in properties: copy those too ("enabled" is set above).
        foreach (var m in SerializedMembers.Of(src.GetType()).Values)
            if (m.IsProperty && m.Name != "enabled") m.Set(dst, CopyValue(m.Get(src), map));
        if (dst is ICloneHook hook) hook.CopyFrom(src);
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Component: return map.TryGetValue(value, out var mapped) ? mapped : value;
            case GameEvent ev: return ev.CloneWith(t => map.TryGetValue(t, out var m) ? m : t);
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsArray)
        {
            var src = (Array)value;
            var dst = Array.CreateInstance(type.GetElementType()!, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), map), i);
            return dst;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var dst = (IList)Activator.CreateInstance(type)!;
            foreach (var item in src) dst.Add(CopyValue(item, map));
            return dst;
        }
        if (Assets.IsAssetType(type) || type.IsValueType) return value;
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null)
        {
            // A nested record: copy field by field.
            var copy = Activator.CreateInstance(type)!;
            foreach (var m in SerializedMembers.FieldsOf(type)) m.Set(copy, CopyValue(m.Get(value), map));
            return copy;
        }
        return value;
    }
}
