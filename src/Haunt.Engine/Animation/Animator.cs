using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Animation;

/// <summary>Drives a humanoid rig from a state graph; disabling it hands the rig to physics (see <see cref="Physics.Ragdoll"/>).</summary>
/// <remarks>
/// Every frame (stage 6) the animator takes the transitions its parameters allow, advances its state by the
/// frame time × <see cref="Speed"/>, writes the pose to the bones, then runs the IK pass: IK weights start at 0,
/// behaviours on the same object get <c>OnAnimatorIK(0)</c> to set goals, and the goals are solved. Parameters
/// a graph does not declare can still be set and read; they drive nothing.
/// </remarks>
public sealed partial class Animator : Behaviour, ObjectCloner.ICloneHook
{
    private AnimatorGraph? _graph;
    private AnimatorGraph? _bound;   // the graph the parameters and states were laid out for
    private float[] _values = Array.Empty<float>();
    // Parameters the graph does not name (a scene setting a trigger another graph has): room for a few is made with
    // the animator, so the first of them in play does not build the table.
    private readonly Dictionary<string, int> _extra = new(4);
    private readonly List<float> _extraValues = new(4);
    private int _state = -1;
    private float _phase;
    private bool _finished;
    private float _fade, _fadeLength;
    private readonly Pose _pose = new(), _from = new(), _scratchA = new(), _scratchB = new(), _out = new();
    private readonly Transform?[] _bones = new Transform?[HumanBones.Count];
    private readonly Vector3[] _restPosition = new Vector3[HumanBones.Count];
    private readonly Quaternion[] _restRotation = new Quaternion[HumanBones.Count];
    private bool _rigBound;

    /// <summary>The state graph; "animgraph:Humanoid" when none is set.</summary>
    public AnimatorGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            // Room for the parameters now, while the scene loads: an animator shown later (the win panel's) then binds without allocating.
            if (value != null) SizeValues(value);
            if (IsActiveAndEnabled) Bind();
        }
    }
    /// <summary>Playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>The name of the state playing now.</summary>
    public string? CurrentState => _bound != null && _state >= 0 ? _bound.States[_state].Name : null;
    /// <summary>How far the current state has played: 0 at its start, 1 at its end (loops wrap).</summary>
    public float NormalizedTime => _phase;
    /// <summary>Whether the rig's bones were found (people); without them only the state graph runs.</summary>
    public bool HasRig => _bones[0] != null;

    // ---- parameters ----

    public void SetTrigger(string name) => Set(name, 1f);
    public void ResetTrigger(string name) => Set(name, 0f);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name) != 0f;
    public void SetFloat(string name, float value) => Set(name, value);
    public float GetFloat(string name) => Get(name);
    public void SetInteger(string name, int value) => Set(name, value);
    public int GetInteger(string name) => (int)Get(name);
    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(name) != 0f;

    private void Set(string name, float value)
    {
        EnsureBound();
        if (_bound != null && _bound.ParameterIndex.TryGetValue(name, out int i)) { _values[i] = value; return; }
        if (!_extra.TryGetValue(name, out int e)) { e = _extraValues.Count; _extra[name] = e; _extraValues.Add(0f); }
        _extraValues[e] = value;
    }

    private float Get(string name)
    {
        EnsureBound();
        if (_bound != null && _bound.ParameterIndex.TryGetValue(name, out int i)) return _values[i];
        return _extra.TryGetValue(name, out int e) ? _extraValues[e] : 0f;
    }

    // ---- bones ----

    /// <summary>The transform of a humanoid bone, or null when the object has no such bone.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        BindRig();
        return _bones[(int)bone];
    }

    // ---- life ----

    internal override void OnAttached()
    {
        // The default graph and room for its parameters are found as the scene loads, not when a hidden animator is first shown.
        if (_graph == null)
        {
            _graph = DefaultGraph();
            if (_graph != null) SizeValues(_graph);
        }
        base.OnAttached();
    }

    protected override void OnEnabled()
    {
        EnsureBound();
        BindRig();
        World.Running.Animation.Add(this);
        GetComponent<Physics.Ragdoll>()?.OnAnimatorChanged(this);
    }

    protected override void OnDisabled()
    {
        World.Running.Animation.Remove(this);
        GetComponent<Physics.Ragdoll>()?.OnAnimatorChanged(this);
    }

    [MemberNotNull(nameof(_bound))]
    private void EnsureBound()
    {
        if (_bound == null || (_graph != null && _bound != _graph)) Bind();
    }

    /// <summary>Starts the graph afresh: parameters at their defaults, the start state playing.</summary>
    [MemberNotNull(nameof(_bound))]
    private void Bind()
    {
        _graph ??= DefaultGraph();
        _bound = _graph;
        SizeValues(_bound);
        _bound.Defaults.CopyTo(_values);
        _state = _bound.Start;
        _phase = 0f; _finished = false; _fade = _fadeLength = 0f;
    }

    private static AnimatorGraph DefaultGraph() =>
        AnimatorGraph.Named("Humanoid") ?? throw new FileNotFoundException("An animator with no graph plays the default one, and there is none", AnimationFiles.GraphPath("Humanoid"));

    private void SizeValues(AnimatorGraph graph)
    {
        if (_values.Length != graph.Defaults.Count) _values = new float[graph.Defaults.Count];
    }

    private void BindRig()
    {
        if (_rigBound || GameObject == null) return;
        var rig = GetComponent<HumanoidRig>();
        rig?.Build();
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = rig != null ? rig.GetBone((HumanBone)i) : FindOwnBone(Transform, HumanBones.Names[i]);
            _bones[i] = bone;
            if (bone == null) continue;
            // The rest pose is the rig's; bones found by name are taken as they stand now.
            _restPosition[i] = rig != null ? rig.RestPosition(i) : bone.LocalPosition;
            _restRotation[i] = rig != null ? rig.RestRotation(i) : bone.LocalRotation;
        }
        // Without bones, look again next time: a rig may be added later.
        _rigBound = _bones[0] != null;
    }

    /// <summary>A bone by name below this object, leaving out the rigs of animators further down (a child carried by a swing).</summary>
    private static Transform? FindOwnBone(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.GetComponent<Animator>() != null) continue;
            if (c.GameObject.Name == name) return c;
            var found = FindOwnBone(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Called by the rig on the same object once its bones exist.</summary>
    internal void RigBuilt()
    {
        if (_bones[0] != null) return;
        _rigBound = false;
        BindRig();
    }

    void ObjectCloner.ICloneHook.CopyFrom(Component source)
    {
        var s = (Animator)source;
        _graph = s._graph;
        if (_graph != null) SizeValues(_graph);
        Speed = s.Speed;
    }
}
