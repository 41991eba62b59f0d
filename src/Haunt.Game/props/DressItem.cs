using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>Shows a garment while this component is live and hides it when it stops: it follows its object's active state.</summary>
public sealed class DressItem : Prop
{
    /// <summary>The garment's rigged renderer.</summary>
    public RiggedRenderer meshRend;

    protected override void CheckReferences() => Require(meshRend, nameof(meshRend));

    protected override void OnEnabled() => ActivateDress();

    protected override void OnDisabled()
    {
        if (Component.IsAlive(meshRend)) meshRend.Enabled = false;
    }

    /// <summary>Shows the garment.</summary>
    public void ActivateDress()
    {
        if (Component.IsAlive(meshRend)) meshRend.Enabled = true;
    }
}
