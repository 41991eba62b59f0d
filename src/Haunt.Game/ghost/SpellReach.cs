using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// The spell's reach drawn on the floor around a person the ghost may possess, while the ghost is near:
/// a faint disc as wide as the ghost's reach, and a brighter wedge in front of the person, so the player
/// sees where to stand and which way the person faces. Hidden for guards, spent bodies and the body the
/// ghost is in.
/// </summary>
public sealed class SpellReach : Behaviour
{
    public MeshFilter disc;
    public MeshFilter front;
    /// <summary>How near (horizontally) the ghost comes before the reach shows.</summary>
    public float showDistance = 4f;
    /// <summary>Full opening of the front wedge in degrees.</summary>
    public float frontAngle = 70f;

    private const int Segments = 40;
    private NPCSystem _npc;
    private PlayerSystem _ghost;
    private bool _shown;

    protected override void OnStart()
    {
        _npc = GetComponent<NPCSystem>();
        _ghost = FindFirst<PlayerSystem>();
        float reach = _ghost != null ? _ghost.possessDistance : 1.5f;
        // The marks keep the reach's size in the world whatever the person's own scale.
        float scale = MathF.Max(1e-3f, Transform.LossyScale.X);
        if (disc != null) disc.Mesh = Fan(reach / scale, 360f, "Spell Reach");
        if (front != null) front.Mesh = Fan(reach / scale, frontAngle, "Spell Reach Front");
        Show(false);
    }

    protected override void OnLateUpdate()
    {
        bool near = _npc != null && _ghost != null && ShowsFor(_npc, _ghost, showDistance);
        if (near != _shown) Show(near);
    }

    /// <summary>Whether a person's reach shows: the ghost is looking for people, near it, and could possess it.</summary>
    internal static bool ShowsFor(NPCSystem npc, PlayerSystem ghost, float distance)
    {
        var styles = npc.behaviorStyles;
        if (!ghost.active || !styles._possess || styles.isPossess) return false;
        if (ghost.isPossess && ghost.currentNPC == npc) return false;
        var d = ghost.Transform.Position - npc.Transform.Position;
        return d.X * d.X + d.Z * d.Z <= distance * distance;
    }

    private void Show(bool shown)
    {
        _shown = shown;
        if (disc != null) disc.GameObject.SetActive(shown);
        if (front != null) front.GameObject.SetActive(shown);
    }

    /// <summary>A flat fan of <paramref name="radius"/> opening <paramref name="degrees"/> about the person's forward (+Z).</summary>
    private static Mesh Fan(float radius, float degrees, string name)
    {
        int steps = Math.Max(3, (int)MathF.Ceiling(Segments * degrees / 360f));
        var mesh = new Mesh(name)
        {
            Vertices = new Vector3[steps + 2],
            Normals = new Vector3[steps + 2],
            Triangles = new int[steps * 3],
        };
        mesh.Vertices[0] = Vector3.Zero;
        for (int i = 0; i <= steps; i++)
        {
            float a = (-degrees / 2f + degrees * i / steps) * MathUtil.Deg2Rad;
            mesh.Vertices[i + 1] = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
        }
        for (int i = 0; i < steps; i++)
        {
            mesh.Triangles[i * 3] = 0;
            mesh.Triangles[i * 3 + 1] = i + 1;
            mesh.Triangles[i * 3 + 2] = i + 2;
        }
        for (int i = 0; i < mesh.Normals.Length; i++) mesh.Normals[i] = Vector3.UnitY;
        mesh.VertexCount = steps + 2;
        mesh.IndexCount = steps * 3;
        mesh.MarkChanged();
        return mesh;
    }
}
