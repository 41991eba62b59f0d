using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

/// <summary>
/// A body made of parts drawn from the bones of a skeleton: the parts are the <see cref="MeshRenderer"/>s under this
/// object, each bound to the bone of <see cref="Bones"/> it hangs under (<see cref="MeshRenderer.Bone"/>) and drawn
/// at that bone with the offset it had from it when bound. Parts that name a <see cref="MeshRenderer.MaterialSlot"/>
/// draw with that slot of this renderer's materials. Disabling the rigged renderer hides every part.
/// </summary>
/// <remarks>
/// Parts are bound the first time they are drawn or asked for their <see cref="MeshRenderer.DrawMatrix"/>, or by
/// <see cref="BindParts"/>; a binding is kept from then on. Giving the renderer another skeleton in the same bone order
/// (assigning <see cref="Bones"/> while it is live) first binds the parts to the bones they hang under, then draws
/// them from the new bones: a garment modelled on its own copy of a skeleton takes over a character's bones this way
/// and follows the character wherever its own copy is. An empty or destroyed slot draws its parts at their own
/// transforms. An empty bone list is filled from <see cref="RootBone"/>'s hierarchy, depth first, when parts are bound.
/// </remarks>
public sealed class RiggedRenderer : Behaviour
{
    private readonly MaterialSet _materials = new();
    private readonly List<MeshRenderer> _scratch = new();
    private List<Transform> _bones = new();

    /// <summary>The host renderer's scratch for culling this body whole; not part of the body's state.</summary>
    [Scenes.NotSerializedProperty]
    public ref RigCullState Culling => ref _culling;
    private RigCullState _culling = new() { Pass = -1 };

    /// <summary>The skeleton the parts are drawn from, in the rig's bone order.</summary>
    public List<Transform> Bones
    {
        get => _bones;
        set
        {
            if (Created) BindParts(); // bind to the skeleton the parts were modelled on before it is replaced
            _bones = value ?? new();
        }
    }

    /// <summary>The root of the skeleton (the hips of a humanoid rig).</summary>
    public Transform? RootBone { get; set; }

    public List<Material?> SharedMaterials { get => _materials.Shared; set => _materials.Shared = value ?? new(); }

    /// <summary>This renderer's own copies of its materials; assigning sets the list as given.</summary>
    [Scenes.NotSerializedProperty]
    public List<Material> Materials { get => _materials.OwnAll(); set => _materials.Shared = value == null ? new() : new List<Material?>(value); }

    /// <summary>This renderer's own copy of its first material.</summary>
    [Scenes.NotSerializedProperty]
    public Material Material { get => _materials.Own(0); set { if (_materials.Shared.Count == 0) _materials.Shared.Add(value); else _materials.Shared[0] = value; } }

    public Material? DrawnMaterial(int slot)
    {
        var list = _materials.Shared;
        return list.Count == 0 ? null : list[Math.Clamp(slot, 0, list.Count - 1)];
    }

    /// <summary>From now on draws this renderer's parts from the bones of <paramref name="body"/>, whose bone order
    /// must be the same (two humanoid rigs, say): a garment put on a character.</summary>
    public void TakeOverBones(RiggedRenderer body)
    {
        if (body == null || body == this) return;
        Bones = new List<Transform>(body.Bones);
    }

    /// <summary>Binds every part under this renderer (shown or hidden) that is not bound yet to the bone it hangs under.</summary>
    public void BindParts()
    {
        _scratch.Clear();
        GameObject.GetComponentsInChildren(_scratch, includeInactive: true);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var part = _scratch[i];
            if (part.BoundRig != this && part.GetComponentInParent<RiggedRenderer>() == this) BindPart(part);
        }
        _scratch.Clear();
    }

    /// <summary>Binds one part to the nearest bone of <see cref="Bones"/> at or above it, keeping its offset from that bone.</summary>
    internal void BindPart(MeshRenderer part)
    {
        if (_bones.Count == 0 && RootBone != null) AddHierarchy(RootBone);
        if (_bones.Count == 0) return; // nothing to bind to yet: drawn at its own transform meanwhile
        part.BoundRig = this;
        part.BoundBone = -1;
        for (var t = part.Transform; t != null; t = t.Parent)
        {
            int index = _bones.IndexOf(t);
            if (index >= 0)
            {
                if (!Matrix4x4.Invert(t.LocalToWorld, out var inverse)) return;
                part.BoundBone = index;
                part.BoneOffset = part.Transform.LocalToWorld * inverse;
                return;
            }
            if (t == Transform) return;
        }
    }

    private void AddHierarchy(Transform t)
    {
        _bones.Add(t);
        for (int i = 0; i < t.ChildCount; i++) AddHierarchy(t.GetChild(i));
    }
}

/// <summary>
/// A rigged body's bounding sphere about its first bone as the renderer last measured it, and its verdict for the view
/// being prepared: kept on the body so that culling it whole needs no lookup per part.
/// </summary>
public struct RigCullState
{
    /// <summary>The view pass <see cref="Outside"/> and <see cref="Centre"/> belong to.</summary>
    public int Pass;
    public bool Outside;
    public Vector3 Centre;
    /// <summary>The largest reach of a part from <see cref="Centre"/> seen so far; 0 until measured.</summary>
    public float Radius;
}
