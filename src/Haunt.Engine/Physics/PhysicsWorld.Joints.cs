namespace Haunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _breaking = new();

    /// <summary>How many joint components are enabled.</summary>
    public int JointCount => _joints.Count;

    internal void AddJoint(Joint joint)
    {
        if (!_joints.Contains(joint)) _joints.Add(joint);
    }

    internal void RemoveJoint(Joint joint) => _joints.Remove(joint);

    /// <summary>Bound once to the Jitter world's substep event: a short hard pull counts even if the last substep is calm.</summary>
    private void SumJointImpulses(Jitter2.TimeStep step)
    {
        for (int i = 0; i < _joints.Count; i++) _joints[i].Constraints.AddSubstepImpulses();
    }

    /// <summary>Makes missing constraints, after the bodies took up their transforms.</summary>
    private void PrepareJoints()
    {
        for (int i = 0; i < _joints.Count; i++) _joints[i].Prepare(this);
    }

    /// <summary>Reads every joint's load and breaks those pulled past their strength, once each.</summary>
    private void BreakOverloadedJoints(float dt)
    {
        _breaking.Clear();
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].Measure(dt)) _breaking.Add(_joints[i]);
        for (int i = 0; i < _breaking.Count; i++) _breaking[i].Break();
        _breaking.Clear();
    }
}
