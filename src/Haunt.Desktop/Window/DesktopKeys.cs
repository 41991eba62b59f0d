using Haunt.Desktop.Hosting;
using Haunt.Desktop.Rendering;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Raylib_cs;

namespace Haunt.Desktop.Window;

/// <summary>
/// The window's own keys, read from the keyboard (the game sees them too, as keys): F11 fullscreen, F3 the
/// performance overlay, F4 the author's overlay, F5 an author's restart, F12 a screenshot.
/// </summary>
internal sealed class DesktopKeys(World world, Overlay overlay, AuthorOverlay author, SceneRenderer scene, Screenshots screenshots)
{
    /// <summary>Reads this frame's keys; an author's restart without a <paramref name="watcher"/> makes one that does not watch the disk.</summary>
    public void Handle(ref SceneWatcher? watcher)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;
        if (Raylib.IsKeyPressed(KeyboardKey.F4)) author.Toggle(scene);
        // An author's restart: the level read again from its files.
        if (Raylib.IsKeyPressed(KeyboardKey.F5) && (watcher != null || author.Visible))
            (watcher ??= new SceneWatcher(world, watchDisk: false)).Reload();
        author.Update(scene);
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            screenshots.Add(DataFolder.File($"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
    }
}
