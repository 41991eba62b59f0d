/*
 * Runs one prop scene per test and compares what stands before the prop is triggered with what has
 * moved, fallen or gone limp afterwards. PropSceneRun looks objects up by path and is disposed at
 * the end of each test. Its Until takes a time on the scene's clock, so the times in a test must
 * rise, while T.StepSeconds and T.StepUntil count from the current moment. Starting positions are
 * read before the clock passes one second, when the action comes, because later checks measure
 * from them. IsLimp and Hips tell a person on their feet from one knocked down, and where the body
 * went.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game.Tests.Props;

/// <summary>
/// The gag props, each played headless in its own test scene where its action is called one second in:
/// what a player would see of each.
/// </summary>
public class GagPropsSceneTests
{
    /// <summary>
    /// A person counts as limp once their Animator is switched off. This says nothing of where they
    /// are, so tests pair it with a hip height or distance.
    /// </summary>
    private static bool IsLimp(PropSceneRun s, string person) => !s.Get<Animator>(person).Enabled;

    /// <summary>
    /// Reads the ragdoll's own hip body, both while the person stands and after they fall, so
    /// readings before and after compare the same point of the body.
    /// </summary>
    private static Vector3 Hips(PropSceneRun s, string person) => s.Get<Ragdoll>(person).PartOf(HumanBone.Hips).Position;

    [Fact]
    public void The_bowling_ball_waits_then_rolls_down_the_lane_scatters_the_pins_and_bowls_over_the_man_behind_them()
    {
        using var s = new PropSceneRun("test/prop-bowling");
        var ball = s.Get<Rigidbody>("lane/ball");
        var start = ball.Position;
        var pins = Enumerable.Range(0, 10).Select(i => s.Get<Rigidbody>($"lane/pin{i}")).ToArray();
        var pinsAt = pins.Select(p => p.Position).ToArray();
        s.Until(0.9f);
        // Compared without tolerance: the ball may not creep at all before its push, whereas the
        // later checks allow wide margins because the collisions are simulated.
        Assert.Equal(start, ball.Position);
        s.Until(4f);
        Assert.True(ball.Position.Z > start.Z + 6f, $"the ball only reached z = {ball.Position.Z}");
        // A standing pin gives 1 and a lying one 0, so below 0.7 means tipped by more than about
        // 45 degrees. The next count also takes in pins pushed over 0.3 away that stayed upright,
        // which is why it can demand eight where this one demands six.
        int knocked = pins.Count(p => Vector3.Dot(p.Transform.Up, Vector3.UnitY) < 0.7f);
        int moved = pins.Where((p, i) => Vector3.Distance(p.Position, pinsAt[i]) > 0.3f).Count();
        Assert.True(knocked >= 6, $"only {knocked} of 10 pins went down");
        Assert.True(moved >= 8, $"only {moved} pins moved");
        Assert.True(IsLimp(s, "pinBoy"), "the man behind the pins was not bowled over");
        Assert.True(Hips(s, "pinBoy").Y < 0.6f, "the man behind the pins is still on his feet");
    }

    [Fact]
    public void The_cannon_fires_its_ball_along_the_barrel_kicks_back_and_a_second_cannon_fires_a_limp_daredevil()
    {
        using var s = new PropSceneRun("test/prop-cannon");
        var cannon = s.Get<Cannon>("cannon");
        var ball = s.Get<Rigidbody>("cannon/cannonball");
        var barrelRest = s.Obj("cannon/barrel").Transform.LocalPosition;
        // Kept from before the shot, since the distance flown is measured from here at 3 s.
        var daredevil = Hips(s, "daredevil");
        s.Until(0.9f);
        Assert.False(cannon.HasFired);
        s.Until(1.1f);
        Assert.True(cannon.HasFired);
        var line = s.Obj("cannon/muzzle").Transform.Forward;
        // Normalising leaves only the direction of flight. A dot product above 0.95 keeps it
        // within about 18 degrees of the barrel, which leaves room for gravity to bend the path in
        // the moments since the shot.
        Assert.True(Vector3.Dot(Vector3.Normalize(ball.Velocity), line) > 0.95f, "the ball does not leave along the barrel");
        Assert.True(line.Y > 0.3f && line.Z > 0.8f, "the barrel does not point up and ahead");
        Assert.NotEqual(barrelRest, s.Obj("cannon/barrel").Transform.LocalPosition); // kicked back
        Assert.True(s.Obj("cannon/blast").ActiveInHierarchy);
        s.Until(3f);
        // The recoil has to end exactly where it began, so a barrel left even slightly back on its
        // way home by 3 s would fail.
        Assert.Equal(barrelRest, s.Obj("cannon/barrel").Transform.LocalPosition);
        Assert.True(ball.Position.Z > 6f, $"the ball only reached z = {ball.Position.Z}");
        Assert.True(IsLimp(s, "daredevil"));
        Assert.True(Hips(s, "daredevil").Z > daredevil.Z + 4f, "the daredevil was not fired ahead");
    }

    [Fact]
    public void The_belt_carries_a_parcel_and_the_person_standing_on_it_only_once_running_and_drops_both_off_its_far_end()
    {
        using var s = new PropSceneRun("test/prop-conveyor");
        var parcel = s.Get<Rigidbody>("parcel");
        var belt = s.Get<ConveyorBelt>("belt");
        var slat = s.Obj("belt/slat0").Transform;
        s.Until(0.9f);
        var resting = parcel.Position;
        var slatAt = slat.LocalPosition;
        // A parcel and a person are both on the belt here and the count is 1, so Riding does not
        // count the two of them. It must be back to 0 once both have dropped off.
        Assert.Equal(1, belt.Riding);
        // Checked before the start so that the fall at 1.5 s can be put down to the belt's motion
        // and not to merely standing on it.
        Assert.False(IsLimp(s, "standing"), "the person on the stopped belt fell before it started");
        Assert.True(Hips(s, "standing").Y > 1.5f, "the person on the stopped belt is not standing on it");
        s.Until(1.5f);
        Assert.True(parcel.Position.Z > resting.Z + 0.8f, "the running belt does not carry the parcel");
        // Asks only that the slat has moved along Z, in either direction; the parcel's advance is
        // what shows which way the belt carries.
        Assert.True(slat.LocalPosition.Z != slatAt.Z, "the slats stand still on a running belt");
        Assert.True(IsLimp(s, "standing"), "the person kept their feet on the running belt");
        s.Until(4.5f);
        // The far end lies 2.5 along +Z from the belt object's position. Parcel and hips must both
        // be beyond it and below 0.6, so neither hanging at the edge nor falling off the side
        // early will pass.
        var end = s.Obj("belt").Transform.Position.Z + 2.5f;
        Assert.True(parcel.Position.Z > end, $"the parcel stayed on the belt (z = {parcel.Position.Z})");
        Assert.True(parcel.Position.Y < 0.6f, "the parcel did not drop off the end");
        var hips = Hips(s, "standing");
        Assert.True(hips.Z > end && hips.Y < 0.6f, $"the person did not ride off the end onto the ground (hips at {hips})");
        Assert.Equal(0, belt.Riding);
    }

    [Fact]
    public void The_fan_blows_over_the_person_in_its_stream_and_rolls_the_ball_away_but_not_the_person_beside_it()
    {
        using var s = new PropSceneRun("test/prop-fan");
        var ball = s.Get<Rigidbody>("beachBall");
        var ballAt = ball.Position;
        var standing = Hips(s, "blown");
        s.Until(0.9f);
        Assert.False(IsLimp(s, "blown"));
        s.Until(3f);
        Assert.True(IsLimp(s, "blown"));
        Assert.False(IsLimp(s, "beside"));
        var hips = Hips(s, "blown");
        Assert.True(hips.Z > standing.Z + 1f, "the person was not blown along the stream");
        Assert.True(hips.Y < 0.5f, "the person is not on the ground");
        Assert.True(ball.Position.Z > ballAt.Z + 1.5f, "the ball was not blown away");
        // One in all: the ball is not counted, nor the person beside the stream, nor the same
        // victim again while the fan keeps blowing.
        Assert.Equal(1, s.Get<Blower>("fan").BlownOver);
    }

    [Fact]
    public void The_tree_falls_ahead_about_its_stump_and_lands_on_the_person_in_its_way()
    {
        using var s = new PropSceneRun("test/prop-tree");
        var trunk = s.Get<Rigidbody>("tree/trunk");
        var stump = s.Obj("tree").Transform.Position;
        s.Until(0.9f);
        // Above 0.99 is within about 8 degrees of upright, so the tree must not have begun to lean
        // before its action is called.
        Assert.True(Vector3.Dot(trunk.Transform.Up, Vector3.UnitY) > 0.99f);
        s.Until(4f);
        var up = trunk.Transform.Up;
        // An up axis with Y below 0.3 is tipped by more than 72 degrees. The Z check after it is
        // needed too, since a tree lying sideways or backwards would also pass this one.
        Assert.True(up.Y < 0.3f, "the tree did not come down");
        Assert.True(up.Z > 0.9f, "the tree did not fall ahead");
        // On its hinge the foot of the trunk stays at the stump.
        var foot = trunk.Transform.TransformPoint(new Vector3(0, -2.05f, 0));
        // The point 2.05 below the trunk's centre is turned along with the trunk, so after the
        // fall it is still the foot. A trunk that slid or was thrown instead of pivoting would
        // carry it away from the stump.
        Assert.True(Vector3.Distance(foot, stump) < 0.4f, $"the trunk slid off its stump to {foot}");
        Assert.True(IsLimp(s, "lumberjackVictim"));
        Assert.True(Hips(s, "lumberjackVictim").Y < 0.5f);
    }

    [Fact]
    public void The_water_tower_topples_once_its_stilt_is_kicked_away_lands_on_the_outlaw_and_soaks_the_ground_there()
    {
        using var s = new PropSceneRun("test/prop-water-tower");
        var tank = s.Get<Rigidbody>("tower/tank");
        // The tower is toppled by the FallingTree component, so a change to that class affects
        // this scene as well.
        var tower = s.Get<FallingTree>("tower");
        // The tower turns about its feet 0.8 ahead of its origin, so the landing distance is
        // measured from there and not from the tower object itself.
        var feet = s.Obj("tower").Transform.Position + new Vector3(0, 0, 0.8f);
        var leg = s.Get<Rigidbody>("tower/kickedLeg");
        var legAt = leg.Position;
        s.Until(0.9f);
        Assert.True(Vector3.Dot(tank.Transform.Up, Vector3.UnitY) > 0.99f);
        Assert.False(s.Obj("tower/splash").ActiveInHierarchy);
        s.Until(1.6f);
        Assert.False(tower.HasLanded);
        Assert.False(s.Obj("tower/splash").ActiveInHierarchy, "the splash came before the tank landed");
        // Stops on the landing itself instead of at a fixed time, so the splash, the spray and the
        // tank's place are checked while they belong to the same moment. By 4 s the tank could
        // have rolled or settled elsewhere.
        s.T.StepUntil(() => tower.HasLanded, 3f);
        // The splash shows as the tank comes down, on the ground under it.
        var splash = s.Obj("tower/splash");
        Assert.True(splash.ActiveInHierarchy);
        Assert.True(s.Get<ParticleEffect>("tower/spray").IsPlaying);
        Assert.Equal(0f, splash.Transform.Position.Y, 2);
        // Keeps only X and Z, because the splash lies on the ground while the tank's centre is
        // above it; the height was checked on its own just before, to two decimals.
        var under = new Vector2(splash.Transform.Position.X - tank.Position.X, splash.Transform.Position.Z - tank.Position.Z);
        Assert.True(under.Length() < 1f, $"the splash is at {splash.Transform.Position}, the tank at {tank.Position}");
        s.Until(4f);
        Assert.True(tank.Transform.Up.Z > 0.9f, $"the tower did not fall ahead (its up is {tank.Transform.Up})");
        Assert.True(Vector3.Distance(leg.Position, legAt) > 1f, "the kicked stilt stayed in place");
        // The tank lands ahead of the feet it pivots on.
        Assert.InRange(tank.Position.Z - feet.Z, 3f, 5f);
        Assert.True(IsLimp(s, "outlaw"));
        Assert.True(Hips(s, "outlaw").Y < 0.5f, $"the outlaw is still up at {Hips(s, "outlaw")}");
    }

    [Fact]
    public void The_trapdoor_swings_open_under_the_person_on_it_who_drops_limp_into_the_pit_while_the_one_beside_it_stands()
    {
        using var s = new PropSceneRun("test/prop-trapdoor");
        var door = s.Get<TrapDoor>("trapdoor");
        var leaves = new[] { s.Obj("trapdoor/leafSBoard").Transform, s.Obj("trapdoor/leafNBoard").Transform };
        var lever = s.Obj("trapdoor/leverArm").Transform;
        var leverAt = lever.Up;
        // The level the people stand on, 1.2 above the trapdoor object. Hips more than 0.5 above
        // it mean standing, while hips below 0.5 in world height later mean the pit's floor.
        float stage = s.Pos("trapdoor").Y + 1.2f;
        s.Until(0.9f);
        Assert.All(leaves, l => Assert.True(l.Up.Y > 0.99f, "a leaf hangs open before the door was opened"));
        Assert.False(IsLimp(s, "diva"));
        Assert.True(Hips(s, "diva").Y > stage + 0.5f, "the person on the closed door is not standing on it");
        // Counted from 0.9 s, so the door has until about 2.4 s to open fully. The leaves and
        // lever are read at that moment, before the longer wait for the body to land.
        s.T.StepUntil(() => door.IsFullyOpen, 1.5f);
        Assert.True(IsLimp(s, "diva"));
        // Both leaves hang down at the opening's edges, leaving the hole clear, and the lever has been pulled.
        Assert.All(leaves, l => Assert.True(MathF.Abs(l.Up.Y) < 0.3f, $"a leaf is not hanging down (its up is {l.Up})"));
        // Hanging down is not enough, as a leaf could do so in the middle of the hole; its centre
        // must also be more than 0.7 from the middle along Z.
        Assert.All(leaves, l => Assert.True(MathF.Abs(l.Position.Z - s.Pos("trapdoor").Z) > 0.7f, $"a leaf hangs in the middle of the pit at {l.Position}"));
        // A lever still in its first position would give 1; below 0.6 it has turned by more than
        // 53 degrees.
        Assert.True(Vector3.Dot(lever.Up, leverAt) < 0.6f, "the lever was not pulled");
        s.Until(4f);
        var hips = Hips(s, "diva");
        var pit = s.Pos("trapdoor");
        Assert.True(hips.Y < 0.5f, $"the person did not drop to the pit's floor (hips at {hips})");
        Assert.True(MathF.Abs(hips.X - pit.X) < 0.8f && MathF.Abs(hips.Z - pit.Z) < 0.8f, $"the person is not in the pit (hips at {hips})");
        Assert.False(IsLimp(s, "beside"));
        Assert.True(Hips(s, "beside").Y > stage + 0.5f, "the person beside the trapdoor fell too");
    }

    [Fact]
    public void The_wrecking_ball_swings_on_its_chain_through_the_foreman_and_knocks_him_over()
    {
        using var s = new PropSceneRun("test/prop-wrecking-ball");
        var ball = s.Get<Rigidbody>("crane/wreckingBall");
        var pivot = s.Obj("crane/pivot").Transform.Position;
        // The chain's length is taken from the scene as it starts, so the swing is checked against
        // that and not against a fixed number.
        float chain = Vector3.Distance(ball.Position, pivot);
        s.Until(0.9f);
        var held = ball.Position;
        s.Until(2f);
        Assert.True(ball.Position.X > held.X + 1.5f, "the ball did not swing");
        // In a swing the ball keeps its distance from the pivot. The 0.15 either way allows for
        // give in the simulated joint, but a ball that broke loose and flew off would leave the
        // range.
        Assert.InRange(Vector3.Distance(ball.Position, pivot), chain - 0.15f, chain + 0.15f);
        var line = s.Get<LineRenderer>("crane/chain");
        // Point 1 of the drawn line must equal the ball's position exactly, so the chain has to be
        // redrawn after the ball has moved in the same step.
        Assert.Equal(ball.Position, line.GetPosition(1));
        s.Until(3f);
        Assert.True(IsLimp(s, "foreman"));
        // Knocked the way the ball swung (+X), onto the ground.
        Assert.True(Hips(s, "foreman").X > s.Obj("foreman").Transform.Position.X + 0.5f, "the foreman was not knocked along the swing");
        Assert.True(Hips(s, "foreman").Y < 0.5f);
    }

    [Fact]
    public void The_catapult_whips_its_arm_up_and_throws_the_boulder_and_a_limp_passenger_far_ahead()
    {
        using var s = new PropSceneRun("test/prop-catapult");
        var boulder = s.Get<Rigidbody>("catapult/boulder");
        var boulderAt = boulder.Position;
        var flyerAt = Hips(s, "flyer");
        s.Until(0.9f);
        Assert.Equal(boulderAt, boulder.Position);
        s.Until(1.6f);
        Assert.True(s.Get<Catapult>("catapult").HasThrown);
        // Only 0.6 s after the call the boulder must still be rising, which shows a lobbed throw
        // and not one merely pushed off ahead.
        Assert.True(boulder.Velocity.Y > 0f && boulder.Velocity.Z > 2f, "the boulder is not flying up and ahead");
        s.Until(4f);
        Assert.True(boulder.Position.Z > boulderAt.Z + 6f, $"the boulder only reached z = {boulder.Position.Z}");
        Assert.True(IsLimp(s, "flyer"));
        Assert.True(Hips(s, "flyer").Z > flyerAt.Z + 5f, "the passenger was not thrown");
        // This is the second catapult, the one that throws the passenger. Its boulder must stay
        // kinematic, so throwing a person must not release the boulder too.
        var stillHeld = s.Get<Rigidbody>("humanCatapult/boulder");
        Assert.True(stillHeld.IsKinematic, "a catapult with only a passenger threw a boulder too");
    }

    [Fact]
    public void The_safe_hangs_until_its_rope_is_cut_then_lands_on_the_person_below_and_raises_dust()
    {
        using var s = new PropSceneRun("test/prop-safe");
        var safe = s.Get<Rigidbody>("gantry/safe");
        var hung = safe.Position;
        s.Until(0.9f);
        // No tolerance here: while the rope is shown the safe must be held still, not sinking
        // slowly or swaying.
        Assert.Equal(hung, safe.Position);
        Assert.True(s.Obj("gantry/rope").ActiveInHierarchy);
        s.Until(3f);
        Assert.False(s.Obj("gantry/rope").ActiveInHierarchy);
        Assert.True(safe.Position.Y < 1.2f, $"the safe is still at {safe.Position.Y}");
        // The height alone could be met by a safe still falling past 1.2, so the landing flag is
        // checked with it, and the dust that goes with it.
        Assert.True(s.Get<DropWeight>("gantry/safe").HasLanded);
        Assert.True(s.Obj("gantry/dust").ActiveInHierarchy);
        Assert.True(IsLimp(s, "underSafe"));
        Assert.True(Hips(s, "underSafe").Y < 0.6f, "the person under the safe is not flat");
    }

    [Fact]
    public void The_rider_slides_down_the_cable_speeding_up_and_lets_go_limp_at_the_post()
    {
        using var s = new PropSceneRun("test/prop-zipline");
        var zip = s.Get<ZipLine>("zipline");
        var rider = s.Obj("rider").Transform;
        var top = s.Obj("zipline/top").Transform.Position;
        var bottom = s.Obj("zipline/bottom").Transform.Position;
        s.Until(0.9f);
        Assert.False(zip.IsRiding);
        s.Until(1.5f);
        Assert.True(zip.IsRiding);
        var trolley = s.Obj("zipline/trolley").Transform.Position;
        // On the cable, between its ends, with the rider hanging below the trolley.
        var along = Vector3.Normalize(bottom - top);
        // Takes away the part of the trolley's offset that runs along the cable and keeps what is
        // square to it. With a cable along Z and an offset of (0, 0.5, 3), the part along it is 3
        // and the remainder is (0, 0.5, 0), which is 0.5 off the cable.
        var off = trolley - top - along * Vector3.Dot(trolley - top, along);
        Assert.True(off.Length() < 0.01f, "the trolley left the cable");
        Assert.Equal(trolley.Y - zip.hang, rider.Position.Y, 2);
        float early = Vector3.Distance(trolley, top);
        s.Until(2f);
        float late = Vector3.Distance(s.Obj("zipline/trolley").Transform.Position, top);
        // The ride starts about 1 s in, so both distances cover about half a second. At a steady
        // speed they would be equal: with 1.5 covered by 1.5 s, the trolley must be more than 3
        // from the top at 2 s.
        Assert.True(late - early > early, "the rider does not speed up");
        s.T.StepUntil(() => zip.HasLetGo, 5f);
        Assert.True(IsLimp(s, "rider"));
        s.T.StepSeconds(1.5f);
        // Hips past the lower end of the cable show that the rider kept the speed of the ride on
        // letting go, and did not drop straight down at the post.
        Assert.True(Hips(s, "rider").Z > bottom.Z, "the rider did not fly on past the post");
    }

    [Fact]
    public void The_slide_rider_sits_at_the_top_until_the_water_opens_then_shoots_down_the_chute_and_flies_off_the_lip_limp()
    {
        using var s = new PropSceneRun("test/prop-slide");
        var slide = s.Get<Slide>("slide");
        var rider = s.Obj("rider").Transform;
        var seat = s.Pos("slide/p0");
        var lip = s.Pos("slide/p3");
        s.Until(0.9f);
        // Seated on the chute's top, facing down it, the water still off.
        Assert.False(s.Obj("slide/water").ActiveInHierarchy);
        // The rider's own position sits seatDepth below the first chute point, so that the hips
        // and not the feet come to rest on the chute. The check during the ride adds the same
        // depth back.
        Assert.True(Vector3.Distance(rider.Position, seat - Vector3.UnitY * slide.seatDepth) < 0.01f, $"the rider waits at {rider.Position}");
        Assert.True(Vector3.Dot(rider.Forward, Vector3.UnitZ) > 0.99f);
        Assert.Equal("SitSlide", s.Get<Animator>("rider").CurrentState);
        // Sitting on the floor of the chute: the hips just above it, the feet out in front, not through it.
        var hips = Hips(s, "rider");
        Assert.InRange(hips.Y - seat.Y, 0.05f, 0.35f);
        var foot = s.Get<Animator>("rider").GetBoneTransform(HumanBone.LeftFoot).Position;
        Assert.True(foot.Z > hips.Z + 0.5f, "the legs do not lie along the chute");
        Assert.True(foot.Y > seat.Y - 0.45f, "the feet hang through the chute");

        s.Until(1.1f);
        Assert.True(s.Obj("slide/water").ActiveInHierarchy);
        Assert.False(slide.IsRiding); // the push-off
        s.Until(1.6f);
        Assert.True(slide.IsRiding);
        float early = rider.Position.Z;
        // On the chute's line between its points, wherever the rider is along it.
        for (int i = 0; i < 6; i++)
        {
            // Samples up to 0.3 s of the ride in six short steps. A rider who has left the chute
            // ends the loop, since flight is not bound to its line.
            s.T.StepSeconds(0.05f);
            if (!slide.IsRiding) break;
            // Lifting the position by seatDepth gives the point that should lie on the line
            // through p0 to p3, whichever of its stretches the rider is on.
            Assert.True(OffTheChute(s, rider.Position + Vector3.UnitY * slide.seatDepth) < 0.02f, $"the rider left the chute at {rider.Position}");
        }
        s.T.StepUntil(() => slide.HasLaunched, 3f);
        Assert.True(rider.Position.Z - early > 3f, "the rider did not get down the chute");
        Assert.True(IsLimp(s, "rider"));
        Assert.True(s.Obj("slide/splash").ActiveInHierarchy);
        // The flight and the fall need time after the launch, so the landing is read two seconds
        // later.
        s.T.StepSeconds(2f);
        var landed = Hips(s, "rider");
        Assert.True(landed.Z > lip.Z + 1.5f, $"the rider only flew to z = {landed.Z}");
        Assert.True(landed.Y < 0.5f, "the rider did not come down");
        // Down on their back, not landed on their feet or sitting up.
        var head = s.Get<Animator>("rider").GetBoneTransform(HumanBone.Head).Position;
        Assert.True(head.Y < landed.Y + 0.3f, $"the rider's head is {head.Y - landed.Y:F2} above the hips");
        slide.OpenWater(); // a second opening changes nothing
        Assert.True(slide.HasLaunched);
    }

    /// <summary>
    /// The shortest distance from a point to the chute's centre line, taken as the three straight
    /// stretches from p0 to p3. Neighbouring points must not coincide, as each stretch's squared
    /// length is a divisor.
    /// </summary>
    private static float OffTheChute(PropSceneRun s, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var a = s.Pos($"slide/p{i}");
            var b = s.Pos($"slide/p{i + 1}");
            // How far along the stretch the nearest point lies, held between its two ends. For a
            // stretch from (0, 0, 0) to (0, 0, 4) and a point at (0, 1, 5), 20 / 16 gives 1.25,
            // cut to 1, so the distance is measured to the end and comes to about 1.41.
            float t = Math.Clamp(Vector3.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + (b - a) * t));
        }
        return best;
    }

    [Fact]
    public void The_trick_box_waits_shut_then_its_glove_shoots_out_on_the_scissor_and_punches_the_person_in_front_away_but_not_the_one_beside()
    {
        using var s = new PropSceneRun("test/prop-springglove");
        var box = s.Get<SpringGlove>("toyBox");
        var glove = s.Obj("toyBox/glove").Transform;
        var flapTop = s.Obj("toyBox/flapBoard").Transform;
        var shut = glove.Position;
        var flapShut = flapTop.Position;
        var slat = s.Obj("toyBox/slat0").Transform;
        var standing = Hips(s, "punched");
        s.Until(0.9f);
        Assert.Equal(shut, glove.Position);
        // A slat's forward axis runs along its length, so a Y near 1 in size means folded upright.
        // The sign is dropped because pointing up or down is equally folded.
        Assert.True(MathF.Abs(slat.Forward.Y) > 0.9f, "the shut scissor's slats do not stand folded upright");
        // shut, the glove sits inside the box, behind its front
        Assert.True(shut.Z < s.Pos("toyBox").Z + 0.5f, $"the glove shows out of the shut box at z = {shut.Z}");
        Assert.False(IsLimp(s, "punched"));
        // A quarter of a second after the call, the glove should be near the end of its stroke; it
        // is read now because it later springs back to a shorter rest.
        s.Until(1.25f);
        Assert.True(glove.Position.Z > shut.Z + 1.8f, $"the glove only came {glove.Position.Z - shut.Z} m out");
        Assert.True(MathF.Abs(glove.Position.Y - shut.Y) < 0.01f, "the glove left its line");
        // the flap swung forward and down out of the glove's way
        Assert.True(flapTop.Position.Z > flapShut.Z + 0.3f && flapTop.Position.Y < flapShut.Y - 0.3f, $"the flap is at {flapTop.Position}");
        // the scissor's slats lean down along a stretched arm
        Assert.True(MathF.Abs(slat.Forward.Y) < 0.8f, "the scissor did not stretch");
        Assert.True(IsLimp(s, "punched"), "the glove reached the person but did not knock them over");
        Assert.True(s.Obj("toyBox/burst").ActiveInHierarchy);
        s.Until(3.5f);
        var hips = Hips(s, "punched");
        Assert.True(hips.Z > standing.Z + 1.2f, $"the person was not punched away along the glove's line (hips at {hips})");
        Assert.True(hips.Y < 0.5f, "the punched person is not on the ground");
        // Checked at the end of the run, so it also covers the bounce and the second call, not
        // just the first punch.
        Assert.False(IsLimp(s, "beside"), "the person beside the glove's path was knocked over");
        Assert.Equal(1, box.Knocked); // the second call at 2 s punched nobody again
        // after its bounce the glove rests out of the box on its spring, short of full stretch
        float rest = glove.Position.Z - shut.Z;
        // At least 1.2 means the glove did not draw back into the box, and the upper bound of
        // reach means it settled within the arm's full stretch.
        Assert.InRange(rest, 1.2f, box.reach);
    }
}
