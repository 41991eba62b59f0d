using System.Numerics;
using System.Runtime.CompilerServices;
using EngineMesh = Haunt.Engine.Rendering.Mesh;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// The opaque meshes of a frame grouped by what they share (mesh, material uniforms, outline), in the order each
/// group first appears, so a crowd of people in the same clothes costs a few draws instead of one per part.
/// </summary>
public sealed class InstanceBatches
{
    public struct Batch
    {
        // Set for every batch below Count; a cleared batch lets go of its mesh.
        public EngineMesh Mesh;
        public MaterialUniforms Fill, Outline;
        public bool HasOutline;
        /// <summary>Where the copies' matrices start in <see cref="Transforms"/>, and how many there are.</summary>
        public int First, Count;
    }

    private readonly record struct Key(EngineMesh Mesh, MaterialUniforms Fill, bool HasOutline, MaterialUniforms Outline);

    /// <summary>Compares keys field by field: the default equality of raylib's colour would box.</summary>
    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public bool Equals(Key a, Key b) => ReferenceEquals(a.Mesh, b.Mesh) && a.HasOutline == b.HasOutline
            && Same(a.Fill, b.Fill) && (!a.HasOutline || Same(a.Outline, b.Outline));

        public int GetHashCode(Key k) => HashCode.Combine(RuntimeHelpers.GetHashCode(k.Mesh), Hash(k.Fill), k.HasOutline);

        private static bool Same(in MaterialUniforms a, in MaterialUniforms b) =>
            Packed(a) == Packed(b) && a.Mode == b.Mode && a.Outline == b.Outline && a.GlobalOpacity == b.GlobalOpacity
            && a.Opacity == b.Opacity && a.Gradient == b.Gradient && a.Grayscale == b.Grayscale && a.OutlineColor == b.OutlineColor;

        private static int Hash(in MaterialUniforms u) => HashCode.Combine(Packed(u), u.Mode, u.Outline, u.Opacity, u.GlobalOpacity, u.Grayscale);

        private static uint Packed(in MaterialUniforms u) => (uint)(u.Color.R | u.Color.G << 8 | u.Color.B << 16 | u.Color.A << 24);
    }

    private Batch[] _batches = new Batch[64];
    // Every copy's batch in the order added, then all the matrices laid out batch by batch: one pair of arrays
    // for the frame, however the groups come and go.
    private int[] _batchOf = new int[256];
    private Matrix4x4[] _added = new Matrix4x4[256], _transforms = new Matrix4x4[256];
    private int _addedCount;
    private readonly Dictionary<Key, int> _index = new(256, new KeyComparer());

    public int Count { get; private set; }

    public ref Batch this[int i] => ref _batches[i];

    /// <summary>The world matrices of every batch, transposed as raylib takes them (valid after <see cref="Lay"/>).</summary>
    public Matrix4x4[] Transforms => _transforms;

    public void Clear()
    {
        for (int i = 0; i < Count; i++) { _batches[i].Mesh = null!; _batches[i].Count = 0; }
        Count = 0;
        _addedCount = 0;
        _index.Clear();
    }

    /// <summary>Lays the added matrices out batch by batch, each batch's in the order they were added.</summary>
    public void Lay()
    {
        if (_transforms.Length < _addedCount) _transforms = new Matrix4x4[_added.Length];
        int first = 0;
        for (int i = 0; i < Count; i++)
        {
            _batches[i].First = first;
            first += _batches[i].Count;
            _batches[i].Count = 0;
        }
        for (int k = 0; k < _addedCount; k++)
        {
            ref var b = ref _batches[_batchOf[k]];
            _transforms[b.First + b.Count++] = _added[k];
        }
    }

    public void Add(EngineMesh mesh, in MaterialUniforms fill, bool hasOutline, in MaterialUniforms outline, in Matrix4x4 world)
    {
        var key = new Key(mesh, fill, hasOutline, outline);
        if (!_index.TryGetValue(key, out int at))
        {
            if (Count == _batches.Length) Array.Resize(ref _batches, Count * 2);
            at = Count++;
            _index[key] = at;
            ref var fresh = ref _batches[at];
            fresh.Mesh = mesh; fresh.Fill = fill; fresh.Outline = outline; fresh.HasOutline = hasOutline;
        }
        _batches[at].Count++;
        if (_addedCount == _added.Length)
        {
            Array.Resize(ref _added, _addedCount * 2);
            Array.Resize(ref _batchOf, _addedCount * 2);
        }
        _batchOf[_addedCount] = at;
        _added[_addedCount++] = Matrix4x4.Transpose(world);
    }
}
