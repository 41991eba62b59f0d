using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// <c>--watch</c>: when a file of the running scene (its own or a prefab it places) changes on disk, the
/// scene is read again in place, between frames, keeping the camera where it was. A broken edit leaves the
/// scene as it was and shows its error; the next good save brings the level back.
/// </summary>
public sealed class SceneWatcher : IDisposable
{
    /// <summary>How long the files must be quiet before a reload: editors save in several writes.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(200);

    private readonly World _world;
    private readonly FileSystemWatcher? _watcher;   // none when the disk is not watched (tests)
    private readonly ConcurrentQueue<string> _changed = new();
    private long _lastChange;

    /// <summary>How many reloads ran (the overlay and tests read it).</summary>
    public int Reloads { get; private set; }

    public SceneWatcher(World world, bool watchDisk = true)
    {
        _world = world;
        if (!watchDisk) return;
        _watcher = new FileSystemWatcher(world.Library.ContentRoot, "*.json") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += (_, e) => Notify(e.FullPath);
        _watcher.Created += (_, e) => Notify(e.FullPath);
        _watcher.Renamed += (_, e) => { Notify(e.OldFullPath); Notify(e.FullPath); };
        _watcher.Deleted += (_, e) => Notify(e.FullPath);
        _watcher.EnableRaisingEvents = true;
        Log.Notice($"Watching {world.Library.ContentRoot} for changes to the running scene");
    }

    /// <summary>A content file changed (from the file watcher's thread, or a test).</summary>
    public void Notify(string path)
    {
        _changed.Enqueue(Path.GetFullPath(path));
        Interlocked.Exchange(ref _lastChange, Stopwatch.GetTimestamp());
    }

    /// <summary>Reloads the running scene if one of its files changed and the writes have settled; between frames.</summary>
    public bool Poll(long now)
    {
        if (_changed.IsEmpty) return false;
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastChange), now) < Settle) return false;
        var sources = _world.ActiveScene.SourceFiles;
        bool ours = false;
        string? gone = null;
        while (_changed.TryDequeue(out var path))
        {
            if (!sources.Contains(path)) continue;
            ours = true;
            if (!File.Exists(path)) gone ??= path;
        }
        if (gone != null)
        {
            // A file of the scene deleted (or moved away): the level stays as it is until the file is back.
            Log.Warning($"{gone} was deleted; {_world.ActiveScene.Name} stays as it is until the file is back");
            return false;
        }
        return ours && Reload();
    }

    /// <summary>Reads the running scene again from its files (also the author's restart key), keeping the camera.</summary>
    public bool Reload()
    {
        var camera = Camera.Main?.Transform;
        Vector3 position = camera?.Position ?? default;
        Quaternion rotation = camera?.Rotation ?? Quaternion.Identity;
        bool ok = _world.ReloadActiveScene();
        Reloads++;
        var after = Camera.Main?.Transform;
        if (camera != null && after != null)
        {
            after.Position = position;
            after.Rotation = rotation;
        }
        if (ok) Log.Notice($"Reloaded {_world.ActiveScene.Name} from its files");
        else Log.Warning($"Kept {_world.ActiveScene.Name}: its files do not read ({_world.LoadError})");
        return ok;
    }

    public void Dispose() => _watcher?.Dispose();
}
