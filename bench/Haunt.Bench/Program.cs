/*
 * Builds one busy scene, lets it run for 100 frames, then times a series of workloads on it and
 * prints a line for each. Measure runs a workload untimed first, then records the time and
 * allocation of the counted runs. The sections share one world, random generator and agent list,
 * so each starts from the state the earlier ones left: moving or removing a section can change the
 * figures after it.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Engine.Storage;

// Cost of the physics paths the game leans on, in a diorama busier than any level:
// 200 static boxes, 30 dynamic crates piled up, 10 walking people with kinematic ragdolls, 6 triggers.
Log.EchoToConsole = false;
var dataDir = Path.Combine(Path.GetTempPath(), "haunt-bench-" + Environment.ProcessId);
DataFolder.Use(dataDir);
var world = new World();
// A fixed seed repeats the same boxes and destinations on each run, as long as the order of the
// draws stays the same.
var rng = new Random(3);

Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
for (int i = 0; i < 199; i++)
    Box("Static" + i, new Vector3(rng.NextSingle() * 36 - 18, 0.5f, rng.NextSingle() * 36 - 18), new Vector3(0.5f + rng.NextSingle(), 1, 0.5f + rng.NextSingle()));
for (int i = 0; i < 30; i++)
{
    // Crates are 0.8 high and start 1.05 apart, which leaves a gap of 0.25 between one and the
    // next; the last, i = 29, starts at 0.5 + 30.45 = 30.95.
    var crate = Box("Crate" + i, new Vector3((i % 3) * 0.6f, 0.5f + i * 1.05f, (i % 2) * 0.4f), new Vector3(0.8f));
    crate.AddComponent<Rigidbody>();
}
for (int i = 0; i < 6; i++) Box("Zone" + i, new Vector3(i * 5 - 12, 1, 8), new Vector3(3, 2, 3)).GetComponent<BoxCollider>().IsTrigger = true;
var agents = new List<NavAgent>();
for (int i = 0; i < 10; i++)
{
    // The masked ray casts below select this layer with 1 << 8.
    var person = new GameObject("Person" + i) { Layer = 8 };
    person.Transform.Position = new Vector3(i * 3 - 15, 0, -10);
    HumanoidRig.AddTo(person);
    var capsule = person.AddComponent<CapsuleCollider>();
    capsule.Center = new Vector3(0, 0.9f, 0);
    capsule.Height = 1.8f;
    capsule.Radius = 0.3f;
    person.AddComponent<Rigidbody>().IsKinematic = true;
    person.AddComponent<Animator>().SetBool("IsWalking", true);
    person.AddComponent<Ragdoll>();
    var agent = person.AddComponent<NavAgent>();
    agent.Speed = 2f;
    agents.Add(agent);
}

// Settle the pile and warm every path up.
for (int i = 0; i < 100; i++) world.Frame(0.02f);
// The step is internal: bind it once, with a timings sink of its own so the world's figures stay untouched.
var stepTimings = new FrameTimings();
// A bound delegate avoids the argument array and boxing of MethodInfo.Invoke, which would show up
// in the bytes per run. The method is looked up by name, so renaming it breaks this at run time,
// not in the build.
var rawStep = (Action<float, FrameTimings>)Delegate.CreateDelegate(typeof(Action<float, FrameTimings>), world.Physics,
    typeof(PhysicsWorld).GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic)!);
void step(float dt) => rawStep(dt, stepTimings);

var directions = new Vector3[1000];
for (int i = 0; i < directions.Length; i++)
{
    float a = i * 0.37f;
    // Headings advance by 0.37 radians, and the height before normalising swings between -0.15 and
    // 0.05, so the rays fan out all round and stay close to level.
    directions[i] = Vector3.Normalize(new Vector3(MathF.Sin(a), -0.05f + 0.1f * MathF.Sin(i * 1.3f), MathF.Cos(a)));
}
var origin = new Vector3(0, 1, 0);
var overlaps = new List<Collider>(64);

// Adds up over both ray sections, warm-up included: 2 x 250 runs x 1,000 rays, so at most 500,000.
int hits = 0;
Measure("1,000 ray casts (20 units, every layer)", 200, () =>
{
    for (int i = 0; i < directions.Length; i++)
        if (PhysicsQuery.Raycast(origin, directions[i], out _, 20f)) hits++;
});
Measure("1,000 ray casts (20 units, mask of one layer)", 200, () =>
{
    for (int i = 0; i < directions.Length; i++)
        if (PhysicsQuery.Raycast(origin, directions[i], out _, 20f, 1 << 8)) hits++;
});
Measure("1,000 sphere overlaps (radius 1.5)", 200, () =>
{
    for (int i = 0; i < directions.Length; i++) PhysicsQuery.OverlapSphere(origin + directions[i] * 8f, 1.5f, overlaps);
});
int frame = 0;
Measure("one physics step of the busy scene", 1000, () =>
{
    // The counter also sees Measure's 50 warm-up calls: of 1,050 calls, numbers 0, 100 and so on
    // up to 1,000 pick new destinations, and 10 of those are timed.
    if (frame++ % 100 == 0)
        foreach (var agent in agents) agent.SetDestination(new Vector3(rng.NextSingle() * 30 - 15, 0, rng.NextSingle() * 30 - 15));
    step(0.02f);
});
frame = 0;
Measure("one whole frame (1/50 s: a physics step, agents, animation)", 1000, () =>
{
    if (frame++ % 100 == 0)
        foreach (var agent in agents) agent.SetDestination(new Vector3(rng.NextSingle() * 30 - 15, 0, rng.NextSingle() * 30 - 15));
    world.Frame(0.02f);
});
Measure("one whole frame, no new destinations", 1000, () => world.Frame(0.02f));
foreach (var agent in agents) agent.IsStopped = true;
Measure("one whole frame, agents stopped", 1000, () => world.Frame(0.02f));
frame = 0;
Measure("one whole frame, agents stopped, all 10 planning a new path", 300, () =>
{
    // Alternating goals keep a call from repeating the goal of the one before.
    var goal = (frame++ % 2 == 0) ? new Vector3(15, 0, 15) : new Vector3(-15, 0, 12);
    foreach (var agent in agents) agent.SetDestination(goal);
    world.Frame(0.02f);
});
int bakes = 0;
Measure("baking the walkable grid again (40 x 40 units, 0.25 cells) and one path", 20, () =>
{
    NavAgent.RebakeAll();
    agents[0].SetDestination(new Vector3(bakes++ % 2 == 0 ? 15 : -15, 0, 15));
    world.Frame(0.02f);
});
// A chest payout: 150 gems in flight at once; starting them allocates, flying them must not.
var gems = new List<Transform>();
for (int i = 0; i < 150; i++) gems.Add(new GameObject("Gem" + i).Transform);
int landed = 0;
void Payout() { foreach (var g in gems) { g.Position = new Vector3(0, 0, 40); Haunt.Engine.Tweening.Tween.Move(g, new Vector3(3, 8, 0), 1.5f, Haunt.Engine.Tweening.Ease.OutQuad, () => landed++); } }
// Called outside Measure, so that starting the flights stays out of its allocation figure.
Payout();
Measure("one whole frame with 150 tweens in flight", 60, () => world.Frame(0.02f));
Console.WriteLine($"(bodies: {world.Physics.BodyCount}, ray hits counted: {hits})");
try { Directory.Delete(dataDir, true); } catch (IOException) { }

static void Measure(string name, int runs, Action body)
{
    for (int i = 0; i < Math.Min(50, runs); i++) body();
    var times = new double[runs];
    // Read after the times array is made, so the array is not counted. The counter covers the
    // current thread alone: allocations on other threads do not show.
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < runs; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        body();
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    Array.Sort(times);
    // Percentiles are plain indexes into the sorted times: with 200 runs p99 is entry 198, with 20
    // runs it is entry 19, the slowest.
    Console.WriteLine($"{name,-72} mean {times.Average(),7:F3} ms  p50 {times[runs / 2],7:F3} ms  p99 {times[runs * 99 / 100],7:F3} ms  alloc {allocated / (double)runs,8:F1} B/run");
}

static GameObject Box(string name, Vector3 position, Vector3 size)
{
    var go = new GameObject(name);
    go.Transform.Position = position;
    go.AddComponent<BoxCollider>().Size = size;
    return go;
}
