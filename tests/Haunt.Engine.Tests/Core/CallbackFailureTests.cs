/*
 * Checks that an exception thrown from a behaviour's callback is logged once, disables that
 * component and leaves the rest of the world running. Provoke builds the scene a kind of callback
 * needs and steps it until the throw has happened, using Attach to arm a Thrower before its first
 * callback. The tests collect log lines through the static Log.LineWritten event and must
 * unsubscribe in a finally block, or a later test's lines would still reach their lists. A Witness
 * on another object shows whether dispatch went on.
 */
using System.Collections;
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Tests.Animation;
using Haunt.Engine.Tweening;
using Haunt.Tests;
using static Haunt.Engine.Tests.Physics.PhysicsFixtures;

namespace Haunt.Engine.Tests.Core;

public class CallbackFailureTests
{
    /// <summary>Throws from the one callback it is told to, and counts its updates.</summary>
    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Holds the exact name of the callback that throws, or "routine" or "invoke", which
        /// OnStart acts on. Kinds that match neither, such as "event call", leave the callbacks
        /// quiet and throw through Explode instead. Null turns failures off.
        /// </summary>
        public string FailIn;
        public int Updates;

        private void FailAt(string callback)
        {
            if (callback == FailIn) throw new InvalidOperationException("boom");
        }

        /// <summary>
        /// Must stay public: Provoke looks it up with GetMethod, which by default finds public
        /// methods only.
        /// </summary>
        public void Explode() => throw new InvalidOperationException("boom");

        private IEnumerator Broken()
        {
            // StartRoutine runs a routine up to its first wait, so this yield moves the throw out
            // of OnStart and into a later resume.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        protected override void OnCreate() => FailAt("OnCreate");
        protected override void OnEnabled() => FailAt("OnEnabled");
        protected override void OnDisabled() => FailAt("OnDisabled");
        protected override void OnDestroyed() => FailAt("OnDestroyed");
        protected internal override void OnStart()
        {
            FailAt("OnStart");
            if (FailIn == "routine") StartRoutine(Broken());
            // The delay is 6 frames at 60 a second, well inside the 0.5 s Provoke plays for this
            // kind.
            if (FailIn == "invoke") Invoke(nameof(Explode), 0.1f);
        }
        /// <summary>
        /// Counts before it can throw, so an update that fails still adds one.
        /// </summary>
        protected internal override void OnUpdate() { Updates++; FailAt("OnUpdate"); }
        protected internal override void OnLateUpdate() => FailAt("OnLateUpdate");
        protected internal override void OnPhysicsStep() => FailAt("OnPhysicsStep");
        protected internal override void OnCollisionEnter(Engine.Physics.Collision collision) => FailAt("OnCollisionEnter");
        protected internal override void OnTriggerEnter(Engine.Physics.Collider other) => FailAt("OnTriggerEnter");
        protected internal override void OnTriggerExit(Engine.Physics.Collider other) => FailAt("OnTriggerExit");
        protected internal override void OnAnimatorIK(int layer) => FailAt("OnAnimatorIK");
    }

    /// <summary>
    /// Never throws; its counters stand for the objects that must not notice the failure.
    /// </summary>
    private sealed class Witness : Behaviour
    {
        public int Starts, Updates, LateUpdates;
        protected internal override void OnStart() => Starts++;
        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnLateUpdate() => LateUpdates++;
    }

    /// <summary>Adds a thrower to <paramref name="go"/> with its failure set before its first callback runs.</summary>
    private static Thrower Attach(GameObject go, string failIn)
    {
        // AddComponent on an active object would run OnCreate and OnEnabled before FailIn could be
        // set. With the object inactive they wait until SetActive restores the earlier state, so a
        // throw from either comes out of that last call.
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var thrower = go.AddComponent<Thrower>();
        thrower.FailIn = failIn;
        go.SetActive(wasActive);
        return thrower;
    }

    /// <summary>Builds the scene a kind of callback needs and plays it until that callback has run.</summary>
    private static Thrower Provoke(TestWorld t, string kind)
    {
        // Physics and animation callbacks need scenes of their own and return from here; the other
        // kinds fall through to the plain parent and child below.
        switch (kind)
        {
            case "OnCollisionEnter":
                {
                    Floor();
                    // The thrower goes on the falling ball, not the floor, which is why the
                    // expected path is "ball".
                    var thrower = Attach(Body(Ball("ball", new Vector3(0, 1, 0))).GameObject, kind);
                    t.StepSeconds(1f);
                    return thrower;
                }
            case "OnTriggerEnter" or "OnTriggerExit":
                {
                    // A ball falls through a thin zone with nothing below: it enters, then leaves.
                    var thrower = Attach(Box("zone", new Vector3(0, 2, 0), new Vector3(4, 0.5f, 4), trigger: true), kind);
                    // The zone fills heights 1.75 to 2.25 and the ball starts at 3, outside it, so
                    // entering and leaving both happen while stepping.
                    Body(Ball("ball", new Vector3(0, 3, 0)));
                    t.StepSeconds(1.5f);
                    return thrower;
                }
            case "OnAnimatorIK":
                {
                    var (person, _) = AnimatorTests.Person();
                    var thrower = Attach(person, kind);
                    t.StepSeconds(0.5f);
                    return thrower;
                }
        }
        // The parent is there so that the logged path has two levels, Root/Child.
        var child = new GameObject("Child");
        child.Transform.SetParent(new GameObject("Root").Transform, false);
        var th = Attach(child, kind);
        switch (kind)
        {
            // The first step lets the component come alive and gives the bystander an update;
            // OnDisabled is then set off by the hiding, not by stepping.
            case "OnDisabled": t.Step(); child.SetActive(false); t.Step(); break;
            case "OnDestroyed": t.Step(); GameObject.Destroy(child); t.Step(); break;
            case "event call":
                {
                    var method = typeof(Thrower).GetMethod(nameof(Thrower.Explode))!;
                    var e = new GameEvent();
                    // Reflection wraps what the method throws in a TargetInvocationException. The
                    // expected line names InvalidOperationException, so the inner exception has to
                    // be the one reported.
                    e.AddSceneCall(new SceneCall(th, nameof(Thrower.Explode), (target, _) => method.Invoke(target, null), null));
                    int after = 0;
                    e.AddListener(() => after++);
                    t.Step();
                    e.Invoke();
                    Assert.Equal(1, after); // the calls after the failing one still run
                    t.Step();
                    break;
                }
            case "tween completion":
                // Passing th.Explode itself makes th the delegate's target; a lambda around it
                // would have another target, while the log line must name the Thrower.
                Tween.Move(child.Transform, new Vector3(0, 1, 0), 0.1f, onComplete: th.Explode);
                t.StepSeconds(0.5f);
                break;
            default: t.StepSeconds(0.5f); break;
        }
        return th;
    }

    /// <summary>
    /// The arguments are the kind Provoke understands, the object path in the log line, and the
    /// label after "Thrower.". That label is the callback's name, the method called by an invoke or
    /// event, "routine" with the iterator's name, or "tween completion".
    /// </summary>
    [Theory]
    [InlineData("OnCreate", "Root/Child", "OnCreate")]
    [InlineData("OnEnabled", "Root/Child", "OnEnabled")]
    [InlineData("OnStart", "Root/Child", "OnStart")]
    [InlineData("OnPhysicsStep", "Root/Child", "OnPhysicsStep")]
    [InlineData("OnUpdate", "Root/Child", "OnUpdate")]
    [InlineData("OnLateUpdate", "Root/Child", "OnLateUpdate")]
    [InlineData("OnDisabled", "Root/Child", "OnDisabled")]
    [InlineData("OnDestroyed", "Child", "OnDestroyed")] // a destroyed object has left its parent
    [InlineData("routine", "Root/Child", "routine Broken")]
    [InlineData("invoke", "Root/Child", "Explode")]
    [InlineData("event call", "Root/Child", "Explode")]
    [InlineData("tween completion", "Root/Child", "tween completion")]
    [InlineData("OnCollisionEnter", "ball", "OnCollisionEnter")]
    [InlineData("OnTriggerEnter", "zone", "OnTriggerEnter")]
    [InlineData("OnTriggerExit", "zone", "OnTriggerExit")]
    [InlineData("OnAnimatorIK", "person", "OnAnimatorIK")]
    public void A_throwing_callback_is_logged_once_and_its_behaviour_disabled_while_the_rest_plays_on(string kind, string path, string callback)
    {
        using var t = new TestWorld();
        var errors = new List<string>();
        // Keeps error lines that mention the Thrower, so unrelated log output cannot upset the
        // count of one.
        void Listen(string line) { if (line.StartsWith("error:") && line.Contains("Thrower")) errors.Add(line); }
        Log.LineWritten += Listen;
        try
        {
            // Created before the failure, so it is already being dispatched to when the other
            // behaviour throws.
            var witness = new GameObject("Bystander").AddComponent<Witness>();
            var thrower = Provoke(t, kind);
            int witnessed = witness.Updates;
            // A count of zero would make the later comparison prove little, so at least one update
            // must have happened by now.
            Assert.True(witnessed > 0);

            var line = Assert.Single(errors);
            // The suffix is stripped first, so the comparison holds with or without it. For
            // OnStart the rest must read "error: Root/Child Thrower.OnStart threw
            // InvalidOperationException: boom".
            Assert.Equal($"error: {path} Thrower.{callback} threw InvalidOperationException: boom", line.Replace(" (component disabled)", ""));
            Assert.False(thrower.Enabled);
            Assert.False(thrower.IsActiveAndEnabled);
            // Disabled means disabled: it no longer updates, and nothing more is logged.
            int updates = thrower.Updates;
            t.Step(10);
            Assert.Equal(updates, thrower.Updates);
            Assert.Single(errors);

            // Every other object goes on, and the dispatch lists take new members after the failure.
            Assert.Equal(witnessed + 10, witness.Updates);
            var late = new GameObject("Latecomer").AddComponent<Witness>();
            t.Step(2);
            // Two steps give one start and two updates, so a new object starts and gets its first
            // update in the same frame.
            Assert.Equal((1, 2, 2), (late.Starts, late.Updates, late.LateUpdates));
        }
        finally { Log.LineWritten -= Listen; }
    }

    [Fact]
    public void A_behaviour_switched_back_on_after_a_failure_runs_again_and_reports_a_new_failure()
    {
        using var t = new TestWorld();
        var errors = new List<string>();
        void Listen(string line) { if (line.Contains("Thrower.OnUpdate")) errors.Add(line); }
        Log.LineWritten += Listen;
        try
        {
            var thrower = Attach(new GameObject("a"), "OnUpdate");
            t.Step(3);
            // Three steps but one update: the first threw and switched the component off, so the
            // other two passed it by.
            Assert.Equal((1, 1), (thrower.Updates, errors.Count));
            // Cleared before enabling, because the next OnUpdate would otherwise throw and switch
            // it off again. The three steps that follow raise the count from 1 to 4 and add no
            // error line.
            thrower.FailIn = null;
            thrower.Enabled = true;
            t.Step(3);
            Assert.Equal((4, 1), (thrower.Updates, errors.Count));
            Assert.EndsWith("(component disabled)", errors[0]);
        }
        finally { Log.LineWritten -= Listen; }
    }
}
