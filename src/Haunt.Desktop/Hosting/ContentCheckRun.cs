/*
 * Gathers problems from several checks into one ContentCheck, prints them with a count, and turns
 * that count into an exit code. Run first needs a folder with a readable build list, since the
 * library built from it feeds the later steps. File checks and checks that load scenes into one
 * shared World follow, and playing comes last, only if nothing has been reported by then.
 * CheckFonts and CheckSolutions add to the same ContentCheck, so a bad file is reported without
 * ending the run.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Scenes;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// <c>--check</c>: reads every content file the game would (scenes, prefabs, solutions, the skin catalogue,
/// materials, animation, sounds) and prints each problem as <c>file: object id: field: what is wrong</c>,
/// then a summary. Nothing is written to the data folder.
/// </summary>
public static class ContentCheckRun
{
    public static int Run(Options options, TextWriter output)
    {
        // Not switched back on here, so a caller that goes on after Run keeps a silent console.
        Log.EchoToConsole = false;
        // Registered before any scene is loaded, because scenes hold the game's own component
        // types.
        ComponentTypes.Register(typeof(Haunt.Game.GameAssembly).Assembly);
        ContentCheck.AddRule(new Haunt.Game.ContentRules());
        var root = ContentPaths.ToPlay(options.ContentDir).root;
        if (!File.Exists(Path.Combine(root, "build.json")))
        {
            output.WriteLine($"{Path.Combine(root, "build.json")}: -: -: no build list: this is not a content folder");
            return 2;
        }
        SceneLibrary library;
        // Without a build list there is no library to check against, so this one problem is
        // printed directly and ends the run.
        try { library = new SceneLibrary(root); }
        catch (SceneFileException e)
        {
            output.WriteLine(new ContentProblem(e.File == null ? "-" : Path.GetRelativePath(Shown(root), e.File), e.ObjectId, e.Field, e.Problem).ToString());
            output.WriteLine("check: 1 file read, 1 problem (the build list stops the check)");
            return 2;
        }
        // Without a given seed the world gets 1, so repeated checks start from the same seed.
        var world = new World(library, options.Seed ?? 1);
        var check = new ContentCheck();
        check.Run(library);
        CheckSolutions(library, check);
        EndZoneReachCheck.Run(library, world, check);
        GuardPlacementCheck.Run(library, world, check);
        // Reading the property is the whole test; the lambda ignores the path it is handed.
        check.CheckFile(Path.Combine(root, "shop", "skins.json"), _ => { var skins = Haunt.Game.ShopAssets.Catalogue; });
        check.CheckFile(Path.Combine(root, "shop", "materials.json"), p => RenderAssets.LoadMaterials(p));
        CheckFonts(root, check);
        var audio = Path.Combine(root, "audio");
        if (Directory.Exists(audio))
            foreach (var file in Directory.GetFiles(audio, "*.json").Order(StringComparer.Ordinal))
                check.CheckFile(file, p => Haunt.Engine.Audio.SoundBank.LoadFile(p, new()));
        // Only content that reads clean is played.
        if (options.Play && check.Problems.Count == 0)
        {
            // An unknown scene name becomes a problem against the build list, so it also leads to
            // exit code 2.
            if (options.Scene != null && !library.Contains(options.Scene))
                check.Report(Path.Combine(root, "build.json"), "-", "-", $"--scene: no scene '{Options.Printable(options.Scene)}'");
            else AutoplayRun.CheckPlay(options, library, check);
        }
        var shown = Shown(root);
        foreach (var p in check.Problems)
            output.WriteLine((p with { File = p.File == null ? "-" : Path.GetRelativePath(shown, p.File) }).ToString());
        output.WriteLine($"check: {check.FilesRead} files read, {check.Problems.Count} problem{(check.Problems.Count == 1 ? "" : "s")}");
        return check.Problems.Count == 0 ? 0 : 2;
    }

    // Paths as an author finds them: from the folder that holds content/.
    private static string Shown(string root) => Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))!;

    private static void CheckFonts(string root, ContentCheck check)
    {
        var font = Path.Combine(root, "fonts", "DejaVuSans-Bold.ttf");
        check.CheckFile(font, p =>
        {
            // The file kind is tested first, so ReadAllBytes runs only on a regular file; a null
            // problem means the font is usable.
            var problem = Haunt.Engine.Storage.FileStore.IsRegularFile(p) ? Rendering.FontCheck.Problem(File.ReadAllBytes(p)) : "it is not a regular file";
            if (problem != null) throw new SceneFileException(p, "-", "-", $"the font cannot be used: {problem}; the game would draw its text in the built-in bitmap font");
        });
    }

    private static void CheckSolutions(SceneLibrary library, ContentCheck check)
    {
        var folder = Path.Combine(library.ContentRoot, "solutions");
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Order())
        {
            check.CheckFile(file, _ => { });
            // A solution's path under solutions/ is its scene's name ("Level03", "test/Example").
            var scene = Path.GetRelativePath(folder, file)[..^5].Replace('\\', '/');
            // For solutions/test/Example.json the name is "test/Example". A solution without a
            // scene is reported and still parsed below.
            if (!library.Contains(scene)) check.Report(file, "-", "-", $"a solution for '{scene}', which is no scene of the content");
            var read = Haunt.Engine.Storage.FileStore.Read(file);
            // A script that does not parse becomes a problem of its file, and the loop goes on to
            // the next one.
            try { ScriptRunner.Parse(read.Text, file); }
            catch (StartupException e) { check.Report(file, "-", "-", e.Message); }
        }
    }
}
