using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>The win panel's meter: the swinging arrow's angle picks a gem multiplier of 2, 3 or 4.</summary>
public sealed class Multiplier_Meter : Behaviour
{
    public LevelController levelController;
    public Text claimText;
    public Text gemText;
    public Transform arrow;
    public Animator arrowAnim;
    [Serialized] private int mult = 2;

    public void ClaimMultiplier() { }
}
