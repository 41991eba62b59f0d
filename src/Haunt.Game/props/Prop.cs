using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Game;

/// <summary>
/// A level prop whose references are set in the scene. When the level loads, each reference the prop needs
/// and the scene left empty is logged as one line naming the scene, the object and the field; the prop then
/// skips the work that needs it, and the rest of the level plays.
/// </summary>
/// <remarks>A prop whose needs depend on which of its actions the level uses asks <see cref="IsCalledFromScene"/>.</remarks>
public abstract class Prop : Behaviour, ISceneChecked
{
    private List<string> _sceneCalls;
    private List<string> _reported;
    private string _sceneName;

    void ISceneChecked.OnSceneCallRead(string method)
    {
        _sceneCalls ??= new List<string>();
        if (!_sceneCalls.Contains(method)) _sceneCalls.Add(method);
    }

    void ISceneChecked.CheckScene(Scene scene)
    {
        _sceneName = scene.Name;
        CheckReferences();
    }

    /// <summary>Reports, through <see cref="Require"/> and <see cref="RequireEach{T}"/>, the references this prop needs.</summary>
    protected abstract void CheckReferences();

    /// <summary>Whether one of the scene's event lists calls <paramref name="method"/> on this prop.</summary>
    protected bool IsCalledFromScene(string method) => _sceneCalls != null && _sceneCalls.Contains(method);

    /// <summary>Logs <paramref name="field"/> once if <paramref name="value"/> is empty.</summary>
    protected void Require(object value, string field)
    {
        if (IsEmpty(value)) Report(field, "is not set");
    }

    /// <summary>Logs each empty entry of <paramref name="values"/>; an empty array is a valid, empty group.</summary>
    protected void RequireEach<T>(IReadOnlyList<T> values, string field) where T : class
    {
        if (values == null) return;
        for (int i = 0; i < values.Count; i++)
            if (IsEmpty(values[i])) Report($"{field}[{i}]", "is not set");
    }

    /// <summary>Logs one line about <paramref name="field"/>, once per field.</summary>
    protected void Report(string field, string problem)
    {
        _reported ??= new List<string>();
        if (_reported.Contains(field)) return;
        _reported.Add(field);
        ContentCheck.ReportEmptyReference(this, _sceneName, field, problem);
    }

    private static bool IsEmpty(object value) => value switch
    {
        null => true,
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };
}
