using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using EngineInput = Haunt.Engine.Input.Input;

namespace Haunt.Game.Autoplay;

/// <summary>
/// The automatic player: plays whatever the game shows through a player's inputs alone, the movement stick and
/// taps on buttons by name, and reads only what a player sees. Called once a frame before the world's frame,
/// as an input script is.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>Game seconds a level may take before the player gives up on it.</summary>
    public const float LevelPatience = 120f;

    private readonly Sight _sight = new();
    private readonly LevelPlayer _level;
    private readonly PanelTapper _panels = new();
    private readonly PlayRecord _record = new();
    private Scene _scene;
    private double _sceneSince, _playSince = double.NaN, _lastNow;
    private bool _isLevel, _wonHere, _lostHere;

    /// <summary>Stop at a level's win panel (a run given one scene) instead of going on through the hub.</summary>
    public bool StopAtWin { get; init; }
    public double FirstTapDelay { get => _panels.FirstTapDelay; init => _panels.FirstTapDelay = value; }

    /// <summary>The level's win panel is shown and the player stopped there.</summary>
    public bool Won { get; private set; }
    /// <summary>Why the player gave up ("not winnable: ...", "lost: ...", "not won after ..."), once it has.</summary>
    public string Why { get; private set; }
    /// <summary>The one line saying why the player gave up, once it has.</summary>
    public string GaveUp { get; private set; }
    public PlayRecord Record => _record;
    /// <summary>The name of the object tapped this frame, or null.</summary>
    public string Tapped { get; private set; }
    public LevelPlayer Level => _level;

    public AutoPlayer() => _level = new LevelPlayer(_sight);

    /// <summary>Plays one frame's input; returns the give-up line once, or null.</summary>
    public string Tick(World world)
    {
        double now = world.Time.UnscaledTimeAsDouble;
        float dt = (float)Math.Min(now - _lastNow, 0.1);
        _lastNow = now;
        if (!ReferenceEquals(world.ActiveScene, _scene)) Enter(world, now);
        Steer(Vector2.Zero, 0f);
        bool held = _panels.Tick(world, now, StopAtWin, out bool tapped);
        Tapped = tapped ? _panels.LastTapped : null;
        if (_isLevel)
        {
            _sight.Observe(world.Time.TimeAsDouble);
            Watch(now, dt);
        }
        if (GaveUp != null) return null;
        if (StopAtWin && _wonHere) { Won = true; return null; }
        if (_isLevel && _lostHere && StopAtWin) return Fail("lost: " + _lostBy);
        if (!_isLevel) return null;
        if (now - _sceneSince > LevelPatience && !_wonHere) return Fail($"not won after {LevelPatience:0} game seconds ({_level.NoPlanReason ?? _level.Doing})");
        bool inPlay = !held && world.Input.MovementEnabled && !_wonHere && !_lostHere;
        if (inPlay && double.IsNaN(_playSince)) _playSince = now;
        // The level plays in game time, which stands still while a panel holds the game.
        _level.Update(world.Time.TimeAsDouble, inPlay);
        if (_level.State == LevelPlayer.Phase.GaveUp) return Fail("not winnable: " + _level.GiveUpReason);
        if (inPlay) Steer(_level.Direction, _level.Tilt);
        return null;
    }

    private string _lostBy;

    private string Fail(string why)
    {
        Why = why;
        string line = $"autoplay: {_scene?.Name}: {why}";
        GaveUp = line;
        _record.Finish(_scene?.Name, won: false, 0f);
        return line;
    }

    private void Enter(World world, double now)
    {
        _scene = world.ActiveScene;
        _sceneSince = now;
        _playSince = double.NaN;
        _wonHere = _lostHere = false;
        _panels.NewScene(world, now);
        _sight.Learn(world);
        _isLevel = _sight.GhostAlive && _sight.Zones.Count + _sight.People.Count > 0;
        if (_isLevel)
        {
            _level.Begin();
            _record.Start(_scene.Name);
        }
    }

    /// <summary>What the level shows: the win, a loss, how near the cones came and how long they saw the ghost.</summary>
    private void Watch(double now, float dt)
    {
        if (!_wonHere && _panels.WinShown)
        {
            _wonHere = true;
            float seconds = (float)(now - (double.IsNaN(_playSince) ? _sceneSince : _playSince));
            _record.Finish(_scene.Name, won: true, seconds);
            Log.Info($"Autoplay: {_scene.Name} won {seconds:0.0} s after the tap");
        }
        if (!_lostHere && _panels.FailShown)
        {
            _lostHere = true;
            _lostBy = _sight.GhostSeen(out var by) && by.parentNpcSystem != null ? "seen by " + by.parentNpcSystem.GameObject.Name : "caught";
            if (!StopAtWin) _record.Finish(_scene.Name, won: false, 0f);
            Log.Info($"Autoplay: {_scene.Name} lost: {_lostBy}");
        }
        if (_wonHere || _lostHere || double.IsNaN(_playSince) || !_sight.GhostAlive || _sight.InBody) return;
        _record.Margin(_sight.ConeMargin(_sight.Ghost.Transform.Position));
        if (_sight.GhostSeen(out _)) _record.Seen(dt);
    }

    /// <summary>Pushes the stick so that the steered body heads along <paramref name="direction"/> on the floor, as the camera shows it.</summary>
    private void Steer(Vector2 direction, float tilt)
    {
        float x = 0f, y = 0f;
        if (tilt > 0f)
        {
            var cam = _sight.GhostAlive && _sight.Ghost.movement != null ? _sight.Ghost.movement.cameraTransform : null;
            var right = cam != null ? Flat2(cam.Right) : Vector2.UnitX;
            var forward = cam != null ? Flat2(cam.Forward) : Vector2.UnitY;
            // The stick's right and up are the camera's right and forward on the floor.
            float det = right.X * forward.Y - forward.X * right.Y;
            if (MathF.Abs(det) > 1e-4f)
            {
                x = (direction.X * forward.Y - forward.X * direction.Y) / det;
                y = (right.X * direction.Y - direction.X * right.Y) / det;
                float length = MathF.Sqrt(x * x + y * y);
                if (length > 1e-5f) { x = x / length * tilt; y = y / length * tilt; }
            }
        }
        EngineInput.SetAxis("Horizontal", Math.Clamp(x, -1f, 1f));
        EngineInput.SetAxis("Vertical", Math.Clamp(y, -1f, 1f));
    }

    private static Vector2 Flat2(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        float l = f.Length();
        return l < 1e-6f ? Vector2.UnitY : f / l;
    }
}
