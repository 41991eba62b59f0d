using System.Text.RegularExpressions;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// The scenes a <c>--check</c> step loads one by one to look at a level as it plays: every scene file, a new level
/// not yet in the build among them, but the crowded copies made for benches, and only those whose text mentions
/// what the step looks for. Each loads quietly; a scene that does not load is the file check's to report.
/// </summary>
internal static class CheckedScenes
{
    public static void ForEach(SceneLibrary library, World world, Regex mentions, Func<string, bool> skip, Action<string> check)
    {
        var scenes = Path.Combine(library.ContentRoot, "scenes");
        foreach (var file in library.SceneFiles)
        {
            var name = Path.GetRelativePath(scenes, file)[..^5].Replace('\\', '/');
            if (name.StartsWith("bench/", StringComparison.Ordinal) || skip(name)) continue;
            var text = FileStore.Read(file);
            if (!text.IsRead || !mentions.IsMatch(text.Text)) continue;
            try
            {
                // The level's own start-up chatter says nothing during a check.
                Log.SilentOnThisThread = true;
                world.LoadSceneNow(name);
                check(file);
            }
            catch (Exception e) when (e is SceneFileException or SceneNotFoundException) { }
            finally { Log.SilentOnThisThread = false; }
        }
    }
}
