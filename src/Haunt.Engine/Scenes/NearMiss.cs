namespace Haunt.Engine.Scenes;

/// <summary>
/// The name an author most likely meant when a scene file names one that does not exist: a misspelt type,
/// prefab, field, id or method gets "did you mean ..." in its error.
/// </summary>
public static class NearMiss
{
    /// <summary>The closest of <paramref name="known"/> to <paramref name="wrong"/>, or null when none is close.</summary>
    /// <remarks>Close: the same but for letter case, or a few letters typed, dropped, changed or swapped (about one in three).</remarks>
    public static string? Closest(string? wrong, IEnumerable<string?> known)
    {
        if (string.IsNullOrEmpty(wrong)) return null;
        string? best = null;
        int bestDistance = int.MaxValue;
        int allowed = Math.Max(1, wrong.Length / 3);
        foreach (var name in known)
        {
            if (string.IsNullOrEmpty(name) || name == wrong) continue;
            int d = string.Equals(name, wrong, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(wrong.ToLowerInvariant(), name.ToLowerInvariant(), allowed);
            if (d <= allowed && (d < bestDistance || (d == bestDistance && string.CompareOrdinal(name, best) < 0)))
            {
                best = name;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>"; did you mean 'X'?" for a close name, else nothing: appended to an error's text.</summary>
    public static string Hint(string? wrong, IEnumerable<string?> known) =>
        Closest(wrong, known) is { } near ? $"; did you mean '{near}'?" : "";

    /// <summary>Edits between two texts (insert, delete, change, swap of neighbours), counted up to <paramref name="cap"/> + 1.</summary>
    private static int Distance(string a, string b, int cap)
    {
        if (Math.Abs(a.Length - b.Length) > cap) return cap + 1;
        var before = new int[b.Length + 1];
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            int rowBest = current[0];
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int d = Math.Min(Math.Min(previous[j] + 1, current[j - 1] + 1), previous[j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d = Math.Min(d, before[j - 2] + 1);
                current[j] = d;
                rowBest = Math.Min(rowBest, d);
            }
            if (rowBest > cap) return cap + 1;
            (before, previous, current) = (previous, current, before);
        }
        return previous[b.Length];
    }
}
