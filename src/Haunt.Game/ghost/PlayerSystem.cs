using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

// Stub for the shop: only the members the shop calls. The ghost owns the real one.
public sealed class PlayerSystem : Behaviour
{
    public ShopModelManager modelManager;
    public Rigidbody rb;
    public Behaviour movement;
    public Transform defaultParent;
    public Vector3 defaultScale;
    public Vector3 defaultPos;
    public Quaternion defaultRot;
}
