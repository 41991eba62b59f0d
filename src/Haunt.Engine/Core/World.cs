using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Physics;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Core;

/// <summary>
/// The running game: scenes, the dispatch lists of callbacks, routines, physics, animation and the clock.
/// </summary>
/// <remarks>
/// A world owns everything its objects share: the drawn objects, lights and canvases, input, sounds, the random
/// source and the id counters, so two worlds never see each other. Components reach their world as
/// <see cref="Component.World"/>; the static facades (<see cref="Time"/>, <see cref="SceneManager"/>,
/// <see cref="Input.Input"/>, <see cref="GameRandom"/>...) use the current world of the calling thread, the one
/// that last ran a frame there. Tests create a fresh world for each case and step it with <see cref="Frame"/>.
/// </remarks>
public sealed partial class World
{
    [ThreadStatic] private static World? _current;

    /// <summary>The world components on this thread run in; null until one is made on it.</summary>
    public static World? Current { get => _current; private set => _current = value; }

    /// <summary>
    /// The world of this thread, for the calls that only make sense inside one (components, the engine's static
    /// helpers); a call made with none running is a clear error.
    /// </summary>
    public static World Running => _current ?? throw new InvalidOperationException("No world runs on this thread.");

    public GameTime Time { get; } = new();
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public SceneLibrary Library { get; }
    internal RoutineRunner Routines { get; }
    /// <summary>Where objects that move in physics steps are drawn between steps; read-only for the simulation.</summary>
    public MotionInterpolation Interpolation { get; } = new();

    /// <summary>What this world draws: renderers, cameras, lights and canvases that are enabled.</summary>
    public Rendering.RenderRegistry Renderers { get; } = new();
    /// <summary>Axes, keys and the pointer, written by the host or an input script.</summary>
    public Input.InputState Input { get; } = new();
    /// <summary>Sounds asked for and the master volume.</summary>
    public Audio.AudioQueue Audio { get; } = new();
    /// <summary>The window's pointer over the interface, and the one input scripts tap with.</summary>
    public UI.UiPointer Pointer { get; internal set; } = new();
    internal UI.UiPointer ScriptedPointer { get; } = new();
    /// <summary>The source of <see cref="GameRandom"/>.</summary>
    internal Random Random { get; set; }
    /// <summary>Counters that number objects in creation order (colliders, ragdolls, particle seeds).</summary>
    internal IdCounters Ids { get; } = new();
    /// <summary>Set by <see cref="Application.Quit"/>; the host ends the run.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Target frame rate asked for by the game (0 = unlimited); the window honours it.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Vertical sync asked for by the game; the window honours it.</summary>
    public bool VSync { get; set; }
    /// <summary>How many physics steps have run since the world started.</summary>
    public long PhysicsSteps { get; private set; }
    /// <summary>Time and allocation of each stage of the last frame.</summary>
    public FrameTimings Timings { get; } = new();

    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Raised once when the run ends (the window closes, the run's time is up), before the store's last commit:
    /// the place for a save that failed in play to be tried once more.</summary>
    public event Action? Exiting;

    /// <summary>Ends the run: raises <see cref="Exiting"/> once.</summary>
    public void Exit()
    {
        var exiting = Exiting;
        Exiting = null;
        exiting?.Invoke();
    }

    /// <summary>
    /// The world's one <typeparamref name="T"/>, made on first ask: state that outlives every scene of this world
    /// (a game's session, its shared instances) and dies with the world, so a fresh world starts fresh.
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        return made;
    }

    private readonly DispatchList _starts = new(), _updates = new(), _lateUpdates = new(), _physicsSteps = new();
    private readonly List<(GameObject? obj, Component? comp, double at)> _delayedDestroys = new(16);
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private float _physicsAccumulator;

    /// <summary>At most this many physics steps per frame; the backlog beyond is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    public World(SceneLibrary? library = null, int seed = 1)
    {
        Current = this;
        Random = new Random(seed);
        Library = library ?? new SceneLibrary();
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        PersistentScene = new Scene("KeptAcrossLoads", -1) { IsLoaded = true };
        ActiveScene = new Scene("Empty", -1) { IsLoaded = true };
        Assets.RegisterKind("prefab", name => Running.Library.Prefab(name), () => Running.Library.PrefabNames);
        Rendering.RenderAssets.Register();
    }

    /// <summary>Makes this world the current one again (tests that hold several).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds, stage by stage.</summary>
    public void Frame(float deltaTime)
    {
        Current = this;
        var t = Timings;
        t.BeginFrame();
        t.Begin(FrameStage.SceneLoad); ApplyRequestedSceneLoad(); t.End(FrameStage.SceneLoad);   // 1
        Time.BeginFrame(deltaTime);
        t.Begin(FrameStage.Starts); RunStarts(); t.End(FrameStage.Starts);                          // 2
        t.Begin(FrameStage.Physics); RunPhysicsSteps(); t.End(FrameStage.Physics);                  // 3
        t.Begin(FrameStage.Updates); RunUpdates(); t.End(FrameStage.Updates);                       // 4
        t.Begin(FrameStage.Routines); Routines.ResumeDue(); t.End(FrameStage.Routines);             // 5
        t.Begin(FrameStage.Animation); Animation.Update(Time.DeltaTime); t.End(FrameStage.Animation); // 6
        t.Begin(FrameStage.LateUpdates); RunLateUpdates(); t.End(FrameStage.LateUpdates);           // 7
        t.Begin(FrameStage.Destroy);                                                                // 8
        DestroyPending();
        Storage.Prefs.Commit();      // the writes of this frame reach the disk together
        t.End(FrameStage.Destroy);
    }

    private void RunStarts()
    {
        _starts.BeginWalk();
        try
        {
            for (int i = 0; i < _starts.Count; i++)
            {
                var b = _starts[i];
                if (b == null) continue;
                b.StartQueued = false;
                if (!b.Live || b.Started) continue;
                b.Started = true;
                try { b.OnStart(); } catch (Exception e) { CallbackFailure.Report(b, nameof(b.OnStart), e); }
            }
        }
        finally { _starts.EndWalkAndClear(); }
    }

    private void RunPhysicsSteps()
    {
        float step = Time.FixedDeltaTime;
        _physicsAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= step - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= step;
            steps++;
            Interpolation.BeforeStep(PhysicsSteps);
            Time.InPhysicsStep = true;
            Time.FixedTime += step;
            try
            {
                Timings.Begin(FrameStage.PhysicsCallbacks);
                _physicsSteps.BeginWalk();
                try
                {
                    for (int i = 0; i < _physicsSteps.Count; i++)
                    {
                        var b = _physicsSteps[i];
                        if (b == null || !b.Live) continue;
                        try { b.OnPhysicsStep(); } catch (Exception e) { CallbackFailure.Report(b, nameof(b.OnPhysicsStep), e); }
                    }
                }
                finally { _physicsSteps.EndWalk(); }
                Timings.End(FrameStage.PhysicsCallbacks);
                Physics.Step(step, Timings);
            }
            finally { Time.InPhysicsStep = false; }
            PhysicsSteps++;
        }
        if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = 0f;
        Interpolation.AfterSteps(steps, PhysicsSteps - 1, _physicsAccumulator, step);
    }

    private void RunUpdates()
    {
        _updates.BeginWalk();
        try
        {
            for (int i = 0; i < _updates.Count; i++)
            {
                var b = _updates[i];
                if (b == null || !b.Live) continue;
                try { b.OnUpdate(); } catch (Exception e) { CallbackFailure.Report(b, nameof(b.OnUpdate), e); }
            }
        }
        finally { _updates.EndWalk(); }
    }

    private void RunLateUpdates()
    {
        _lateUpdates.BeginWalk();
        try
        {
            for (int i = 0; i < _lateUpdates.Count; i++)
            {
                var b = _lateUpdates[i];
                if (b == null || !b.Live) continue;
                try { b.OnLateUpdate(); } catch (Exception e) { CallbackFailure.Report(b, nameof(b.OnLateUpdate), e); }
            }
        }
        finally { _lateUpdates.EndWalk(); }
    }

    internal void Register(Behaviour b)
    {
        var cb = b.Callbacks;
        if (!b.Started && !b.StartQueued) { b.StartQueued = true; _starts.Add(b); }
        if ((cb & BehaviourCallbacks.Update) != 0) _updates.Add(b);
        if ((cb & BehaviourCallbacks.LateUpdate) != 0) _lateUpdates.Add(b);
        if ((cb & BehaviourCallbacks.PhysicsStep) != 0) _physicsSteps.Add(b);
        Interpolation.Track(b);
    }

    internal void Unregister(Behaviour b)
    {
        var cb = b.Callbacks;
        if ((cb & BehaviourCallbacks.Update) != 0) _updates.Remove(b);
        if ((cb & BehaviourCallbacks.LateUpdate) != 0) _lateUpdates.Remove(b);
        if ((cb & BehaviourCallbacks.PhysicsStep) != 0) _physicsSteps.Remove(b);
        Interpolation.Untrack(b);
    }

    // ---- destruction ----

    internal void Destroy(GameObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f) { _delayedDestroys.Add((obj, null, Time.TimeAsDouble + delay)); return; }
        if (!_destroyObjects.Contains(obj)) _destroyObjects.Add(obj);
    }

    internal void Destroy(Component? c, float delay)
    {
        if (c == null || c.IsDestroyed) return;
        if (c is Transform) { Destroy(c.GameObject, delay); return; }
        if (delay > 0f) { _delayedDestroys.Add((null, c, Time.TimeAsDouble + delay)); return; }
        if (!_destroyComponents.Contains(c)) _destroyComponents.Add(c);
    }

    private void DestroyPending()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, comp, at) = _delayedDestroys[i];
                if (Time.TimeAsDouble + 1e-6 < at) continue;
                _delayedDestroys.RemoveAt(i);
                if (obj != null) Destroy(obj, 0f); else Destroy(comp, 0f);
            }
        }
        // Destroy callbacks may destroy more; loop until nothing is left.
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            while (_destroyComponents.Count > 0)
            {
                var c = _destroyComponents[^1];
                _destroyComponents.RemoveAt(_destroyComponents.Count - 1);
                DestroyComponentNow(c);
            }
            while (_destroyObjects.Count > 0)
            {
                var o = _destroyObjects[^1];
                _destroyObjects.RemoveAt(_destroyObjects.Count - 1);
                DestroyObjectNow(o);
            }
        }
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        bool wasLoaded = c.GameObject.Scene?.IsLoaded == true;
        if (wasLoaded) c.OnDetached();
        c.IsDestroyed = true;
        c.GameObject.RemoveComponentEntry(c);
    }

    /// <summary>Takes an object and its subtree out of the world, running disable and destroy callbacks.</summary>
    internal void DestroyObjectNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var scene = obj.Scene;
        if (obj.Transform.Parent == null) scene?.RemoveRoot(obj);
        else obj.Transform.SetParent(null, false);
        TearDown(obj, scene?.IsLoaded == true);
    }

    private static void TearDown(GameObject obj, bool runCallbacks)
    {
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) TearDown(children[i].GameObject, runCallbacks);
        var comps = obj.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (runCallbacks) c.OnDetached();
            c.IsDestroyed = true;
        }
        obj.IsDestroyed = true;
    }

    // ---- queries ----

    /// <summary>The first component of type T in scene order (the active scene, then objects kept across loads).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class =>
        FindFirstIn<T>(ActiveScene, includeInactive) ?? FindFirstIn<T>(PersistentScene, includeInactive);

    /// <summary>Appends every component of type T in scene order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in ActiveScene.Roots) root.GetComponentsInChildren(results, includeInactive);
        foreach (var root in PersistentScene.Roots) root.GetComponentsInChildren(results, includeInactive);
    }

    public GameObject? FindObject(string name, bool includeInactive) =>
        FindIn(ActiveScene, name, null, includeInactive) ?? FindIn(PersistentScene, name, null, includeInactive);

    public GameObject? FindWithTag(string tag) =>
        FindIn(ActiveScene, null, tag, false) ?? FindIn(PersistentScene, null, tag, false);

    private static T? FindFirstIn<T>(Scene scene, bool includeInactive) where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(Scene scene, string? name, string? tag, bool includeInactive)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = Search(roots[i], name, tag, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? Search(GameObject obj, string? name, string? tag, bool includeInactive)
    {
        if (!includeInactive && !obj.ActiveSelf) return null;
        if (name != null ? obj.Name == name : obj.Tag == tag) return obj;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = Search(children[i].GameObject, name, tag, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    // ---- instantiation ----

    internal GameObject Instantiate(GameObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (template == null) throw new ArgumentNullException(nameof(template));
        var scene = parent?.GameObject.Scene ?? ActiveScene;
        var copy = ObjectCloner.Clone(template);
        if (parent == null)
        {
            copy.Transform.LocalPosition = template.Transform.Position;
            copy.Transform.LocalRotation = template.Transform.Rotation;
            copy.Transform.LocalScale = template.Transform.LossyScale;
            scene.AddRoot(copy);
            copy.SetSceneRecursive(scene);
        }
        else copy.Transform.SetParent(parent, keepWorldPose: false);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        if (scene.IsLoaded) Scene.Activate(copy);
        return copy;
    }

    internal void KeepAcrossLoads(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.Scene == PersistentScene) return;
        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        root.SetSceneRecursive(PersistentScene);
    }
}

/// <summary>A world's running numbers.</summary>
internal sealed class IdCounters
{
    public int Colliders, RagdollGroups;
    public uint ParticleSeeds;
}
