using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

// Stub for the shop and the people: only the members they call. The ghost owns the real one.
public sealed class PlayerSystem : Behaviour
{
    public ShopModelManager modelManager;
    public Animator animator;
    public Rigidbody rb;
    public Behaviour movement;
    public NPCSystem currentNPC;
    public bool isPossess;
    public LevelController levelController;
    public Behaviour currentCharaMotor;
    public Behaviour currentCharaAnimator;
    public Transform defaultParent;
    public Vector3 defaultScale;
    public Vector3 defaultPos;
    public Quaternion defaultRot;
    public bool active { get; set; }
    public void GhostDeath() { }
}
