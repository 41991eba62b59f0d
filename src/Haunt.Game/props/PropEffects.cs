using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>Starting a prop's particle effect whether it waits hidden (and plays as it is shown) or is already shown.</summary>
internal static class PropEffects
{
    public static void Play(ParticleEffect effect)
    {
        if (effect == null) return;
        effect.GameObject.SetActive(true);
        if (!effect.IsPlaying) effect.Play();
    }
}
