using System.Diagnostics.CodeAnalysis;
using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

/// <summary>How an object is known in its scene file, for an author's tools.</summary>
public static class SceneIds
{
    /// <summary>
    /// The id the scene file gave the object it placed ("wallL"), with the inner object's own id when the object is
    /// inside a placed prefab ("wallL (top)"); the object's name when it came from no file.
    /// </summary>
    [return: NotNullIfNotNull(nameof(go))]
    public static string? AuthorLabel(GameObject? go)
    {
        if (go == null) return null;
        var id = go.SceneId;
        if (string.IsNullOrEmpty(id)) return go.Name;
        int slash = id.IndexOf('/');
        return slash < 0 ? id : $"{id[..slash]} ({id[(id.LastIndexOf('/') + 1)..]})";
    }
}
