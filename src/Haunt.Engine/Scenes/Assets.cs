namespace Haunt.Engine.Scenes;

/// <summary>
/// Named assets that scene files refer to as "kind:name" ("mesh:capsule", "material:GhostBody", "sprite:key").
/// </summary>
/// <remarks>
/// Each engine subsystem registers its kinds; a resolver returns null for a name it does not know,
/// which the scene reader reports as an error.
/// </remarks>
public static class Assets
{
    private static readonly Dictionary<string, (Type type, Func<string, object?> resolve, Func<IEnumerable<string>>? names)> Kinds = new();

    /// <param name="kind">The kind written before the colon.</param>
    /// <param name="resolve">The asset of a name, or null.</param>
    /// <param name="names">The names the kind knows, for "did you mean" in errors (optional).</param>
    public static void RegisterKind<T>(string kind, Func<string, T?> resolve, Func<IEnumerable<string>>? names = null) where T : class
    {
        lock (Kinds) Kinds[kind] = (typeof(T), name => resolve(name), names);
    }

    public static bool IsAssetType(Type type)
    {
        lock (Kinds)
            foreach (var k in Kinds.Values) if (type.IsAssignableFrom(k.type) || k.type.IsAssignableFrom(type)) return true;
        return false;
    }

    /// <summary>Resolves "kind:name"; throws <see cref="KeyNotFoundException"/> with a clear message when unknown.</summary>
    public static object Resolve(string reference)
    {
        int colon = reference.IndexOf(':');
        if (colon <= 0) throw new KeyNotFoundException($"'{reference}' is not an asset reference (kind:name)");
        var kind = reference[..colon];
        var name = reference[(colon + 1)..];
        (Type type, Func<string, object?> resolve, Func<IEnumerable<string>>? names) entry;
        lock (Kinds)
            if (!Kinds.TryGetValue(kind, out entry))
                throw new KeyNotFoundException($"unknown asset kind '{kind}'{NearMiss.Hint(kind, Kinds.Keys.ToList())}");
        return entry.resolve(name)
               ?? throw new KeyNotFoundException($"unknown {kind} '{name}'{(entry.names == null ? "" : NearMiss.Hint(name, entry.names()))}");
    }

    public static T Get<T>(string reference) where T : class =>
        Resolve(reference) as T ?? throw new InvalidCastException($"'{reference}' is not a {typeof(T).Name}");

    public static bool HasKind(string kind) { lock (Kinds) return Kinds.ContainsKey(kind); }
}
