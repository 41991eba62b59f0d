using System.Numerics;
using Haunt.Engine.Physics;

namespace Haunt.Game;

// Pushes: forces added once, along the fixed world axes or this object's own.
public sealed partial class LevelEndActions
{
    public void PushBar() => npcRb?.AddForce(Vector3.UnitZ * 300f);

    public void PushHurdle() => npcRb?.AddForce(Vector3.UnitZ * -4000f);

    public void KickHead() => npcRb?.AddForce(Vector3.UnitZ * 3000f);

    public void PushNPC() => npcRb?.AddForce(Vector3.UnitZ * -15000f);

    /// <summary>Releases the body from its pose, then pushes it towards world −Z.</summary>
    public void PushTrampoline()
    {
        if (npcRb == null) return;
        npcRb.IsKinematic = false;
        npcRb.AddForce(Vector3.UnitZ * -1500f);
    }

    /// <summary>Throws the child up and backwards along this object's axes, so the scene orients the throw.</summary>
    public void HitKid() => kidRb?.AddForce(Transform.Up * 75000f - Transform.Forward * 20000f);

    /// <summary>Releases the statue and tips it towards world −X.</summary>
    public void makeFallStatue()
    {
        if (statue == null) return;
        statue.IsKinematic = false;
        statue.AddForce(Vector3.UnitX * -250f);
    }

    /// <summary>The statue's body and capsule go; each fragment gets a body of its own and falls apart.</summary>
    public void makeStatueDestroy()
    {
        if (statue == null) return;
        var capsule = statue.GetComponent<CapsuleCollider>();
        if (capsule != null) Destroy(capsule);
        Destroy(statue);
        foreach (var part in statueParts)
            if (part != null) part.AddComponent<Rigidbody>();
    }
}
