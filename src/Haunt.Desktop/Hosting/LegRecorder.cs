using System.Globalization;
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Game;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// Watches a solution frame by frame for the ghost's jumps from one body straight into the next: for each, the
/// seconds still left on the old body's countdown when the charge on the next one completed, and the stick moves
/// the solution made in that body. A hand player needs about half a second more than a script for each move
/// (press, drag, release), so the jump's hand margin is what is left once those are paid.
/// </summary>
public sealed class LegRecorder
{
    /// <summary>The least hand margin a body-to-body jump may leave.</summary>
    public const float HandMargin = 1f;
    /// <summary>What one stick move costs a hand player over a script.</summary>
    public const float SecondsPerMove = 0.5f;

    /// <summary>One jump: the body left, the body entered, the seconds its countdown still had and the stick moves made in it.</summary>
    public readonly record struct Leg(string From, string To, float SecondsLeft, int Moves)
    {
        public float HandSecondsLeft => SecondsLeft - Moves * SecondsPerMove;
    }

    private readonly List<Leg> _legs = new();
    private PlayerSystem? _ghost;
    private NPCSystem? _body;
    private bool _wasBreaking;
    private Vector2 _stick;
    private int _moves;

    public IReadOnlyList<Leg> Legs => _legs;

    /// <summary>The jumps whose hand margin is under <see cref="HandMargin"/>.</summary>
    public IEnumerable<Leg> Tight => _legs.Where(l => l.HandSecondsLeft < HandMargin);

    /// <summary>Called after every frame of the run.</summary>
    public void AfterFrame(World world)
    {
        if (_ghost == null || _ghost.IsDestroyed)
        {
            _ghost = world.FindFirst<PlayerSystem>();
            _body = null;
            _wasBreaking = false;
            if (_ghost == null) return;
        }
        var body = _ghost.isPossess ? _ghost.currentNPC : null;
        if (body != _body) { _body = body; _moves = 0; }
        // A move is the stick set to a new deflection: what a hand player does with one press and drag.
        var stick = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (stick != Vector2.Zero && Vector2.DistanceSquared(stick, _stick) > 0.01f) _moves++;
        _stick = stick;
        // A completed charge on another person while inside a body stops the old countdown where it stood.
        bool breaking = _ghost.isPossess && _ghost.possessTimerBreak;
        if (breaking && !_wasBreaking)
            _legs.Add(new Leg(Name(_ghost.currentNPC), Name(_ghost.possessableNPC), _ghost.timer - _ghost.currentTimer, _moves));
        _wasBreaking = breaking;
    }

    private static string Name(NPCSystem? npc) => npc == null ? "?" : npc.GameObject.SceneId ?? npc.GameObject.Name;

    /// <summary>The report's line for a level: every jump in order, as from&gt;to:seconds left/moves/hand margin.</summary>
    public string Line(string scene)
    {
        var inv = CultureInfo.InvariantCulture;
        var legs = _legs.Count == 0 ? "none"
            : string.Join(" ", _legs.Select(l => string.Create(inv, $"{l.From}>{l.To}:{l.SecondsLeft:0.00}/{l.Moves}/{l.HandSecondsLeft:0.00}")));
        var least = _legs.Count == 0 ? "-" : _legs.Min(l => l.HandSecondsLeft).ToString("0.00", inv);
        return $"legs: level={scene} least_hand_margin_s={least} jumps={legs}";
    }
}
