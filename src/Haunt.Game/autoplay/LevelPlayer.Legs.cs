using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Game.Autoplay;

// One leg at a time: its search, walking it on schedule, the charge in front of a person, the end zone.
public sealed partial class LevelPlayer
{
    private const float ArriveDistance = 0.3f;
    /// <summary>Seconds a timed leg may run ahead of its schedule.</summary>
    private const float AheadAllowed = 0.25f;
    /// <summary>Seconds a charge may fail to start on one spot before another spot is tried.</summary>
    private const float ChargePatience = 2.2f;

    private readonly PathSearch _search = new();
    private readonly ReachRules _reach = new();
    private readonly ZoneRules _zone = new();
    private readonly ShelterRules _shelter = new();
    private readonly KeyRules _key = new();
    /// <summary>The key has been gone for, or given up on, in this level.</summary>
    private bool _keyTried;
    /// <summary>Metres out of its way the ghost goes for the key.</summary>
    private const float KeyDetour = 8f;

    /// <summary>A player picks the key up on the way when it lies near it: the bare ghost walks into it first.</summary>
    private bool GoesForKey(double now)
    {
        if (_keyTried || _sight.InBody || !_sight.KeyShown || _target == null) return false;
        var ghost = Flat(_sight.SteeredPosition);
        var key = Flat(_sight.Key.Transform.Position);
        var target = Flat(_target.Transform.Position);
        if (Vector3.Distance(ghost, key) + Vector3.Distance(key, target) - Vector3.Distance(ghost, target) > KeyDetour) return false;
        _keyTried = true;
        _key.Key = key;
        _strict = true;
        _dash = false;
        StartLeg(now, _key, null);
        return true;
    }
    private readonly List<Vector3> _points = new(2048);
    private readonly List<float> _times = new(2048);
    private GroundRules _leg;
    private double _legClock, _phaseSince, _stuckCheckAt;
    private Vector3 _legTargetAt, _stuckFrom, _avoid = new(float.NaN);
    private NPCSystem _avoidFor;
    private int _index, _chargeTries;
    private bool _timed, _strict = true, _dash;
    /// <summary>Seconds a dash may spend inside cones: well short of any guard's reaction.</summary>
    private const float DashExposure = 0.4f;

    /// <summary>Seconds the path just found spends where a cone sees it, as forecast.</summary>
    private float Exposure()
    {
        float seen = 0f;
        for (int i = 1; i < _points.Count; i++)
            if (_forecast.Seen(_points[i], _times[i], _grid)) seen += _times[i] - _times[i - 1];
        return seen;
    }

    private void StartReachLeg(double now, bool alone, bool strict = true, bool dash = false)
    {
        _reach.Target = _target.Transform.Position;
        _reach.Alone = alone;
        _strict = strict;
        _dash = dash;
        _reach.Avoid = _avoidFor == _target ? _avoid : new Vector3(float.NaN);
        StartLeg(now, _reach, _target);
    }

    private void StartZoneLeg(double now)
    {
        _dash = false;
        StartLeg(now, _zone, null);
    }

    /// <summary>The body's countdown runs out where a cone would see the ghost: the body goes where none will.</summary>
    private void StartShelterLeg(double now)
    {
        _strict = true;
        _dash = false;
        StartLeg(now, _shelter, null);
        _shelter.Timed = false;
    }

    /// <summary>Seconds of countdown below which a body standing in a cone's way heads for shelter.</summary>
    private const float ShelterWhenLeft = 1.6f;

    private NPCSystem _shelterless;

    private bool NeedsShelter(double now)
    {
        if (!_sight.InBody || Sight.IsEndActor(_sight.Body) || _sight.CountdownLeft > ShelterWhenLeft || _leg == _shelter
            || _shelterless == _sight.Body) return false;
        var ghost = _sight.Ghost;
        if (ghost.currentPossessTime > ghost.possessTime * 0.5f) return false; // the next body is nearly taken
        // The next body is near enough to be taken before the countdown ends.
        float toGo = State == Phase.Walking && _leg == _reach ? _times[^1] - _times[Math.Min(_index, _times.Count - 1)] : 0f;
        if (toGo + ghost.possessTime + 0.25f < _sight.CountdownLeft) return false;
        _forecast.Predict(_sight, now);
        var p = _sight.SteeredPosition;
        float left = _sight.CountdownLeft;
        for (float t = left; t <= left + 1.5f; t += 0.3f)
            if (_forecast.Seen(p, t, _grid)) return true;
        return false;
    }

    private void StartLeg(double now, GroundRules rules, NPCSystem towards)
    {
        bool bare = !_sight.InBody;
        _forecast.Predict(_sight, now);
        _forecast.Strict = _strict;
        _crowd.Stamp(_sight, _grid);
        _legClock = now;
        rules.Crowd = _crowd;
        rules.Sight = _sight;
        rules.Grid = _grid;
        rules.Forecast = _forecast;
        rules.StartTime = 0f;
        rules.Ignore = towards;
        rules.Ridden = _sight.Body;
        rules.Timed = bare && !_dash;
        rules.Speed = bare ? ChainPlanner.GhostSpeed : ChainPlanner.BodySpeed;
        _leg = rules;
        _timed = bare && !_dash;
        _legTargetAt = towards != null ? towards.Transform.Position : Vector3.Zero;
        _search.Begin(_grid, rules, _grid.NearestWalkable(_sight.SteeredPosition));
        State = Phase.Planning;
        _phaseSince = now;
    }

    private void Planning(double now)
    {
        var status = _search.Step(LegBudget);
        if (status == PathSearch.Status.Running) return;
        if (status == PathSearch.Status.Found)
        {
            _search.PathTo(_search.Goal, _points, _times);
            // A dash through the cones' edges is taken only when it is over before any guard could react.
            if (_dash && Exposure() > DashExposure) { NoPlan(now, ChainPlanner.Verdict.ConeBlocked); return; }
            _noPlanSince = double.NaN;
            if (Trace)
                for (int i = 0; i < _points.Count; i++) Log.Info($"autoplay trace plan {i}: ({_points[i].X:0.00}, {_points[i].Z:0.00}) at {_times[i]:0.00}");
            _index = Math.Min(1, _points.Count - 1);
            State = Phase.Walking;
            _phaseSince = now;
            _stuckCheckAt = now + 1.5;
            _stuckFrom = _sight.SteeredPosition;
            return;
        }
        if (Trace) Log.Info($"autoplay trace: no way found after {_search.Expanded} cells (alone {_reach.Alone}, timed {_timed}, start safe {_leg.Safe(_grid.NearestWalkable(_sight.SteeredPosition), 0f)})");
        // Then closer to the cones, then beside someone else.
        if (_leg == _reach && _timed && _strict) { StartReachLeg(now, _reach.Alone, strict: false); return; }
        if (_leg == _reach && _reach.Alone) { StartReachLeg(now, alone: false, strict: false); return; }
        // Last, a dash that ignores the cones' timing, if it is over quickly enough.
        if (_leg == _reach && _timed) { StartReachLeg(now, alone: false, strict: false, dash: true); return; }
        if (_leg == _shelter) { _shelterless = _sight.Body; Choose(now); return; }
        if (_leg == _key) { Choose(now); return; }
        NoPlan(now, _leg == _zone ? ChainPlanner.Verdict.ZoneUnreachable
            : _timed ? ChainPlanner.Verdict.ConeBlocked : ChainPlanner.Verdict.NoChain);
    }

    private void Walking(double now)
    {
        var pos = _sight.SteeredPosition;
        if (_leg == _reach)
        {
            if (!Sight.CanTake(_target)) { Choose(now); return; }
            if (Flat(_target.Transform.Position - _legTargetAt).Length() > 0.7f) { StartReachLeg(now, _reach.Alone, _strict); return; }
        }
        int last = _points.Count - 1;
        // Cut across to the nearest point of the path ahead: the stick aims past the corners.
        int nearest = _index;
        float nearestD = float.MaxValue;
        for (int j = _index; j <= Math.Min(last, _index + (_timed ? 3 : 16)); j++)
        {
            float d = Flat(_points[j] - pos).LengthSquared();
            if (d < nearestD) { nearestD = d; nearest = j; }
            if (_timed && j > _index && _times[j] - _times[j - 1] > Segment(j) + 0.05f) break;
        }
        _index = nearest;
        while (_index < last && Flat(_points[_index] - pos).Length() < ArriveDistance) _index++;
        float toEnd = Flat(_points[last] - pos).Length();
        if (_index >= last && toEnd < ArriveDistance)
        {
            if (_leg == _shelter) { State = Phase.Settling; _phaseSince = now; return; }
            if (_leg == _key) { Choose(now); return; }
            State = _leg == _reach ? Phase.Charging : Phase.Settling;
            _phaseSince = now;
            return;
        }
        float clock = (float)(now - _legClock);
        if (_timed)
        {
            float depart = _index > 0 ? _times[_index] - Segment(_index) : 0f;
            if (clock < depart - 0.05f) return; // waiting, as planned, for a cone to pass
            if (clock > _times[_index] + 0.45f) { Restart(now); return; }
        }
        if (now >= _stuckCheckAt)
        {
            if (Flat(pos - _stuckFrom).Length() < 0.2f) { Restart(now); return; }
            _stuckCheckAt = now + 1.5;
            _stuckFrom = pos;
        }
        // A timed leg keeps to its schedule: early is as wrong as late where a cone sweeps by.
        if (_timed && _times[_index] > clock + AheadAllowed + Segment(_index)) return;
        int aim = _index;
        // A timed leg keeps close to its cells, each of which was safe when it passes; a body may cut corners.
        int reach = _timed ? 2 : 10;
        for (int j = _index + 1; j <= Math.Min(last, _index + reach); j++)
        {
            if (_timed && (_times[j] - _times[j - 1] > Segment(j) + 0.05f || _times[j] > clock + AheadAllowed + 0.3f)) break;
            if (!_grid.StraightWalk(pos, _points[j])) break;
            aim = j;
        }
        Push(_points[aim] - pos, aim == last ? Math.Clamp(toEnd / 0.6f, 0.35f, 1f) : 1f);
    }

    /// <summary>Seconds the plan gives the step into point <paramref name="i"/> without waiting.</summary>
    private float Segment(int i) => i <= 0 ? 0f : Flat(_points[i] - _points[i - 1]).Length() / _leg.Speed;

    /// <summary>The same leg again from where the player stands.</summary>
    private void Restart(double now)
    {
        if (_leg == _zone) StartZoneLeg(now);
        else if (_target != null && Sight.CanTake(_target)) StartReachLeg(now, alone: true);
        else Choose(now);
    }

    private void Charging(double now)
    {
        if (!Sight.CanTake(_target)) { Choose(now); return; }
        var ghost = _sight.Ghost;
        if (ghost.currentPossessTime > 0f && ghost.possessableNPC == _target)
        {
            _phaseSince = now; // charging: the spell keeps the ghost facing the person
            return;
        }
        if (now - _phaseSince > ChargePatience)
        {
            // The spell did not take here (someone else in reach, a wall's corner): another spot.
            _avoid = _sight.SteeredPosition;
            _avoidFor = _target;
            if (++_chargeTries >= 3) { _chargeTries = 0; _avoid = new Vector3(float.NaN); Choose(now); return; }
            StartReachLeg(now, alone: true);
            return;
        }
        var pos = _sight.SteeredPosition;
        var to = Flat(_target.Transform.Position - pos);
        float d = to.Length();
        var forward = Flat(_sight.SteeredForward);
        float angle = MathUtil.Angle(forward, to);
        // Too far for the spell or someone else in reach: nearer. The spell tries only the first person in reach.
        if (d > ReachRules.Far + 0.1f || (d > 0.75f && now - _phaseSince > 0.6)) Push(to, 0.35f);
        else if (d < ReachRules.Near - 0.1f) Push(-to, 0.3f);
        else if (angle > 20f) Push(to, 0.12f);
    }

    private void Settling(double now)
    {
        if (_leg == _shelter) return; // waits there for the countdown to end
        if (_target == null || _target.behaviorStyles.isGuard) return; // the end move plays: hands off
        var pos = _sight.SteeredPosition;
        Sight.EndZone nearest = default;
        float best = float.MaxValue;
        foreach (var zone in _sight.Zones)
        {
            if (zone.Contains(pos, 0.1f)) return;
            float d = Flat(zone.Centre - pos).Length();
            if (d < best) { best = d; nearest = zone; }
        }
        if (best < float.MaxValue) Push(nearest.Centre - pos, 0.6f);
        if (now - _phaseSince > 4.0) StartZoneLeg(now);
    }

    /// <summary>Seen: out of the cone by the shortest way, sideways to its axis and away from the guard.</summary>
    private void Flee(FieldOfView by)
    {
        if (by.currentReactionTime < by.reactionTime * 0.3f) return;
        var ghost = _sight.Ghost;
        if (State == Phase.Charging && ghost.currentPossessTime > ghost.possessTime * 0.6f) return;
        var p = _sight.SteeredPosition;
        var o = by.Transform.Position;
        var axis = Flat(by.Transform.Forward);
        if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitZ; else axis = Vector3.Normalize(axis);
        var v = Flat(p - o);
        var lateral = v - axis * Vector3.Dot(v, axis);
        if (lateral.LengthSquared() < 0.01f) lateral = new Vector3(axis.Z, 0f, -axis.X);
        var away = Vector3.Normalize(lateral) + (v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) * 0.4f : Vector3.Zero);
        // Turn the way round until it leads onto open floor.
        for (int k = 0; k < 8; k++)
        {
            float a = (k % 2 == 0 ? 1 : -1) * (k + 1) / 2 * 0.6f;
            var dir = Rotate(away, a);
            if (_grid.Walkable(_grid.CellAt(p + Vector3.Normalize(dir) * 0.6f))) { Push(dir, 1f); break; }
        }
        if (State == Phase.Walking || State == Phase.Charging) _replanAfterFlight = true;
    }

    private bool _replanAfterFlight;

    private static Vector3 Rotate(Vector3 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector3(v.X * c + v.Z * s, 0f, -v.X * s + v.Z * c);
    }

    private void Push(Vector3 worldDirection, float tilt)
    {
        var d = new Vector2(worldDirection.X, worldDirection.Z);
        float length = d.Length();
        if (length < 1e-5f) return;
        Direction = d / length;
        Tilt = tilt;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
