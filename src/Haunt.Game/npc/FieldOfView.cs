using System.Collections;
using System.Numerics;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// A watching person's cone of sight: a flat fan on the floor that stops at obstacles, redrawn after
/// every frame's updates, and a detection pass twenty times a second with a reaction timer.
/// </summary>
/// <remarks>
/// While a target stays in sight the timer runs and "_GradientValue" falls from 1 (calm) toward 0; when it
/// runs out the person is told once. With the ghost inside a body the target is still seen (the caution
/// sign stays hidden, as nothing will come of it) and the timer holds. Drawing reuses its buffers: a frame allocates nothing.
/// </remarks>
public sealed partial class FieldOfView : Behaviour
{
    /// <summary>Seconds between detection passes; the reaction timer advances by the same amount per pass.</summary>
    private const float PassInterval = 0.05f;
    private const string GradientProperty = "_GradientValue";

    /// <summary>One ray of the drawn cone.</summary>
    public readonly struct ViewCastInfo(bool hit, Vector3 point, float dst, float angle)
    {
        /// <summary>The ray hit an obstacle.</summary>
        public readonly bool hit = hit;
        /// <summary>World position where the ray ended.</summary>
        public readonly Vector3 point = point;
        /// <summary>Length of the ray.</summary>
        public readonly float dst = dst;
        /// <summary>World yaw of the ray in degrees.</summary>
        public readonly float angle = angle;
    }

    /// <summary>The last end points found on the near and the far side of an obstacle edge (zero when never found).</summary>
    public readonly struct EdgeInfo(Vector3 pointA, Vector3 pointB)
    {
        public readonly Vector3 pointA = pointA;
        public readonly Vector3 pointB = pointB;
    }

    public NPCSystem parentNpcSystem;
    /// <summary>Seconds a target must stay in sight before the person reacts.</summary>
    public float reactionTime = 1f;
    [NotSerialized] public float currentReactionTime;
    /// <summary>The person has been told about the current sighting.</summary>
    [NotSerialized] public bool reactionActive;
    public float viewRadius = 5f;
    /// <summary>Full opening angle in degrees.</summary>
    public float viewAngle = 90f;
    public LayerMask targetMask;
    public LayerMask obstacleMask;
    /// <summary>
    /// Height above the person's feet at which the cone looks, for its sight and for its drawn fan alike. A ray laid
    /// on the floor itself slips under the bottom face of a wall standing there; a little above, every wall set on the
    /// floor cuts the cone, and what a guard sees is what the fan shows.
    /// </summary>
    public const float SightHeight = 0.3f;
    // Sized up front, so the first targets seen do not grow the lists in the middle of play.
    [NotSerialized] public List<Transform> visibleTargets = new(ScratchCapacity);
    /// <summary>Rays per degree of the opening when drawing.</summary>
    public float meshResolution = 1f;
    public int edgeResolveIterations = 4;
    public float edgeDstThreshold = 0.5f;
    /// <summary>The detection passes go on while set.</summary>
    [NotSerialized] public bool routineActive;
    /// <summary>The object that shows the cone.</summary>
    public MeshFilter viewMeshFilter;
    [NotSerialized] public Mesh viewMesh;
    /// <summary>The renderer on the cone's object; its material has "_GradientValue" and "_Opacity".</summary>
    [NotSerialized] public MeshRenderer meshRenderer;
    /// <summary>Alert sign shown while a target is in sight.</summary>
    public GameObject caution;
    /// <summary>Last value written to "_GradientValue" while relaxing.</summary>
    [NotSerialized] public float blendValue;

    private readonly List<Collider> _inRadius = new(ScratchCapacity);
    private const int ScratchCapacity = 32;
    private WaitSeconds _passWait;

    /// <summary>Starts watching: makes the cone's mesh, shows it and starts the detection passes.</summary>
    internal void Activate()
    {
        if (parentNpcSystem == null) parentNpcSystem = GetComponentInParent<NPCSystem>();
        viewMesh = new Mesh { Name = "View Mesh" };
        if (viewMeshFilter != null)
        {
            viewMeshFilter.Mesh = viewMesh;
            viewMeshFilter.GameObject.SetActive(true);
            meshRenderer = viewMeshFilter.GetComponent<MeshRenderer>();
        }
        routineActive = true;
        StartRoutine(FindTargetsWithDelay(PassInterval));
    }

    /// <summary>Stops watching (a shooter that has fired): the passes end and the cone and sign hide.</summary>
    internal void DeActivate()
    {
        routineActive = false;
        viewMeshFilter?.GameObject.SetActive(false);
        caution?.SetActive(false);
    }

    private IEnumerator FindTargetsWithDelay(float delay)
    {
        _passWait ??= new WaitSeconds(delay);
        _passWait.Seconds = delay;
        while (routineActive)
        {
            yield return _passWait;
            FindVisibleTargets();
        }
    }

    private void FindVisibleTargets()
    {
        RecheckObstacles();
        visibleTargets.Clear();
        var origin = Transform.Position;
        var eye = origin + new Vector3(0f, SightHeight, 0f);
        var forward = Transform.Forward;
        PhysicsQuery.OverlapSphere(origin, viewRadius, _inRadius, targetMask.Value);
        for (int i = 0; i < _inRadius.Count; i++)
        {
            var target = _inRadius[i].Transform;
            var toTarget = target.Position - origin;
            var dir = MathUtil.SafeNormalize(toTarget);
            if (MathUtil.Angle(forward, dir) >= viewAngle * 0.5f) continue;
            // Looked at from the same height above both, so the ray runs over the floor as the drawn fan's do.
            if (!PhysicsQuery.Raycast(eye, dir, out _, toTarget.Length(), obstacleMask.Value)) visibleTargets.Add(target);
        }

        if (visibleTargets.Count == 0)
        {
            // Calm: the gradient relaxes, except while the person holds a caught ghost.
            var material = ConeMaterial;
            if (material != null && (parentNpcSystem == null || parentNpcSystem.currentBehaviour != NPCSystem.Behaviours.Catch))
            {
                blendValue = MathUtil.Lerp(material.GetFloat(GradientProperty), 1f, Time.DeltaTime * 15f);
                material.SetFloat(GradientProperty, blendValue);
            }
            caution?.SetActive(false);
            currentReactionTime = 0f;
            reactionActive = false;
            return;
        }

        // The sign promises a reaction: it shows only while the sighting runs the person's timer.
        caution?.SetActive(WillAct);
        if (!GhostInsideBody)
        {
            // The moment a person notices the bare ghost.
            if (currentReactionTime == 0f) AudioPlayback.Play("alert");
            currentReactionTime += PassInterval;
            ConeMaterial?.SetFloat(GradientProperty, 1f - currentReactionTime / reactionTime);
        }
        if (currentReactionTime >= reactionTime && !reactionActive)
        {
            reactionActive = true;
            parentNpcSystem?.AttackPlayer();
        }
    }

    /// <summary>The person would act on the sighting: the ghost is bare and the person shoots or chases.</summary>
    private bool WillAct
    {
        get
        {
            if (GhostInsideBody) return false;
            if (parentNpcSystem == null) return true;
            var styles = parentNpcSystem.behaviorStyles;
            return styles._shooter || styles._patrol || styles._stable;
        }
    }

    private bool GhostInsideBody => parentNpcSystem != null && parentNpcSystem.player != null && parentNpcSystem.player.isPossess;

    /// <summary>This cone's own copy of its material, so each cone keeps its own gradient.</summary>
    private Material ConeMaterial => meshRenderer?.Material;

    /// <summary>A unit direction on the horizontal plane; with <paramref name="angleIsGlobal"/> false the cone's own yaw is added.</summary>
    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal) angleInDegrees += Transform.EulerAngles.Y;
        float a = angleInDegrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }
}
