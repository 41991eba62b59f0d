using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>Chooses the music loop: the play loop while the level is being played, the panel loop on every screen around it.</summary>
public sealed class MusicDirector : Behaviour
{
    public string playMusic = "music-play";
    public string panelMusic = "music-panel";
    /// <summary>Shown while the level is being played (the touch controls).</summary>
    public Canvas playCanvas;

    private AudioClip _play, _panel;

    protected override void OnStart()
    {
        _play = RenderAssets.ClipNamed(playMusic);
        _panel = RenderAssets.ClipNamed(panelMusic);
    }

    protected override void OnUpdate()
    {
        bool playing = playCanvas != null && playCanvas.IsActiveAndEnabled;
        var wanted = playing ? _play : _panel;
        if (AudioPlayback.Music != wanted) AudioPlayback.PlayMusic(wanted);
    }
}
