/*
 * Builds a table of named clips once, in the static constructor, and serves lookups from it. Each
 * clip is a set of curves, one per bone and channel, whose keys are pairs of phase and value.
 * Phase runs from 0 to 1 over the clip whatever its length, so changing the length alters the
 * speed and not the keys. Looping clips must end in the pose they start with, or the wrap shows as
 * a jump; the others may end in a pose meant to be held.
 */
using static Haunt.Engine.Animation.HumanBone;

namespace Haunt.Engine.Animation;

/// <summary>
/// The procedural clips of the humanoid rig, by name. Angles are degrees on the rest pose (arms hanging, the
/// person facing +Z with +X to its right): a negative X turn swings an arm or a leg forward, a positive X turn
/// bends a knee or leans the spine forward, a positive Z turn lifts the right arm sideways (negative the left).
/// </summary>
internal static class ClipLibrary
{
    /// <summary>
    /// Names ignore case. The initializer runs before the static constructor's body, which fills
    /// the table.
    /// </summary>
    private static readonly Dictionary<string, Clip> Clips = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// An unknown name gives null rather than an exception, so the caller has to check.
    /// </summary>
    public static Clip Get(string name) => Clips.GetValueOrDefault(name);
    public static IEnumerable<string> Names => Clips.Keys;

    /// <summary>
    /// The keys are a flat list: 0, -25, .5f, 25 means -25 degrees at phase 0 and 25 at half way.
    /// Keep the count even and the phases rising.
    /// </summary>
    private static Clip.Curve X(HumanBone b, params float[] k) => new(b, 0, k);
    private static Clip.Curve Y(HumanBone b, params float[] k) => new(b, 1, k);
    private static Clip.Curve Z(HumanBone b, params float[] k) => new(b, 2, k);
    /// <summary>
    /// Rise and Shift move the hips instead of turning a bone, so their values are distances, not
    /// degrees.
    /// </summary>
    private static Clip.Curve Rise(params float[] k) => new(Hips, 4, k);
    private static Clip.Curve Shift(params float[] k) => new(Hips, 5, k);
    /// <summary>
    /// Adding a name again, even in other case, replaces the earlier clip.
    /// </summary>
    private static void Add(string name, float length, bool loop, params Clip.Curve[] curves) => Clips[name] = new Clip(name, length, loop, curves);

    static ClipLibrary()
    {
        Add("idle", 3f, true,
            X(Spine, 0, 0, .5f, 2, 1, 0), X(Head, 0, 1, .5f, -1, 1, 1),
            Z(LeftUpperArm, 0, -6, .5f, -8, 1, -6), Z(RightUpperArm, 0, 6, .5f, 8, 1, 6),
            X(LeftLowerArm, 0, -10, 1, -10), X(RightLowerArm, 0, -10, 1, -10));

        // The right leg repeats the left half a cycle later: the left knee peaks at .6, the right
        // at .1. Each arm swings against the leg on its side, and the spine turns back what the
        // hips turn, 6 against -6.
        Add("walk", 1f, true,
            X(LeftUpperLeg, 0, -25, .5f, 25, 1, -25), X(RightUpperLeg, 0, 25, .5f, -25, 1, 25),
            X(LeftLowerLeg, 0, 5, .5f, 10, .6f, 45, .85f, 15, 1, 5), X(RightLowerLeg, 0, 10, .1f, 45, .35f, 15, .5f, 5, 1, 10),
            X(LeftUpperArm, 0, 20, .5f, -20, 1, 20), X(RightUpperArm, 0, -20, .5f, 20, 1, -20),
            Z(LeftUpperArm, 0, -5, 1, -5), Z(RightUpperArm, 0, 5, 1, 5),
            X(LeftLowerArm, 0, -15, 1, -15), X(RightLowerArm, 0, -15, 1, -15),
            Y(Hips, 0, 6, .5f, -6, 1, 6), Y(Spine, 0, -6, .5f, 6, 1, -6),
            Rise(0, 0, .25f, -.03f, .5f, 0, .75f, -.03f, 1, 0));

        // Has the same leg forward at phase 0 as the walk, and nearly the same knee timing, so the
        // two can be blended at one shared phase without the legs crossing.
        Add("run", .6f, true,
            X(LeftUpperLeg, 0, -45, .5f, 45, 1, -45), X(RightUpperLeg, 0, 45, .5f, -45, 1, 45),
            X(LeftLowerLeg, 0, 10, .5f, 20, .62f, 80, .85f, 30, 1, 10), X(RightLowerLeg, 0, 20, .12f, 80, .35f, 30, .5f, 10, 1, 20),
            X(LeftUpperArm, 0, 40, .5f, -40, 1, 40), X(RightUpperArm, 0, -40, .5f, 40, 1, -40),
            Z(LeftUpperArm, 0, -10, 1, -10), Z(RightUpperArm, 0, 10, 1, 10),
            X(LeftLowerArm, 0, -85, 1, -85), X(RightLowerArm, 0, -85, 1, -85),
            X(Spine, 0, 12, 1, 12), Rise(0, 0, .25f, -.05f, .5f, 0, .75f, -.05f, 1, 0));

        // Winds up until .3 and strikes by .45, about 0.1 s of the 0.7 s. The chest swings from
        // -25 to 25 with the blow while the left arm stays up in guard.
        Add("punch", .7f, false,
            X(RightUpperArm, 0, 0, .3f, 25, .45f, -90, .7f, -85, 1, 0), X(RightLowerArm, 0, -20, .3f, -110, .45f, -5, .7f, -10, 1, -20),
            X(LeftUpperArm, 0, 0, .2f, -45, .8f, -45, 1, 0), X(LeftLowerArm, 0, -10, .2f, -110, .8f, -110, 1, -10),
            Y(Chest, 0, 0, .3f, -25, .45f, 25, .7f, 20, 1, 0), X(Spine, 0, 0, .45f, 10, 1, 0));

        // The knees give way at .4, then the body tips onto its back. The hips drop by .8 because
        // turning them alone would leave the body lying in the air. The last keys are the lying
        // pose, to be held.
        Add("death", 1.2f, false,
            X(Hips, 0, 0, .2f, -10, 1, -90), Rise(0, 0, .3f, -.2f, 1, -.8f), Shift(0, 0, 1, -.3f),
            Z(LeftUpperArm, 0, -6, 1, -70), Z(RightUpperArm, 0, 6, 1, 70),
            X(LeftUpperLeg, 0, 0, .4f, -30, 1, -5), X(RightUpperLeg, 0, 0, .4f, -20, 1, -8),
            X(LeftLowerLeg, 0, 0, .4f, 40, 1, 5), X(RightLowerLeg, 0, 0, .4f, 30, 1, 8), X(Head, 0, 0, 1, -15));

        // The press is the elbow straightening from -40 to -5 at .55, with the upper arm almost
        // still.
        Add("push button", 1f, false,
            X(RightUpperArm, 0, 0, .35f, -75, .55f, -80, .8f, -75, 1, 0), X(RightLowerArm, 0, -10, .35f, -40, .55f, -5, .8f, -30, 1, -10),
            X(Spine, 0, 0, .5f, 8, 1, 0), X(Head, 0, 0, .5f, 10, 1, 0));

        // The arms are up by .2 and keep that aim to the end, so holding the last pose keeps
        // aiming. The chest's -8 at .3 is the recoil, gone by .45.
        Add("shoot", 1f, false,
            X(RightUpperArm, 0, 0, .2f, -90, 1, -90), X(RightLowerArm, 0, -10, .2f, 0, 1, 0),
            X(LeftUpperArm, 0, 0, .2f, -80, 1, -80), Z(LeftUpperArm, 0, -6, .2f, 20, 1, 20), X(LeftLowerArm, 0, -10, .2f, -30, 1, -30),
            X(Chest, 0, 0, .2f, 0, .3f, -8, .45f, 0, 1, 0), X(Head, 0, 0, .2f, 5, 1, 5));

        // A small hop peaks at .1, just before the arms are fully up at .15.
        Add("surprised", 1f, false,
            Z(LeftUpperArm, 0, -6, .15f, -150, .7f, -150, 1, -6), Z(RightUpperArm, 0, 6, .15f, 150, .7f, 150, 1, 6),
            X(LeftLowerArm, 0, -10, .15f, -30, .7f, -30, 1, -10), X(RightLowerArm, 0, -10, .15f, -30, .7f, -30, 1, -10),
            X(Spine, 0, 0, .15f, -12, .7f, -12, 1, 0), X(Head, 0, 0, .15f, -15, .7f, -15, 1, 0),
            Rise(0, 0, .1f, .06f, .25f, 0, 1, 0));

        // Rise stays between .05 and .12 and does not reach 0, so the body floats throughout.
        Add("possessed", 2f, true,
            Rise(0, .05f, .5f, .12f, 1, .05f),
            Z(LeftUpperArm, 0, -45, .5f, -55, 1, -45), Z(RightUpperArm, 0, 45, .5f, 55, 1, 45),
            X(Head, 0, 20, .25f, 25, .5f, 15, .75f, 25, 1, 20), Z(Head, 0, 10, .5f, -10, 1, 10), X(Spine, 0, -5, .5f, -10, 1, -5),
            X(LeftLowerLeg, 0, 15, .5f, 25, 1, 15), X(RightLowerLeg, 0, 25, .5f, 15, 1, 25));

        Add("spell cast", 1.2f, true,
            X(RightUpperArm, 0, -70, .5f, -90, 1, -70), X(LeftUpperArm, 0, -90, .5f, -70, 1, -90),
            Z(LeftUpperArm, 0, 10, 1, 10), Z(RightUpperArm, 0, -10, 1, -10),
            X(LeftLowerArm, 0, -20, 1, -20), X(RightLowerArm, 0, -20, 1, -20), X(Spine, 0, 5, .5f, 8, 1, 5), X(Head, 0, 5, 1, 5));

        // The legs keep the walk's timing with a smaller swing, 20 degrees instead of 25, while
        // the arms stay fixed behind the back.
        Add("get arrested", 1f, true,
            X(LeftUpperArm, 0, 35, 1, 35), X(RightUpperArm, 0, 35, 1, 35), Z(LeftUpperArm, 0, 15, 1, 15), Z(RightUpperArm, 0, -15, 1, -15),
            X(LeftLowerArm, 0, -70, 1, -70), X(RightLowerArm, 0, -70, 1, -70), X(Head, 0, 25, 1, 25), X(Spine, 0, 10, 1, 10),
            X(LeftUpperLeg, 0, -20, .5f, 20, 1, -20), X(RightUpperLeg, 0, 20, .5f, -20, 1, 20),
            X(LeftLowerLeg, 0, 5, .5f, 10, .6f, 35, .85f, 15, 1, 5), X(RightLowerLeg, 0, 10, .1f, 35, .35f, 15, .5f, 5, 1, 10));

        // The arm is up from .25 to .8, which is 0.375 s to 1.2 s.
        Add("point", 1.5f, false,
            X(RightUpperArm, 0, 0, .25f, -90, .8f, -90, 1, 0), X(RightLowerArm, 0, -10, .25f, 0, .8f, 0, 1, -10),
            Y(Chest, 0, 0, .25f, 10, .8f, 10, 1, 0));

        // The knees bend and the hips dip together at .25 and .75, two bounces for each sideways
        // sway.
        Add("dance", 1f, true,
            Rise(0, 0, .25f, -.06f, .5f, 0, .75f, -.06f, 1, 0), Z(Hips, 0, 8, .5f, -8, 1, 8),
            Z(LeftUpperArm, 0, -160, .5f, -120, 1, -160), Z(RightUpperArm, 0, 120, .5f, 160, 1, 120),
            X(LeftLowerArm, 0, -20, .5f, -60, 1, -20), X(RightLowerArm, 0, -60, .5f, -20, 1, -60),
            X(LeftUpperLeg, 0, -5, .25f, -20, .5f, -5, .75f, -20, 1, -5), X(RightUpperLeg, 0, -5, .25f, -20, .5f, -5, .75f, -20, 1, -5),
            X(LeftLowerLeg, 0, 10, .25f, 30, .5f, 10, .75f, 30, 1, 10), X(RightLowerLeg, 0, 10, .25f, 30, .5f, 10, .75f, 30, 1, 10),
            Z(Head, 0, -10, .5f, 10, 1, -10));

        // The end keys differ, yet the loop closes, since 0 and 360 degrees face the same way.
        Add("rotate", .5f, true,
            Y(Hips, 0, 0, 1, 360), Z(LeftUpperArm, 0, -80, 1, -80), Z(RightUpperArm, 0, 80, 1, 80));

        // The head's -50 works against the hips' 70, so the face looks ahead instead of at the
        // ground.
        Add("fly", 2f, true,
            X(Hips, 0, 70, 1, 70), Rise(0, .3f, .5f, .4f, 1, .3f),
            X(LeftUpperArm, 0, -160, 1, -160), X(RightUpperArm, 0, -160, 1, -160),
            X(LeftUpperLeg, 0, 10, .5f, 15, 1, 10), X(RightUpperLeg, 0, 15, .5f, 10, 1, 15), X(Head, 0, -50, 1, -50));

        // Crouches at .25, peaks at .45 and lands with a second, smaller dip at .85. The knees
        // bend with each dip; change Rise and the leg keys together.
        Add("jump", .9f, false,
            Rise(0, 0, .25f, -.2f, .45f, .35f, .7f, .1f, .85f, -.1f, 1, 0),
            X(LeftLowerLeg, 0, 5, .25f, 70, .45f, 10, .7f, 30, .85f, 50, 1, 5), X(RightLowerLeg, 0, 5, .25f, 70, .45f, 10, .7f, 30, .85f, 50, 1, 5),
            X(LeftUpperLeg, 0, 0, .25f, -50, .45f, -5, .7f, -20, .85f, -40, 1, 0), X(RightUpperLeg, 0, 0, .25f, -50, .45f, -5, .7f, -20, .85f, -40, 1, 0),
            Z(LeftUpperArm, 0, -6, .25f, -20, .45f, -160, .7f, -120, 1, -6), Z(RightUpperArm, 0, 6, .25f, 20, .45f, 160, .7f, 120, 1, 6),
            X(Spine, 0, 0, .25f, 25, .45f, -5, 1, 0));

        // The elbows fold to -110 at .3 and straighten at .5, when the spine leans in and the
        // right leg steps forward.
        Add("push", .8f, false,
            X(RightUpperArm, 0, 0, .3f, -30, .5f, -85, .8f, -85, 1, 0), X(LeftUpperArm, 0, 0, .3f, -30, .5f, -85, .8f, -85, 1, 0),
            X(LeftLowerArm, 0, -10, .3f, -110, .5f, -10, .8f, -10, 1, -10), X(RightLowerArm, 0, -10, .3f, -110, .5f, -10, .8f, -10, 1, -10),
            X(Spine, 0, 0, .3f, -5, .5f, 20, .8f, 20, 1, 0), X(RightUpperLeg, 0, 0, .5f, -25, .8f, -25, 1, 0), X(RightLowerLeg, 0, 0, .5f, 20, 1, 0));

        // Begins in a deep crouch rather than near the rest pose, so the fade into it hides the
        // jump. It ends with the arms raised, a pose to hold.
        Add("action", 1f, false,
            Z(LeftUpperArm, 0, -6, .3f, -150, 1, -150), Z(RightUpperArm, 0, 6, .3f, 150, 1, 150),
            X(LeftUpperLeg, 0, -60, .3f, -20, 1, -10), X(RightUpperLeg, 0, -60, .3f, -20, 1, -10),
            X(LeftLowerLeg, 0, 80, .3f, 20, 1, 10), X(RightLowerLeg, 0, 80, .3f, 20, 1, 10), X(Spine, 0, 10, .3f, -15, 1, -5));

        // Has no leg curves; the body only bobs by .08 once every 2 s.
        Add("hover", 2f, true,
            Rise(0, 0, .5f, .08f, 1, 0), Z(LeftUpperArm, 0, -20, .5f, -25, 1, -20), Z(RightUpperArm, 0, 20, .5f, 25, 1, 20));
    }
}
