using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// The win panel's meter: the swinging arrow's angle, to either side of straight up, picks a gem
/// multiplier of 4 (near the middle), 3 or 2 (at the sides). Claiming stops the arrow and asks for the
/// multiplier video.
/// </summary>
public sealed class Multiplier_Meter : Behaviour
{
    public LevelRewards levelController;
    public Text claimText;
    public Text gemText;
    public Transform arrow;
    public Animator arrowAnim;
    [Serialized] private int mult = 2;

    public int Multiplier => mult;

    protected override void OnLateUpdate()
    {
        if (arrow == null) return;
        float a = FoldedAngle(arrow.LocalEulerAngles.Z);
        int before = mult;
        mult = MultiplierFor(a, mult);
        if (mult != before) Log.Info(BandLine(mult));
        ShowLabels();
    }

    /// <summary>An angle of 0 to 360 as the distance from zero rotation, to either side.</summary>
    public static float FoldedAngle(float degrees)
    {
        float a = degrees;
        if (a >= 180f) a -= 360f;
        if (a <= -0.1f) a = -a;
        return a;
    }

    /// <summary>The multiplier of a folded angle; between the bands and past them it stays <paramref name="previous"/>.</summary>
    public static int MultiplierFor(float a, int previous)
    {
        if (a >= 0f && a <= 24.9f) return 4;
        if (a >= 25f && a <= 68.9f) return 3;
        if (a >= 69f && a <= 106f) return 2;
        return previous;
    }

    /// <summary>Copies the multiplier to the level, asks for its video and stops the arrow.</summary>
    public void ClaimMultiplier()
    {
        levelController?.ShowMultiplierRV(mult);
        if (arrowAnim != null) arrowAnim.Speed = 0f;
    }

    // Constant lines, so the swinging arrow allocates nothing.
    private static string BandLine(int mult) => mult switch
    {
        4 => "Multiplier arrow in the 4x band",
        3 => "Multiplier arrow in the 3x band",
        _ => "Multiplier arrow in the 2x band",
    };

    private void ShowLabels()
    {
        var (claim, gems) = mult switch
        {
            4 => ("Claim 4x", "400"),
            3 => ("Claim 3x", "300"),
            _ => ("Claim 2x", "200"),
        };
        if (claimText != null) claimText.Value = claim;
        if (gemText != null) gemText.Value = gems;
    }
}
