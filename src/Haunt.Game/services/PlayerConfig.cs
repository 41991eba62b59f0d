namespace Haunt.Game;

/// <summary>The player's remote configuration; the kit fills these fields by name when it arrives.</summary>
public sealed class PlayerConfig
{
    public string ab_experiment_group = "";
    public int interstitialStartLevel;
    public float interstitialTimer;
    /// <summary>1: VIP levels are offered for a video; 0: VIP levels follow the level numbers they are tied to.</summary>
    public int viplevel;
}
