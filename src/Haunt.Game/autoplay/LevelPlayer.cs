using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Game.Autoplay;

/// <summary>
/// Plays one level from what it sees: learns the floor, chooses a chain of possessions, walks each leg (bare
/// legs timed around the cones), charges the spell in front of each person, walks the end actor into the end
/// zone and lets the gag play. It plans again whenever the world departs from the plan. Its output is where
/// to push the stick, as a direction on the floor and a tilt.
/// </summary>
public sealed partial class LevelPlayer
{
    public enum Phase { Learning, Choosing, Planning, Walking, Charging, Settling, GaveUp }

    /// <summary>Seconds without any plan before the player gives up on the level.</summary>
    private const float NoPlanPatience = 4f;
    /// <summary>Cells of the grid read in one frame, and the work of searches (cells taken and looks at the cones).</summary>
    private const int CellsPerFrame = 280, ChainBudget = 2000, LegBudget = 1500;

    private readonly Sight _sight;
    private readonly WalkGrid _grid = new();
    private readonly ConeForecast _forecast = new();
    private readonly ChainPlanner _chain = new();
    private readonly CrowdMap _crowd = new();

    public Phase State { get; private set; } = Phase.Learning;
    /// <summary>Where to push the stick this frame: a unit direction on the floor (x, z) and a tilt from 0 to 1.</summary>
    public Vector2 Direction { get; private set; }
    public float Tilt { get; private set; }
    /// <summary>Why the player gave up, once it has.</summary>
    public string GiveUpReason { get; private set; }
    /// <summary>What the player is doing, in a few words (for the log).</summary>
    public string Doing => State + (_target != null ? " " + _target.GameObject.Name : "");

    private NPCSystem _target;
    private bool _wasInBody;
    private NPCSystem _wasBody;
    private double _noPlanSince = double.NaN, _retryAt;
    private ChainPlanner.Verdict _lastVerdict;

    public LevelPlayer(Sight sight) => _sight = sight;

    /// <summary>Logs each change of what the player does (HAUNT_AUTOPLAY_TRACE=1), for a level author puzzled by a give-up.</summary>
    public static bool Trace { get; set; } = Environment.GetEnvironmentVariable("HAUNT_AUTOPLAY_TRACE") == "1";
    private Phase _tracedState;
    private NPCSystem _tracedTarget;

    public WalkGrid Grid => _grid;

    /// <summary>Starts learning a freshly loaded level.</summary>
    public void Begin()
    {
        FloorUnderGhost(out var min, out var max, out float floorY);
        int sight = 0;
        foreach (var cone in _sight.Cones) sight |= cone.obstacleMask.Value;
        if (sight == 0) sight = 1 << GameLayers.Wall;
        _grid.Begin(min, max, floorY, (1 << GameLayers.Default) | (1 << GameLayers.Wall), sight);
        // Room for this level's plans, made as it loads rather than in play.
        _search.Reserve(_grid.Count);
        _chain.Reserve(_grid.Count);
        _crowd.Reserve(_grid.Count);
        _forecast.Reserve(_sight.Cones.Count);
        State = Phase.Learning;
        _target = null;
        GiveUpReason = null;
        _noPlanSince = double.NaN;
        _wasInBody = false;
        _wasBody = null;
        _keyTried = false;
    }

    private readonly List<Haunt.Engine.Physics.Collider> _colliders = new(512);
    private readonly List<(Vector3 lo, Vector3 hi)> _floors = new(64);

    /// <summary>
    /// The floor the ghost starts on: the static, solid, flat boxes whose tops are the ground under it, and those
    /// that touch them. Islands further off (a crowded copy's neighbours) are another diorama.
    /// </summary>
    private void FloorUnderGhost(out Vector3 min, out Vector3 max, out float floorY)
    {
        var ghost = _sight.GhostAlive ? _sight.Ghost.Transform.Position : Vector3.Zero;
        _colliders.Clear();
        _floors.Clear();
        World.Current.FindAll(_colliders);
        foreach (var c in _colliders)
        {
            if (c.IsTrigger || c.AttachedRigidbody != null || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            var (lo, hi) = c.Bounds;
            if (MathF.Abs(hi.Y - ghost.Y) > 0.3f || (hi.X - lo.X) * (hi.Z - lo.Z) < 1f) continue;
            _floors.Add((lo, hi));
        }
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        floorY = ghost.Y;
        // Grow from the piece under the ghost to every piece within a step of what is taken.
        const float Step = 0.5f;
        bool grew = true, any = false;
        var taken = new bool[_floors.Count];
        while (grew)
        {
            grew = false;
            for (int i = 0; i < _floors.Count; i++)
            {
                if (taken[i]) continue;
                var (lo, hi) = _floors[i];
                bool joins = any
                    ? lo.X <= max.X + Step && hi.X >= min.X - Step && lo.Z <= max.Z + Step && hi.Z >= min.Z - Step
                    : ghost.X >= lo.X - Step && ghost.X <= hi.X + Step && ghost.Z >= lo.Z - Step && ghost.Z <= hi.Z + Step;
                // The ground is the piece under the ghost; kerbs and plinths standing on it are no floor of their own.
                if (!joins || (any && MathF.Abs(hi.Y - floorY) > 0.06f)) continue;
                taken[i] = grew = true;
                min = Vector3.Min(min, lo);
                max = Vector3.Max(max, hi);
                if (!any) floorY = hi.Y;
                any = true;
            }
        }
        if (!any) { min = ghost + new Vector3(-6f, 0f, -12f); max = ghost + new Vector3(6f, 0f, 12f); }
    }

    /// <summary>One frame of play; <paramref name="inPlay"/> is false while the level waits for its tap or its start camera.</summary>
    public void Update(double now, bool inPlay)
    {
        Direction = Vector2.Zero;
        Tilt = 0f;
        if (State == Phase.GaveUp) return;
        if (State == Phase.Learning)
        {
            if (!_grid.Read(CellsPerFrame)) return;
            State = Phase.Choosing;
            _retryAt = 0;
        }
        if (!inPlay || !_sight.GhostAlive) return;

        // A possession begun or ended, or another body: the plan starts over from here.
        if (_sight.InBody != _wasInBody || _sight.Body != _wasBody)
        {
            _wasInBody = _sight.InBody;
            _wasBody = _sight.Body;
            if (State != Phase.Settling || _leg != _zone) Choose(now);
        }
        if ((State == Phase.Walking || State == Phase.Charging) && NeedsShelter(now)) StartShelterLeg(now);
        switch (State)
        {
            case Phase.Choosing: Choosing(now); break;
            case Phase.Planning: Planning(now); break;
            case Phase.Walking: Walking(now); break;
            case Phase.Charging: Charging(now); break;
            case Phase.Settling: Settling(now); break;
        }
        if (Trace && (State != _tracedState || _target != _tracedTarget))
        {
            _tracedState = State;
            _tracedTarget = _target;
            Log.Info($"autoplay trace {now:0.00}: {Doing} at {_sight.SteeredPosition}{(State == Phase.Choosing && _chain.State != ChainPlanner.Verdict.Working ? " " + _chain.State : "")}");
        }
        if (Trace && Time.FrameCount % 30 == 0)
        {
            Log.Info($"autoplay trace {now:0.00}: at {_sight.SteeredPosition} push {Direction} x{Tilt} index {_index}/{_points.Count}");
        }
        if (!_sight.InBody && _sight.GhostSeen(out var by))
        {
            if (Trace) Log.Info($"autoplay trace {now:0.00}: seen by {by.GameObject.Name} (at {by.Transform.Position}, facing {by.Transform.Forward}, radius {by.viewRadius}) at {_sight.SteeredPosition} ({Doing}, reaction {by.currentReactionTime:0.00})");
            Flee(by);
        }
        else if (_replanAfterFlight)
        {
            _replanAfterFlight = false;
            if (State == Phase.Walking || State == Phase.Charging) Restart(now);
        }
    }

    private void Choose(double now)
    {
        State = Phase.Choosing;
        _chainStarted = false;
        _retryAt = now;
        _search.Abandon();
    }

    private bool _chainStarted;

    private void Choosing(double now)
    {
        if (_sight.InBody && Sight.IsEndActor(_sight.Body))
        {
            _target = _sight.Body;
            StartZoneLeg(now);
            return;
        }
        if (now < _retryAt) return;
        if (!_chainStarted)
        {
            _forecast.Predict(_sight, now);
            // Whether a chain can be walked at all is weighed with the least room from the cones.
            _forecast.Strict = false;
            _crowd.Stamp(_sight, _grid);
            _chain.Begin(_sight, _grid, _forecast, _crowd);
            _chainStarted = true;
        }
        var verdict = _chain.Step(ChainBudget);
        if (verdict == ChainPlanner.Verdict.Working) return;
        _chainStarted = false;
        if (verdict == ChainPlanner.Verdict.Ready)
        {
            _target = _chain.Next;
            if (GoesForKey(now)) return;
            StartReachLeg(now, alone: true);
            return;
        }
        if (verdict == ChainPlanner.Verdict.ConeBlocked && _chain.Next != null)
        {
            // Every way is in some cone's path: a quick dash, if it is over before a guard reacts.
            _target = _chain.Next;
            StartReachLeg(now, alone: false, strict: false, dash: true);
            return;
        }
        NoPlan(now, verdict);
    }

    /// <summary>Nothing to do for now: try again in a moment, and give up once it has lasted.</summary>
    private void NoPlan(double now, ChainPlanner.Verdict verdict)
    {
        if (Trace) Log.Info($"autoplay trace {now:0.00}: no plan ({verdict}) from {State}, leg {_leg?.GetType().Name}, in body {_sight.InBody} ({_sight.Body?.GameObject.Name})");
        _lastVerdict = verdict;
        if (double.IsNaN(_noPlanSince)) _noPlanSince = now;
        if (now - _noPlanSince >= NoPlanPatience)
        {
            GiveUpReason = ChainPlanner.Why(_lastVerdict);
            State = Phase.GaveUp;
            return;
        }
        State = Phase.Choosing;
        _retryAt = now + 0.5;
    }

    /// <summary>Gives up from outside (the level's time is over).</summary>
    public void GiveUp(string reason)
    {
        GiveUpReason = reason;
        State = Phase.GaveUp;
    }

    /// <summary>The reason the planner would give now for having no plan, if it has none.</summary>
    public string NoPlanReason => double.IsNaN(_noPlanSince) ? null : ChainPlanner.Why(_lastVerdict);
}
