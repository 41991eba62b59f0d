/*
 * Plays an animator's state graph one tick at a time. Tick may first switch state, then moves the
 * state's phase on, and only with a rig does it sample clips, mix in any running fade, write the
 * bones and run the IK pass. Without a rig, states still change and finish. Phase is a 0–1 share
 * of the state's length, and the pose buffers carry over between ticks, so a fade can start from
 * the last sampled pose.
 */
using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>One frame: transitions, time, pose, then the IK pass.</summary>
    internal void Tick(float dt)
    {
        EnsureBound();
        var g = _bound;
        TakeTransition(g);
        var state = g.States[_state];
        Advance(state, dt * Speed * state.Speed);
        if (!HasRig) return;
        Sample(state, _pose);
        if (_fade < _fadeLength)
        {
            // The fade follows the animator's Speed but not the state's own.
            _fade += dt * Speed;
            _out.Blend(_from, _pose, Math.Clamp(_fade / _fadeLength, 0f, 1f));
            ApplyPose(_out);
        }
        else ApplyPose(_pose);
        RunIKPass();
    }

    private void TakeTransition(AnimatorGraph g)
    {
        var current = g.States[_state];
        // A finished state's Next goes ahead of the listed transitions.
        if (_finished && current.Next >= 0) { Enter(current.Next, g.DefaultFade); return; }
        var ts = g.Transitions;
        for (int i = 0; i < ts.Count; i++)
        {
            var t = ts[i];
            // A negative From matches from any state, except a Final one, and re-enters the
            // current state only through a trigger.
            if (t.From >= 0 ? t.From != _state : current.Final || (t.To == _state && !t.HasTrigger)) continue;
            if (!Holds(g, t.When)) continue;
            // Triggers are used up only once the whole condition list holds; a partial match
            // leaves them set.
            foreach (var c in t.When)
                if (g.ParameterTypes[c.Parameter] == AnimatorParameterType.Trigger) _values[c.Parameter] = 0f;
            Enter(t.To, t.Fade);
            return;
        }
    }

    private bool Holds(AnimatorGraph g, AnimatorGraph.Condition[] when)
    {
        foreach (var c in when)
        {
            float v = _values[c.Parameter];
            bool ok = c.Op switch
            {
                't' => v != 0f,
                'f' => v == 0f,
                '>' => v > c.Value,
                _ => v < c.Value,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(int state, float fade)
    {
        if (HasRig && fade > 0f)
        {
            // Fade from the pose shown now.
            if (_fade < _fadeLength) _from.Blend(_from, _pose, Math.Clamp(_fade / _fadeLength, 0f, 1f));
            else _from.CopyFrom(_pose);
        }
        _state = state;
        _phase = 0f;
        _finished = false;
        _fade = 0f;
        _fadeLength = fade;
    }

    private void Advance(AnimatorGraph.State state, float dt)
    {
        float length = StateLength(state);
        if (length <= 0f) { _finished = true; return; }
        _phase += dt / length;
        // A loop keeps the overshoot: 0.9 + 0.3 wraps to 0.2.
        if (state.Loop) _phase -= MathF.Floor(_phase);
        else if (_phase >= 1f) { _phase = 1f; _finished = true; }
    }

    private float StateLength(AnimatorGraph.State s)
    {
        if (s.Clips.Length == 0) return 0f;
        if (s.BlendIndex < 0 || s.Clips.Length == 1) return s.Clips[0].clip.Length;
        Neighbours(s, out int a, out int b, out float t);
        // Blended clips share one phase, so their lengths blend too: 1 s and 0.6 s at t = 0.5 give
        // 0.8 s.
        return s.Clips[a].clip.Length + (s.Clips[b].clip.Length - s.Clips[a].clip.Length) * t;
    }

    /// <summary>
    /// Expects clips in ascending order of at; values beyond either end use the end clip alone.
    /// With clips at 0, 2 and 6, x = 3 gives a = 1, b = 2, t = 0.25.
    /// </summary>
    private void Neighbours(AnimatorGraph.State s, out int a, out int b, out float t)
    {
        float x = _values[s.BlendIndex];
        var clips = s.Clips;
        if (x <= clips[0].at) { a = b = 0; t = 0f; return; }
        for (int i = 1; i < clips.Length; i++)
        {
            if (x > clips[i].at) continue;
            a = i - 1; b = i;
            float span = clips[b].at - clips[a].at;
            t = span > 0f ? (x - clips[a].at) / span : 1f;
            return;
        }
        a = b = clips.Length - 1; t = 0f;
    }

    private void Sample(AnimatorGraph.State s, Pose into)
    {
        if (s.Clips.Length == 0) { into.Reset(); return; }
        if (s.BlendIndex < 0 || s.Clips.Length == 1) { s.Clips[0].clip.Sample(into, _phase); return; }
        Neighbours(s, out int a, out int b, out float t);
        s.Clips[a].clip.Sample(_scratchA, _phase);
        if (a == b || t <= 0f) { into.CopyFrom(_scratchA); return; }
        s.Clips[b].clip.Sample(_scratchB, _phase);
        into.Blend(_scratchA, _scratchB, t);
    }

    private void ApplyPose(Pose pose)
    {
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = _bones[i];
            if (bone == null) continue;
            // Pose rotations are offsets on the rest pose, so an identity rotation leaves the bone
            // at rest.
            bone.LocalRotation = _restRotation[i] * pose.Rotations[i];
        }
        if (_bones[0] is { } hips) hips.LocalPosition = _restPosition[0] + pose.HipsOffset;
    }
}
