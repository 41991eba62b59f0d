using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// The win panel's meter: the swinging arrow's angle, to either side of straight up, picks a gem
/// multiplier of 4 (near the middle), 3 or 2 (at the sides). Claiming stops the arrow and asks for the
/// multiplier video.
/// </summary>
/// <remarks>
/// The arrow stops as the claim button is pressed, on the multiplier its labels showed then: the claim comes
/// with the release, and a swinging arrow would have moved on by then (it crosses the 4x band in about a
/// tenth of a second). A press that slides off the button and is let go elsewhere lets the arrow swing on.
/// </remarks>
public sealed class Multiplier_Meter : Behaviour
{
    public LevelRewards levelController;
    public Text claimText;
    public Text gemText;
    public Transform arrow;
    public Animator arrowAnim;
    /// <summary>The claim button: pressing it holds the arrow on what the labels show.</summary>
    public Button claimButton;
    [Serialized] private int mult = 2;
    private bool _held, _claimed;

    public int Multiplier => mult;

    protected override void OnLateUpdate()
    {
        if (arrow == null) return;
        if (HoldForPress()) return;
        float a = FoldedAngle(arrow.LocalEulerAngles.Z);
        int before = mult;
        mult = MultiplierFor(a, mult);
        if (mult != before) Log.Info(BandLine(mult));
        ShowLabels();
    }

    /// <summary>
    /// While the claim button is held down, and once it is claimed, the arrow and the labels stay on the
    /// multiplier shown at the press.
    /// </summary>
    private bool HoldForPress()
    {
        if (_claimed) return true;
        bool pressed = claimButton != null && claimButton.State == ButtonState.Pressed;
        if (pressed == _held) return _held;
        _held = pressed;
        if (arrowAnim != null) arrowAnim.Speed = pressed ? 0f : 1f;
        return _held;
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
        _claimed = true;
        levelController?.ShowMultiplierRV(mult);
        if (arrowAnim != null) arrowAnim.Speed = 0f;
    }

    /// <summary>What the multiplier video promises for <paramref name="mult"/>.</summary>
    public static string OfferLine(int mult) => mult switch
    {
        4 => "4X Multiplier: 400 gems",
        3 => "3X Multiplier: 300 gems",
        _ => "2X Multiplier: 200 gems",
    };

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
