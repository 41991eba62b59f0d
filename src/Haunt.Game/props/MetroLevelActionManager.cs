using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>The push of a person in the metro level, along the body's own up axis.</summary>
public sealed class MetroLevelActionManager : Prop
{
    public Rigidbody npcRb;

    public void PushNPCMetro()
    {
        npcRb?.AddForce(npcRb.Transform.Up * 2900f);
        Log.Info("buraya giriyomu");
    }

    protected override void CheckReferences() => Require(npcRb, nameof(npcRb));
}
