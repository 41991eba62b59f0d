using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;

namespace Haunt.Desktop.Window;

/// <summary>
/// Logs when the first frame reached the screen, and when the first frame of a level did (the hub passes on to
/// one by itself), with where the start-up's time went.
/// </summary>
internal sealed class StartupFrames(GameSession session, long windowReady)
{
    private bool _firstShown;
    private long _firstAt;

    /// <summary>A level's first frame has been shown.</summary>
    public bool LevelShown { get; private set; }

    /// <summary>The first level has been shown with no screen fade over it: start-up is over.</summary>
    public bool LevelFullyShown { get; private set; }

    /// <summary>Notes the frame that was handed to the screen at <paramref name="shown"/> (a Stopwatch timestamp).</summary>
    public void Note(long shown)
    {
        bool first = !_firstShown;
        if (first)
        {
            _firstShown = true;
            _firstAt = shown;
            StartupClock.Add("first frame", windowReady, shown);
            Log.Notice($"First frame on screen {StartupClock.SinceProcessStartAt(shown):0.000} s after the process started");
        }
        var scene = session.World.ActiveScene;
        if (scene.BuildIndex == 0) return;
        LevelShown = true;
        double total = StartupClock.SinceProcessStartAt(shown);
        if (!first) StartupClock.Add("hub", _firstAt, shown);
        // Of which the level's own start: the frame that built it and played its first step.
        StartupClock.Add("level frame", session.LastSimMs / 1000.0);
        Log.Notice($"First frame of {scene.Name} on screen {total:0.000} s after the process started");
        Log.Notice(StartupClock.Line(total));
    }

    /// <summary>
    /// Logs when the first level is first drawn with no screen fade over it: its first frame is the dark start of
    /// the fade from black, and a player sees the level only once that fade is over.
    /// </summary>
    public void NoteFullyVisible(long shown)
    {
        var world = session.World;
        if (world.FindFirst<Haunt.Game.ScreenFade>() != null) return;
        LevelFullyShown = true;
        Log.Notice($"{world.ActiveScene.Name} fully visible on screen {StartupClock.SinceProcessStartAt(shown):0.000} s after the process started");
    }
}
