using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.Tweening;

namespace Haunt.Engine.Animation;

/// <summary>Runs tweens, then every enabled animator with its IK pass, at stage 6 of the frame.</summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    // Sized for a crowded level, so that an animator shown in play (the win panel's meter, a person stepping out) does not grow the list.
    private readonly List<Animator?> _animators = new(128);   // null: removed during a walk
    private bool _walking, _hasRemovals;
    private readonly List<Animator> _pendingAdd = new(16);

    /// <summary>The tweens of this world.</summary>
    public TweenRunner Tweens { get; } = new();

    internal AnimationSystem(World world)
    {
        _world = world;
        Assets.RegisterKind("animgraph", AnimatorGraph.Named);
    }

    /// <summary>How many animators are playing.</summary>
    public int ActiveAnimators => _animators.Count;

    internal void Add(Animator a)
    {
        if (_walking) _pendingAdd.Add(a); else _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        if (!_walking) { _animators.Remove(a); _pendingAdd.Remove(a); return; }
        int i = _animators.IndexOf(a);
        if (i >= 0) { _animators[i] = null; _hasRemovals = true; }
        else _pendingAdd.Remove(a);
    }

    internal void Update(float dt)
    {
        Tweens.Update(dt);
        _walking = true;
        try
        {
            for (int i = 0; i < _animators.Count; i++) _animators[i]?.Tick(dt);
        }
        finally
        {
            _walking = false;
            if (_hasRemovals) { _animators.RemoveAll(static a => a == null); _hasRemovals = false; }
            if (_pendingAdd.Count > 0) { _animators.AddRange(_pendingAdd); _pendingAdd.Clear(); }
        }
    }
}
