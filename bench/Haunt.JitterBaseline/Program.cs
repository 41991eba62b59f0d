using System.Globalization;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.JitterBaseline;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

// How much our physics step costs over the physics engine's own step, on the bodies of a real level:
//   dotnet run -c Release --project bench/Haunt.JitterBaseline -- --scene Level08 [--script FILE] [--from S] [--steps N] [--repeat R]
// Without --from the stretch is the liveliest one of the solution (the most awake dynamic bodies over --steps
// steps, which is the end gag in most levels), found by a first play; a calm stretch would time bodies at rest.
// The level is played headless with its solution up to the stretch's start; there every body, shape, constraint and
// setting of its physics world is read, and what the game hands the engine in each of the next --steps steps
// (kinematic motion, pushes, teleports, wake-ups) is recorded. The same stretch of play is then timed in the game
// (our pre-step, the engine's step, write-back and triggers) and in a bare world built from what was read alone,
// given the recorded inputs. Both run in one process, on code warmed by a first whole play of the level.
// Once the bare world has drifted from the game's poses by more than DriftBound the two no longer simulate the
// same thing, and no ratio is printed (exit code 3).
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
string scene = null, script = null;
double? from = null;
int steps = 300, repeat = 9;
const int Settle = 10; // steps at the start of the stretch left out of the figures: the bare world finds its contacts then
const float DriftBound = 0.05f; // metres: past this the bare world is playing a different scene
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--scene": scene = Next(); break;
        case "--script": script = Next(); break;
        case "--from": from = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--steps": steps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--repeat": repeat = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
if (scene == null) { Console.Error.WriteLine("usage: --scene NAME [--script FILE] [--from SECONDS] [--steps N] [--repeat R]"); return 2; }
script ??= Path.Combine("content", "solutions", scene + ".json");
if (steps <= Settle) { Console.Error.WriteLine($"--steps must be more than {Settle}"); return 2; }

var scratch = Path.Combine(Path.GetTempPath(), "haunt-jitter-baseline-" + Environment.ProcessId);
Log.EchoToConsole = false;
var options = Options.Parse(["--headless", "--scene", scene, "--script", script, "--data-dir", scratch]);
options.Quiet = true;
try
{
    GameSession.WarmUp(options);

    // 1. Read the level's bodies at the start of the stretch and record the game's inputs over it.
    var (first, lively) = from is { } seconds
        ? ((long)Math.Round(seconds / GameSession.Start(options).World.Time.FixedDeltaTime), double.NaN)
        : LiveliestStretch(options, steps);
    var session = GameSession.Start(options);
    float dt = session.World.Time.FixedDeltaTime;
    var jitter = session.World.Physics.Jitter;
    var index = new Dictionary<JBody, int>();
    LevelBodies level = null;
    StepInputs inputs = null;
    void Before(Jitter2.TimeStep _)
    {
        long step = session.World.PhysicsSteps;
        if (step == first) { level = LevelBodies.Read(session.World.Physics, index); inputs = new StepInputs(index); }
        if (step >= first && step < first + steps) inputs.RecordBefore();
    }
    void After(Jitter2.TimeStep _)
    {
        long step = session.World.PhysicsSteps;
        if (step >= first && step < first + steps) inputs.RecordAfter();
    }
    jitter.PreStep += Before;
    jitter.PostStep += After;
    while (!session.Finished && session.World.PhysicsSteps < first + steps) session.Frame(GameSession.HeadlessFrameTime);
    jitter.PreStep -= Before;
    jitter.PostStep -= After;
    if (level == null || inputs.Steps < steps)
    {
        Console.Error.WriteLine($"the run ended after {session.World.PhysicsSteps} steps, before step {first + steps}: give a smaller --from or --steps");
        return 2;
    }
    var changes = inputs.Changes(level);

    // 2. The same stretch in the game, timed by its own stage figures, and 3. in the bare world built from what was
    // read, given the recorded inputs: taken in turns, so that both see the same load on the machine.
    var ours = new List<WrapperFigures>();
    var raw = new List<double>();
    var rawInputMs = new List<double>();
    float divergence = 0;
    for (int r = 0; r < repeat; r++)
    {
        ours.Add(TimeWrapper(options, first + Settle, first + steps));
        var world = new RawWorld(level);
        var (times, inputTimes) = world.Run(changes, dt);
        raw.Add(times.Skip(Settle).Average());
        rawInputMs.Add(inputTimes.Skip(Settle).Average());
        divergence = inputs.Divergence(world.World, world.Bodies);
    }

    int Count(Func<LevelBodies.BodyState, bool> f) => level.Bodies.Count(f);
    Console.WriteLine($"level: {scene} at step {first} ({first * dt:0.##} s{(double.IsNaN(lively) ? "" : $", the liveliest stretch: {lively:0.0} awake dynamic bodies a step")}): bodies={level.Bodies.Count} static={Count(b => b.Motion == MotionType.Static)} " +
                      $"kinematic={Count(b => b.Motion == MotionType.Kinematic)} dynamic={Count(b => b.Motion == MotionType.Dynamic)} " +
                      $"awake={Count(b => b.Active && b.Motion != MotionType.Static)} shapes={level.ShapeCount} constraints={level.Constraints.Count} " +
                      $"substeps={level.Substeps} iterations={level.Iterations.solver}/{level.Iterations.relaxation} mode={level.SolveMode} " +
                      $"gravity={level.Gravity.Y:0.##} sleeping={(level.AllowDeactivation ? "on" : "off")}");
    Console.WriteLine($"inputs: {changes.Sum(c => c.Length) / (double)changes.Length:0.0} body changes a step replayed, " +
                      $"{inputs.ReshapedBodies} reshaped (not replayed); bare world off the game's poses by {divergence:0.000} after {steps} steps");
    var median = WrapperFigures.Median(ours);
    Console.WriteLine($"ours (ms per step, median of {repeat}): prestep={median.PreStep:0.0000} solve={median.Solve:0.0000} writeback={median.WriteBack:0.0000} " +
                      $"triggers={median.Triggers:0.0000} physics={median.Parts:0.0000} (the game's step callbacks {median.Callbacks:0.0000}; the whole stage with them and motion interpolation {median.Stage:0.0000})");
    double rawMedian = Median(raw), rawInputs = Median(rawInputMs);
    Console.WriteLine($"raw (ms per step, median of {repeat}): step={rawMedian:0.0000} inputs={rawInputs:0.0000}");
    // Handing the engine the level's motion (poses of walked people, kinematic velocities) costs a bare program too:
    // the second ratio counts it on both sides.
    if (divergence > DriftBound)
    {
        Console.WriteLine($"comparison: none: the bare world drifted {divergence:0.000} m from the game's poses, more than {DriftBound} m, " +
                          "so the two did not step the same scene");
        return 3;
    }
    Console.WriteLine($"comparison: ours/raw={median.Parts / rawMedian:0.00}x (physics {median.Parts:0.0000} ms / raw step {rawMedian:0.0000} ms); " +
                      $"with inputs {median.Parts / (rawMedian + rawInputs):0.00}x; engine step inside ours {median.Solve / rawMedian:0.00}x raw");
    return 0;
}
finally
{
    try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

// The first step of the window of `steps` steps in which the solution keeps the most dynamic bodies awake, and
// how many a step on average.
static (long First, double Awake) LiveliestStretch(Options options, int steps)
{
    var session = GameSession.Start(options);
    var jitter = session.World.Physics.Jitter;
    var awake = new List<int>();
    void Count(Jitter2.TimeStep _)
    {
        int n = 0;
        foreach (var body in jitter.RigidBodies)
            if (body.IsActive && body.MotionType == MotionType.Dynamic) n++;
        awake.Add(n);
    }
    jitter.PostStep += Count;
    while (!session.Finished) session.Frame(GameSession.HeadlessFrameTime);
    jitter.PostStep -= Count;
    // The stretch must end before the run does, with a step to spare.
    long best = 0, sum = 0, bestSum = -1;
    for (int i = 0; i < awake.Count - 1; i++)
    {
        sum += awake[i];
        if (i >= steps) sum -= awake[i - steps];
        if (i >= steps - 1 && sum > bestSum) { bestSum = sum; best = i - steps + 1; }
    }
    return (best, Math.Max(0, bestSum) / (double)steps);
}

static WrapperFigures TimeWrapper(Options options, long from, long to)
{
    var session = GameSession.Start(options);
    var f = new WrapperFigures();
    long counted = 0;
    while (!session.Finished && session.World.PhysicsSteps < to)
    {
        long before = session.World.PhysicsSteps;
        session.Frame(GameSession.HeadlessFrameTime);
        long taken = session.World.PhysicsSteps - before;
        if (before < from || taken == 0) continue;
        var t = session.World.Timings;
        f.Callbacks += t[FrameStage.PhysicsCallbacks];
        f.PreStep += t[FrameStage.PhysicsPreStep];
        f.Solve += t[FrameStage.PhysicsSolve];
        f.WriteBack += t[FrameStage.PhysicsWriteBack];
        f.Triggers += t[FrameStage.PhysicsTriggers];
        f.Stage += t[FrameStage.Physics];
        counted += taken;
    }
    return f.Per(counted);
}

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted[sorted.Count / 2];
}

/// <summary>Our physics parts, in milliseconds per step.</summary>
sealed class WrapperFigures
{
    public double Callbacks, PreStep, Solve, WriteBack, Triggers, Stage;
    public double Parts => PreStep + Solve + WriteBack + Triggers;

    public WrapperFigures Per(long steps) => new()
    {
        Callbacks = Callbacks / steps, PreStep = PreStep / steps, Solve = Solve / steps, WriteBack = WriteBack / steps, Triggers = Triggers / steps, Stage = Stage / steps,
    };

    /// <summary>The run whose total is the median.</summary>
    public static WrapperFigures Median(List<WrapperFigures> runs) => runs.OrderBy(r => r.Parts).ElementAt(runs.Count / 2);
}
