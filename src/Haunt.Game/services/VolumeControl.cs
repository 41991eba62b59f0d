using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>The master volume on the settings panel: quieter and louder in tenths, kept in the store, shown as a bar.</summary>
/// <remarks>The Sound switch still mutes everything; this sets how loud the game is when it is on.</remarks>
public sealed class VolumeControl : Behaviour
{
    public const string PrefsKey = "MasterVolume";
    public const int Steps = 10;

    /// <summary>A horizontal fill showing the level.</summary>
    public Image bar;

    /// <summary>The stored level, 0 to <see cref="Steps"/>.</summary>
    public int Level => Math.Clamp(Prefs.GetInt(PrefsKey, Steps), 0, Steps);

    protected override void OnStart() => Apply(Level);

    public void Louder() => Apply(Level + 1);
    public void Quieter() => Apply(Level - 1);

    private void Apply(int level)
    {
        level = Math.Clamp(level, 0, Steps);
        if (Prefs.GetInt(PrefsKey, Steps) != level) Prefs.SetInt(PrefsKey, level);
        AudioSettings.MasterVolume = level / (float)Steps;
        if (bar != null) bar.FillAmount = level / (float)Steps;
    }
}
