using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Game.Tests.Levels;

/// <summary>
/// Watches a level being played, frame by frame, until its end actor is taken: no two people stand inside each
/// other (walking, standing, spent or walked by the player), and no patrolling watcher stays held short of its
/// waypoint, walking into whatever holds it.
/// </summary>
internal sealed class PeopleApartWatch
{
    /// <summary>Nearer than this, two people's bodies stand inside each other; the hard rule keeps their two radii (0.6) between centres.</summary>
    private const float Inside = 0.58f;
    /// <summary>A patrol passes by a waypoint it is held from after 0.6 s; longer is a person walking into something.</summary>
    private const float HeldTooLong = 1.5f;

    private readonly List<NPCSystem> _people = new();
    private readonly List<string> _faults = new();

    public IReadOnlyList<string> Faults => _faults;

    public void AfterFrame(World world)
    {
        var ghost = world.FindFirst<PlayerSystem>();
        if (ghost == null || !ghost.active || _faults.Count >= 5) return;
        _people.Clear();
        world.FindAll(_people);
        float t = world.Time.TimeSinceStart;
        for (int i = 0; i < _people.Count; i++)
        {
            var a = _people[i];
            var pa = a.Transform.Position;
            for (int j = i + 1; j < _people.Count; j++)
            {
                var pb = _people[j].Transform.Position;
                if (MathF.Abs(pa.Y - pb.Y) > 1f) continue;
                float d = new Vector2(pa.X - pb.X, pa.Z - pb.Z).Length();
                if (d < Inside) _faults.Add($"{t:0.00} s: {a.GameObject.Name} and {_people[j].GameObject.Name} {d:0.00} apart");
            }
            if (a.currentBehaviour == NPCSystem.Behaviours.Patrol && a.agent != null && a.agent.HeldSeconds > HeldTooLong)
                _faults.Add($"{t:0.00} s: {a.GameObject.Name} held at {pa} on its way to waypoint {a.currentIndex}");
        }
    }
}
