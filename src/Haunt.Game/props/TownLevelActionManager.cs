using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>Pushes of two people in the town level, along each body's own axes so they follow its facing.</summary>
public sealed class TownLevelActionManager : Prop
{
    public Rigidbody npcRb;
    public Rigidbody npcRb2;

    public void PushNPCMetro() => npcRb?.AddForce(npcRb.Transform.Up * 7000f);

    public void PushNPCCar() => npcRb?.AddForce(npcRb.Transform.Forward * -10000f);

    /// <summary>Pushes the two towards each other when they face each other.</summary>
    public void PushNPCPlay()
    {
        npcRb?.AddForce(npcRb.Transform.Forward * 6000f);
        npcRb2?.AddForce(npcRb2.Transform.Forward * -6500f);
    }

    protected override void CheckReferences()
    {
        if (IsCalledFromScene(nameof(PushNPCMetro)) || IsCalledFromScene(nameof(PushNPCCar)) || IsCalledFromScene(nameof(PushNPCPlay)))
            Require(npcRb, nameof(npcRb));
        if (IsCalledFromScene(nameof(PushNPCPlay))) Require(npcRb2, nameof(npcRb2));
    }
}
