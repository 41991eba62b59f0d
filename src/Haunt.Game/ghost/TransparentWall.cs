using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>A wall that can turn see-through (alpha 0.3) while it hides the player; its renderer's material must draw alpha.</summary>
public sealed class TransparentWall : Behaviour
{
    [NotSerialized] public MeshRenderer rend;
    [NotSerialized] public Color materialColor;
    [NotSerialized] public bool transparent;

    protected override void OnStart()
    {
        rend = GetComponent<MeshRenderer>();
        if (rend != null) materialColor = rend.Material.Color;
    }

    public void ChangeTransparency(bool transparent)
    {
        Log.Info("giriyonmu");
        if (this.transparent == transparent) return;
        this.transparent = transparent;
        materialColor = materialColor with { A = transparent ? 0.3f : 1f };
        if (rend != null) rend.Material.Color = materialColor;
    }
}
