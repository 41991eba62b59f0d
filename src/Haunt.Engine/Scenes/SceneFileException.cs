namespace Haunt.Engine.Scenes;

/// <summary>A scene or prefab file that cannot be loaded; the message names the file, object and field.</summary>
public sealed class SceneFileException : Exception
{
    public string File { get; }
    public string? ObjectId { get; }
    public string? Field { get; }
    /// <summary>What is wrong, without the file, object and field.</summary>
    public string Problem { get; }

    public SceneFileException(string file, string? objectId, string? field, string problem)
        : base(Compose(file, objectId, field, problem))
    {
        File = file; ObjectId = objectId; Field = field; Problem = problem;
    }

    private static string Compose(string file, string? objectId, string? field, string problem)
    {
        var where = file;
        if (!string.IsNullOrEmpty(objectId)) where += $": object '{objectId}'";
        if (!string.IsNullOrEmpty(field)) where += $", field '{field}'";
        return $"{where}: {problem}";
    }
}

/// <summary>A scene asked for by a name or build index that the build list does not hold.</summary>
public sealed class SceneNotFoundException(string message) : Exception(message);
