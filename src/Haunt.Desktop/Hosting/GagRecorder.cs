using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;
using Haunt.Game;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// Watches a level's end gag frame by frame, from the moment its end-gag list fires to the win panel: how much of
/// it the camera shows, how far the victim travels, whether anything sinks into a solid, how the victim comes
/// to rest and how much its joints bend.
/// </summary>
public sealed class GagRecorder
{
    /// <summary>Share of the frame kept clear at each edge when a body counts as in view.</summary>
    public const float ViewMargin = 0.05f;
    /// <summary>A victim this far below where the gag started it has fallen off the island.</summary>
    public const float VoidDrop = 6f;

    private readonly JointSpread _joints = new();
    private LevelEnding? _ending;
    private Transform? _victim;
    private Vector3 _start;
    private int _frames, _victimSeen, _otherFrames, _othersSeen;

    public string? Scene { get; private set; }
    public bool GagSeen => _frames > 0;
    public bool Finished { get; private set; }
    public float VictimInView => _frames == 0 ? 0f : (float)_victimSeen / _frames;
    public float OthersInView => _otherFrames == 0 ? 1f : (float)_othersSeen / _otherFrames;
    public float TravelMetres { get; private set; }
    public float MaxPenetration { get; private set; }
    public string? DeepestPair { get; private set; }
    /// <summary>Seconds into the gag of the deepest penetration.</summary>
    public float DeepestAt { get; private set; }
    public float RestHeight { get; private set; } = float.NaN;
    public float RestSpeed { get; private set; } = float.NaN;
    /// <summary>Mean over the victim's joints of how far each turned from its pose at the gag's start, in degrees.</summary>
    public float JointSpreadDegrees => _joints.Degrees;
    /// <summary>At the win the victim is down: limp, or lying (its hips low over the floor), or no person at all.</summary>
    public bool VictimDown { get; private set; }
    /// <summary>A person whose hips are this high over the floor stands (or sits) rather than lies.</summary>
    public const float StandingHips = 0.5f;
    /// <summary>The victim or another of the gag's bodies ended far below where the gag found it: off the island, into the void.</summary>
    public bool FellIntoVoid { get; private set; }
    /// <summary>The name of the first body that fell into the void, or null.</summary>
    public string? FellName { get; private set; }
    private readonly List<float> _startHeights = new();

    /// <summary>Called after every frame of the run.</summary>
    public void AfterFrame(World world)
    {
        if (Finished) return;
        if (_ending == null || _ending.IsDestroyed)
        {
            _ending = world.FindFirst<LevelEnding>();
            Scene = world.ActiveScene?.Name;
            if (_ending == null) return;
        }
        if (!_ending.GagStarted) return;
        if (_frames == 0) Begin(_ending);
        bool won = world.FindObject("WinPanel", includeInactive: false) is { ActiveInHierarchy: true };
        Sample(world, _ending);
        if (won) End(world);
    }

    private void Begin(LevelEnding ending)
    {
        _victim = ending.Victim;
        if (_victim != null) _start = GagBody.Centre(_victim);
        _joints.Begin(_victim?.GetComponent<HumanoidRig>());
        _startHeights.Clear();
        foreach (var body in ending.gagBodies) _startHeights.Add(body != null ? GagBody.Centre(body).Y : 0f);
    }

    private void Sample(World world, LevelEnding ending)
    {
        _frames++;
        var cam = Camera.Main;
        if (_victim != null && !_victim.IsDestroyed)
        {
            var centre = GagBody.Centre(_victim);
            if (InView(cam, centre)) _victimSeen++;
            TravelMetres = MathF.Max(TravelMetres, Vector3.Distance(_start, centre));
            if (centre.Y < _start.Y - VoidDrop) Fell(_victim);
            _joints.Sample();
        }
        for (int i = 0; i < ending.gagBodies.Count; i++)
        {
            var body = ending.gagBodies[i];
            if (body == null || body.IsDestroyed || !body.GameObject.ActiveInHierarchy) continue;
            _otherFrames++;
            var centre = GagBody.Centre(body);
            if (InView(cam, centre)) _othersSeen++;
            if (i < _startHeights.Count && centre.Y < _startHeights[i] - VoidDrop) Fell(body);
        }
        float depth = world.Physics.DeepestStaticPenetration(out var moving, out var solid);
        if (depth > MaxPenetration)
        {
            MaxPenetration = depth;
            DeepestPair = $"{Path(moving)} in {Path(solid)}";
            DeepestAt = ending.GagTime;
        }
    }

    private void End(World world)
    {
        Finished = true;
        if (_victim == null || _victim.IsDestroyed) return;
        RestSpeed = GagBody.Speed(_victim);
        var ragdoll = _victim.GetComponent<Ragdoll>();
        var hips = GagBody.Centre(_victim);
        VictimDown = ragdoll == null || !ragdoll.IsKinematic
                     || (world.Physics.Raycast(hips, -Vector3.UnitY, out var floor, 5f) && floor.Distance < StandingHips);
        RestHeight = HeightAboveSurface(world, _victim);
        if (float.IsPositiveInfinity(RestHeight)) Fell(_victim);
    }

    private void Fell(Transform body)
    {
        FellIntoVoid = true;
        FellName ??= body.GameObject.SceneId ?? body.GameObject.Name;
    }

    private static string Path(Collider? c) => c == null ? "?" : c.Transform.Parent == null ? c.GameObject.Name : c.Transform.Parent.GameObject.Name + "/" + c.GameObject.Name;

    private static bool InView(Camera? cam, Vector3 point)
    {
        if (cam == null) return false;
        var s = cam.WorldToScreenPoint(point);
        var size = CanvasScaler.Reference;
        return s.Z > 0f && s.X >= size.X * ViewMargin && s.X <= size.X * (1f - ViewMargin)
               && s.Y >= size.Y * ViewMargin && s.Y <= size.Y * (1f - ViewMargin);
    }

    private static readonly List<Collider> Scratch = new();

    /// <summary>The gap under the victim's lowest solid part to whatever lies below it; infinite over the void.</summary>
    public static float HeightAboveSurface(World world, Transform victim)
    {
        Scratch.Clear();
        var ragdoll = victim.GetComponent<Ragdoll>();
        if (ragdoll != null && !ragdoll.IsKinematic)
            foreach (var part in ragdoll.Parts) { if (!part.IsDestroyed) Scratch.AddRange(part.GameObject.GetComponents<Collider>()); }
        else if (ragdoll != null) Scratch.AddRange(victim.GameObject.GetComponents<Collider>()); // its parts are out of the world
        else Scratch.AddRange(victim.GameObject.GetComponentsInChildren<Collider>());
        Collider? lowest = null;
        float bottom = float.MaxValue;
        foreach (var c in Scratch)
        {
            if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
            var (min, _) = c.Bounds;
            if (min.Y < bottom) { bottom = min.Y; lowest = c; }
        }
        if (lowest == null) return 0f;
        var (lo, hi) = lowest.Bounds;
        // From the part's middle: a ray that starts inside a shape does not hit it, nor a floor the part sank into a little.
        var from = (lo + hi) * 0.5f;
        if (!world.Physics.Raycast(from, -Vector3.UnitY, out var hit, 30f)) return float.PositiveInfinity;
        return MathF.Max(0f, bottom - hit.Point.Y);
    }

    /// <summary>The report's line for this level.</summary>
    public string Line()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return string.Format(inv, "gag: level={0} victim_in_view={1:0.00} others_in_view={2:0.00} travel_m={3:0.0} max_penetration_m={4:0.00} rest_height_m={5} rest_speed={6} joint_spread_deg={7:0}{8}",
            Scene, VictimInView, OthersInView, TravelMetres, MaxPenetration, Figure(RestHeight), Figure(RestSpeed), JointSpreadDegrees,
            FellIntoVoid ? " fell_into_void=1 fell=" + FellName : "");
    }

    private static string Figure(float v) => float.IsNaN(v) ? "-" : float.IsInfinity(v) ? "inf" : v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// How much a person's joints bend over a stretch of time: for each joint of the rig, the largest turn of the
/// child bone against its parent from the pose at the start; the figure is their mean, in degrees. A body that
/// falls as one rigid plank keeps every joint as it was and scores none.
/// </summary>
public sealed class JointSpread
{
    private static readonly (HumanBone child, HumanBone parent)[] Joints =
    [
        (HumanBone.Spine, HumanBone.Hips), (HumanBone.Head, HumanBone.Spine),
        (HumanBone.LeftUpperArm, HumanBone.Spine), (HumanBone.LeftLowerArm, HumanBone.LeftUpperArm),
        (HumanBone.RightUpperArm, HumanBone.Spine), (HumanBone.RightLowerArm, HumanBone.RightUpperArm),
        (HumanBone.LeftUpperLeg, HumanBone.Hips), (HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg),
        (HumanBone.RightUpperLeg, HumanBone.Hips), (HumanBone.RightLowerLeg, HumanBone.RightUpperLeg),
    ];

    private readonly Quaternion[] _start = new Quaternion[Joints.Length];
    private readonly float[] _spread = new float[Joints.Length];
    private HumanoidRig? _rig;

    /// <summary>Takes the rig's pose now as the start (no rig: the figure stays 0).</summary>
    public void Begin(HumanoidRig? rig)
    {
        _rig = rig;
        for (int j = 0; j < Joints.Length; j++) { _start[j] = Relative(Joints[j]); _spread[j] = 0f; }
    }

    public void Sample()
    {
        if (_rig == null || _rig.IsDestroyed) return;
        for (int j = 0; j < Joints.Length; j++)
            _spread[j] = MathF.Max(_spread[j], MathUtil.Angle(_start[j], Relative(Joints[j])));
    }

    public float Degrees
    {
        get
        {
            float sum = 0f;
            int n = 0;
            for (int j = 0; j < Joints.Length; j++)
                if (_rig != null && _rig.GetBone(Joints[j].child) != null) { sum += _spread[j]; n++; }
            return n > 0 ? sum / n : 0f;
        }
    }

    private Quaternion Relative((HumanBone child, HumanBone parent) joint)
    {
        var c = _rig?.GetBone(joint.child);
        var p = _rig?.GetBone(joint.parent);
        return c == null || p == null ? Quaternion.Identity : Quaternion.Inverse(p.Rotation) * c.Rotation;
    }
}
