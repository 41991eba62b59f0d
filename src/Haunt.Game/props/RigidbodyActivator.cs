using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>Hands a set of bodies to physics at once.</summary>
public sealed class RigidbodyActivator : Prop
{
    public Rigidbody[] rigidbodyObjects = [];

    public void ActivateBodies()
    {
        foreach (var body in rigidbodyObjects)
            if (body != null) body.IsKinematic = false;
    }

    protected override void CheckReferences() => RequireEach(rigidbodyObjects, nameof(rigidbodyObjects));
}
