using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

// Rendering data. The desktop host draws it; nothing here draws.

/// <summary>The scene's directional light and ambient light; the first enabled one lights the frame.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);

    /// <summary>The direction the light shines in (its transform's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The light of the current world, or null (the renderer then uses a default sun).</summary>
    public static Light? Main
    {
        get
        {
            var lights = World.Running.Renderers.Lights;
            for (int i = 0; i < lights.Count; i++)
                if (RenderRegistry.InLoadedScene(lights[i])) return lights[i];
            return null;
        }
    }

    protected override void OnEnabled() => World.Running.Renderers.Lights.Add(this);
    protected override void OnDisabled() => World.Running.Renderers.Lights.Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws when it has none of its own.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws a mesh with a list of materials.</summary>
/// <remarks>
/// <see cref="SharedMaterials"/> may be assets shared by many renderers. <see cref="Material"/> and
/// <see cref="Materials"/> hand out this renderer's own copies (made on first access, once per slot), so
/// fading one person leaves the others alone. A renderer that sits under a <see cref="RiggedRenderer"/>
/// and has a <see cref="MaterialSlot"/> draws with that slot of the rig's materials instead.
/// </remarks>
public sealed class MeshRenderer : Behaviour
{
    private readonly MaterialSet _materials = new();
    private Mesh? _mesh;

    /// <summary>The mesh to draw; falls back to the <see cref="MeshFilter"/> on the same object.</summary>
    public Mesh? Mesh { get => _mesh ?? GetComponent<MeshFilter>()?.Mesh; set => _mesh = value; }
    public List<Material?> SharedMaterials { get => _materials.Shared; set => _materials.Shared = value ?? new(); }
    public bool CastShadow { get; set; } = true;
    /// <summary>The slot of the owning rig's materials this part draws with; −1 uses its own.</summary>
    public int MaterialSlot { get; set; } = -1;

    /// <summary>The first shared material (no copy).</summary>
    [Scenes.NotSerializedProperty]
    public Material? SharedMaterial
    {
        get => _materials.Shared.Count > 0 ? _materials.Shared[0] : null;
        set { if (_materials.Shared.Count == 0) _materials.Shared.Add(value); else _materials.Shared[0] = value; }
    }

    /// <summary>This renderer's own copy of its first material (made on first use).</summary>
    [Scenes.NotSerializedProperty]
    public Material Material { get => _materials.Own(0); set => SharedMaterial = value; }

    /// <summary>This renderer's own copies of its materials; assigning sets the list as given.</summary>
    [Scenes.NotSerializedProperty]
    public List<Material> Materials { get => _materials.OwnAll(); set => _materials.Shared = value == null ? new() : new List<Material?>(value); }

    /// <summary>The owning rig, found when enabled.</summary>
    public RiggedRenderer? Rig { get; private set; }

    // The bone of the rig this part is drawn from, set once by the rig (see RiggedRenderer).
    internal RiggedRenderer? BoundRig;
    internal int BoundBone = -1;
    internal Matrix4x4 BoneOffset = Matrix4x4.Identity;

    /// <summary>The bone of <see cref="Rig"/> this part is drawn from (an index into its <see cref="RiggedRenderer.Bones"/>), −1 when it is drawn at its own transform.</summary>
    public int Bone
    {
        get
        {
            var rig = Rig;
            if (rig == null) return -1;
            if (BoundRig != rig) rig.BindPart(this);
            return BoundRig == rig ? BoundBone : -1;
        }
    }

    /// <summary>The transform the part is drawn from: its bone in the rig's bone list, with the part's offset from that
    /// bone in <paramref name="offset"/> (world = offset × the bone's world matrix); else its own transform.</summary>
    /// <returns>True when the part is drawn from a bone.</returns>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Rig))]
    public bool TryGetBone(out Transform bone, out Matrix4x4 offset)
    {
        if (Rig != null)
        {
            if (BoundRig != Rig) Rig.BindPart(this);
            var bones = Rig.Bones;
            if (BoundRig == Rig && (uint)BoundBone < (uint)bones.Count && bones[BoundBone] is { IsDestroyed: false } b)
            {
                bone = b;
                offset = BoneOffset;
                return true;
            }
        }
        bone = Transform;
        offset = Matrix4x4.Identity;
        return false;
    }

    /// <summary>The world matrix the part is drawn with, from its bone when it has one.</summary>
    public Matrix4x4 DrawMatrix => TryGetBone(out var bone, out var offset) ? offset * bone.LocalToWorld : Transform.LocalToWorld;

    /// <summary>The material the renderer draws slot <paramref name="index"/> with.</summary>
    public Material? DrawnMaterial(int index)
    {
        if (MaterialSlot >= 0 && Rig != null) return Rig.DrawnMaterial(MaterialSlot + index);
        var list = _materials.Shared;
        return list.Count == 0 ? null : list[Math.Min(index, list.Count - 1)];
    }

    /// <summary>True when this renderer should draw: enabled, shown, and its rig (if any) enabled.</summary>
    public bool IsVisible => IsActiveAndEnabled && (Rig == null || Rig.IsActiveAndEnabled);

    protected override void OnEnabled() { Rig = GameObject.GetComponentInParent<RiggedRenderer>(); World.Running.Renderers.Meshes.Add(this); }
    protected override void OnDisabled() => World.Running.Renderers.Meshes.Remove(this);
}

/// <summary>The material list of a renderer, with lazily made per-renderer copies.</summary>
internal sealed class MaterialSet
{
    private List<Material?> _shared = new();   // a slot may be empty
    private readonly List<Material> _owned = new();

    public List<Material?> Shared { get => _shared; set { _shared = value; } }

    public Material Own(int index)
    {
        if (_shared.Count <= index)
        {
            while (_shared.Count <= index) _shared.Add(null);
        }
        var m = _shared[index];
        if (m != null && Contains(m)) return m;
        var copy = m?.Clone() ?? new Material { Name = "Default" };
        _shared[index] = copy;
        _owned.Add(copy);
        return copy;
    }

    public List<Material> OwnAll()
    {
        for (int i = 0; i < _shared.Count; i++) Own(i);
        return _shared!;   // every slot holds its own copy now: none is empty
    }

    private bool Contains(Material m)
    {
        for (int i = 0; i < _owned.Count; i++) if (ReferenceEquals(_owned[i], m)) return true;
        return false;
    }
}

/// <summary>A polyline with widths and colours that taper from start to end.</summary>
public sealed class LineRenderer : Behaviour
{
    public List<Vector3> Positions { get; set; } = new(4);
    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>With false the positions are in this object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>The number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    [Scenes.NotSerializedProperty]
    public int PositionCount
    {
        get => Positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < Positions.Count) Positions.RemoveRange(value, Positions.Count - value);
            while (Positions.Count < value) Positions.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)Positions.Count) throw new ArgumentOutOfRangeException(nameof(index), $"line '{Name}' has {Positions.Count} points");
        Positions[index] = position;
    }

    public Vector3 GetPosition(int index) => Positions[index];

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? Positions[index] : Transform.TransformPoint(Positions[index]);

    protected override void OnEnabled() => World.Running.Renderers.Lines.Add(this);
    protected override void OnDisabled() => World.Running.Renderers.Lines.Remove(this);
}
