using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>A light pole that falls when shown or enabled, sparking where it broke.</summary>
public sealed class LightPole : Prop
{
    public Rigidbody rB1;
    public Rigidbody rB2;
    public GameObject electricEffect;

    protected override void OnEnabled()
    {
        if (rB1 != null) rB1.IsKinematic = false;
        if (rB2 != null) rB2.IsKinematic = false;
        electricEffect?.SetActive(true);
    }

    protected override void CheckReferences()
    {
        Require(rB1, nameof(rB1));
        Require(rB2, nameof(rB2));
        Require(electricEffect, nameof(electricEffect));
    }
}
