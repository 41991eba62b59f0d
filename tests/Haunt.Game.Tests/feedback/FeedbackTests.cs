/*
 * Checks the sounds, music, shakes and visual effects that answer the game's events. Sounds are
 * read from the AudioPlayback queue, which is emptied by reading, so each check sees only what was
 * queued since the last one. The ghost's effects run in a small GhostWorld, the music and gem
 * tests in Level01 through FlowWorld, and the last class plays a whole level through a
 * GameSession. Effects that pulse are sampled frame by frame and judged by their peak.
 */
using System.Numerics;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Haunt.Game;
using Haunt.Game.Tests.GhostPlayer;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Feedback;

/// <summary>What the player hears and feels: the sounds of the game's events, the music, shakes, gems and the bar.</summary>
public class FeedbackTests
{
    /// <summary>
    /// Takes all waiting clips off the queue and returns their names in playing order. A second
    /// call straight after returns an empty list, so a result needed twice must be kept.
    /// </summary>
    private static List<string> Heard()
    {
        var names = new List<string>();
        while (AudioPlayback.TryDequeue(out var clip, out _)) names.Add(clip.Name);
        return names;
    }

    [Fact]
    public void Every_event_of_the_game_has_a_designed_sound_and_both_music_loops_exist()
    {
        using var t = new Haunt.Tests.TestWorld();
        foreach (var name in new[] { "charge", "flyin", "release", "alert", "shot", "catch", "punch", "crash", "crate", "win", "fail",
                                     "gem", "button", "key", "chest", "swipe", "tick" })
        {
            var clip = RenderAssets.ClipNamed(name);
            // An event sound must not loop, or it would go on after its event; the music clips
            // below must.
            Assert.True(clip != null && !clip.IsLoop, name);
        }
        foreach (var name in new[] { "music-play", "music-panel" }) Assert.True(RenderAssets.ClipNamed(name)?.IsLoop == true, name);
    }

    [Fact]
    public void A_possession_sounds_its_charge_its_fly_in_and_its_release_and_its_end_ticks_on_a_red_ring_a_red_outline_and_red_edges()
    {
        using var w = new GhostWorld();
        // The possession lasts 2.5 s, which leaves a calm second before the warning of the last
        // 1.5 s.
        w.Ghost.timer = 2.5f;
        var edges = new GameObject("Vignette").AddComponent<Image>();
        var vignette = edges.GameObject.AddComponent<CountdownVignette>();
        var npc = w.PersonAt("A", 0f);
        var ring = npc.circleImage;
        var warning = ring.GameObject.AddComponent<CountdownWarning>();
        // The ring's colour is kept from before the possession, to compare with both the calm
        // stage and the end.
        var calm = ring.Color;
        var body = npc.meshRenderer.Material;
        AudioPlayback.Clear();
        w.StepUntilInside(npc);
        // Reading the queue here also empties it, so the check for silence half a second later
        // covers only the calm stage.
        Assert.Equal(["charge", "flyin"], Heard());

        w.T.StepSeconds(0.5f);  // 2 s left: calm
        Assert.False(warning.Warning);
        Assert.Equal(calm, ring.Color);
        Assert.False(edges.Enabled);
        Assert.Equal(0.025f, body.GetFloat("_ASEOutlineWidth"));
        Assert.Empty(Heard());

        // The last 1.5 s: a red ring, ticks, and over the beats a red, wider outline and the edges glowing.
        float widest = 0f, reddest = 0f, brightestEdge = 0f;
        for (int i = 0; i < 60; i++)
        {
            w.T.Step();
            // Outline and edges swell and fade with the beats, so a single frame could fall
            // between two of them; the highest values over 60 frames are kept instead.
            widest = MathF.Max(widest, body.GetFloat("_ASEOutlineWidth"));
            // The material may not have _OutlineR set until the warning writes it, so a missing
            // value counts as 0.
            reddest = MathF.Max(reddest, body.HasFloat("_OutlineR") ? body.GetFloat("_OutlineR") : 0f);
            if (edges.Enabled) brightestEdge = MathF.Max(brightestEdge, edges.Color.A);
        }
        Assert.True(warning.Warning);
        Assert.True(ring.Color.R > 0.9f && ring.Color.G < 0.6f, $"not red: {ring.Color}");
        Assert.True(widest > 0.05f && reddest > 0.8f, $"outline {widest} red {reddest}");
        Assert.True(brightestEdge > 0.3f, $"edges {brightestEdge}");
        var ticks = Heard();
        // At least two ticks and no other sound: the release must not be heard while the
        // possession still runs.
        Assert.True(ticks.Count >= 2 && ticks.All(n => n == "tick"), string.Join(",", ticks));

        w.T.StepUntil(() => !w.Ghost.isPossess, 2f);
        // One more frame lets the ring, the edges and the outline react to the end of the
        // possession.
        w.T.Step();
        Assert.Contains("release", Heard());
        Assert.Equal(calm, ring.Color); // the ring is ready for the next body
        Assert.False(edges.Enabled);
        Assert.Equal(0f, body.GetFloat("_ASEOutlineWidth")); // the body left has no outline
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_kick_shakes_the_drawn_camera_briefly_unless_vibration_is_off(int vibration, bool shakes)
    {
        using var w = new GhostWorld();
        // Stored before the kick, so the same kick runs with the setting on and off.
        Prefs.SetInt("Vibration", vibration);
        var shake = Camera.Main.GameObject.AddComponent<CameraShake>();
        var transformBefore = Camera.Main.Transform.Position;
        w.T.Step();
        CameraShake.Kick(1f);
        float most = 0f;
        // The offset changes from frame to frame and may be near zero in any one, so the largest
        // of ten is compared.
        for (int i = 0; i < 10; i++) { w.T.Step(); most = MathF.Max(most, Camera.Main.ShakeOffset.Length()); }
        Assert.Equal(shakes, most > 0.02f);
        w.T.StepSeconds(shake.duration + 0.1f);
        // The offset must return to exactly zero, otherwise the view would stay shifted after the
        // shake.
        Assert.Equal(Vector3.Zero, Camera.Main.ShakeOffset);
    }

    /// <summary>
    /// Finds the gems by name among all images, inactive ones included, so the list holds idle gems
    /// too. Callers tell flying ones by ActiveSelf.
    /// </summary>
    private static List<GameObject> FlyingGems()
    {
        var images = new List<Image>();
        World.Current.FindAll(images, includeInactive: true);
        return images.Where(i => i.GameObject.Name == "FlyingGem").Select(i => i.GameObject).ToList();
    }

    private static FlowWorld Level01()
    {
        var flow = new FlowWorld(adsFill: false); // no interstitial over the win
        flow.T.World.LoadSceneNow("Level01");
        // A few frames let the level's objects start before a test taps or reads them.
        flow.T.Step(5);
        return flow;
    }

    [Fact]
    public void The_panel_music_plays_around_the_level_and_the_play_music_while_it_is_played()
    {
        using var flow = Level01();
        Assert.Equal("music-panel", AudioPlayback.Music?.Name);
        flow.Tap("PlayButton");
        flow.T.Step(2);
        Assert.Equal("music-play", AudioPlayback.Music?.Name);
        // The win is forced through the controller, so the music test doesn't depend on playing
        // the level.
        flow.Controller.CompleteLevel();
        flow.T.Step(2);
        Assert.Equal("music-panel", AudioPlayback.Music?.Name);
    }

    [Fact]
    public void A_won_level_flies_its_gems_into_the_counter_which_counts_up_as_they_land_and_the_bar_celebrates_the_new_slot()
    {
        using var flow = Level01();
        flow.Tap("PlayButton");
        flow.T.Step(2);
        var burst = World.Current.FindFirst<GemBurst>();
        var label = World.Current.FindObject("GemCounter", includeInactive: true).GetComponent<ItemCollector>().diamondText;
        var bar = World.Current.FindFirst<SlotCelebration>(includeInactive: true);
        // Drops the sounds of the start button and the level's opening, so win and gem below come
        // from the win itself.
        AudioPlayback.Clear();

        flow.Controller.CompleteLevel();
        flow.T.Step(3);
        Assert.True(burst.Flying);
        // The counter still reads 0 while the gems are in the air: the reward shows as they land,
        // not when it is granted.
        Assert.Equal("0", label.Value);
        Assert.Contains(FlyingGems(), g => g.ActiveSelf);
        Assert.Contains("win", Heard());

        float slotScale = 1f;
        // The condition also records the largest scale of the popping slot as it is polled.
        // Requiring a scale above 1 keeps the wait from ending before the pop has begun, when
        // nothing is popping either.
        flow.T.StepUntil(() => { if (bar.Popping >= 0) slotScale = MathF.Max(slotScale, bar.slots[bar.Popping].Transform.Parent.LocalScale.X); return !burst.Flying && bar.Popping < 0 && slotScale > 1f; }, 4f);
        // The win pays 100, and by now the last gem has landed, so the label must show the full
        // sum.
        Assert.Equal("100", label.Value);
        Assert.DoesNotContain(FlyingGems(), g => g.ActiveSelf);
        Assert.Contains("gem", Heard());
        Assert.True(slotScale > 1.2f, $"the slot did not pop: {slotScale}");
        Assert.True(bar.slots[1].ActiveSelf);
        // The slot must shrink back to its normal size, or each win would leave it enlarged.
        Assert.Equal(Vector3.One, bar.slots[1].Transform.Parent.LocalScale);
    }
}

/// <summary>The ghost's own effects, from the shipped ghost: the spell lines of every charge and the exit after the end gag.</summary>
public sealed class GhostEffectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own ghost world
    /// and Dispose ends it.
    /// </summary>
    private readonly GhostWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_charge_grows_lines_from_the_ghosts_hands_to_the_person_and_leaving_the_reach_takes_them_away()
    {
        // A two-second charge is still running after the 0.6 s step below, so the lines can be
        // seen while they are drawn.
        _w.Ghost.possessTime = 2f;
        // The second round shows that the lines come back for a new person after being taken away
        // once.
        for (int round = 0; round < 2; round++)
        {
            var npc = _w.PersonAt("P" + round, 0f);
            _w.T.StepSeconds(0.6f);
            var lines = _w.Ghost.spellLines;
            Assert.True(lines.GameObject.ActiveInHierarchy, $"round {round}: no lines");
            // The lines end 1.1 above the person's position, at chest height; position 0 of each
            // line is the hand and position 1 the target.
            var chest = npc.Transform.Position + new Vector3(0, 1.1f, 0);
            Assert.True(Vector3.Distance(chest, lines.lineL.Positions[1]) < 0.01f && Vector3.Distance(chest, lines.lineR.Positions[1]) < 0.01f);
            Assert.True(Vector3.Distance(lines.handL.Position, lines.lineL.Positions[0]) < 0.3f);

            npc.Transform.Position += new Vector3(0, 0, 6f); // out of reach
            _w.T.Step(3);
            Assert.False(lines.GameObject.ActiveInHierarchy);
            // The first person is switched off so that the ghost can't pick it again in the second
            // round.
            npc.GameObject.SetActive(false);
        }
    }

    [Fact]
    public void After_the_end_gag_starts_the_ghost_comes_out_of_the_end_actor_small_and_floats_beside_it()
    {
        var actor = _w.PersonAt("Actor", 0f);
        actor.behaviorStyles._guard = true;
        _w.StepUntilInside(actor);
        actor.LevelEndAction();
        // Stops 0.1 s before the exit is due, to show that the effect waits for ghostOutDelay.
        _w.T.StepSeconds(_w.Ghost.ghostOutDelay - 0.1f);
        Assert.False(_w.Ghost.ghostOutEffect.ActiveSelf);
        // Leaves about 2.4 s after the exit for the ghost to shrink, turn visible and reach its
        // place beside the actor.
        _w.T.StepSeconds(2.5f);
        var ghost = _w.Ghost.Transform;
        Assert.True(_w.Ghost.ghostOutEffect.ActiveInHierarchy);
        Assert.Null(ghost.Parent);                           // out of the body
        Assert.Equal(0.5f, ghost.LocalScale.X, 3);
        Assert.True(_w.Ghost.skinnedMesh.Enabled);
        Assert.True(Vector3.Distance(_w.Ghost.ghostOutPoint.Position, ghost.Position) < 0.05f);
        Assert.InRange(ghost.Position.Y - actor.Transform.Position.Y, 2.2f, 2.9f); // over the actor's head
        Assert.Equal(1f, _w.Opacity, 3);
    }
}

/// <summary>
/// Plays the shipped Level01 solution in a headless session and collects each sound the game asks
/// for. It guards against an effect that fires its sound on each frame instead of once per event.
/// </summary>
public class LevelSoundTests
{
    [Fact]
    public void Level_1_played_through_asks_for_a_handful_of_sounds_not_one_every_frame()
    {
        FlowWorld.ResetGameState();
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(AppContext.BaseDirectory, "content", "solutions", "Level01.json");
        var session = Haunt.Desktop.Hosting.GameSession.Start(new Haunt.Desktop.Hosting.Options { Headless = true, DataDir = dir, Scene = "Level01", Script = script });
        var heard = new List<string>();
        int frames = 0;
        // Ends with the script or after 7,200 frames. The queue is emptied after each frame, so
        // the list covers the whole run.
        for (; !session.Finished && frames < 60 * 120; frames++)
        {
            session.Frame(Haunt.Desktop.Hosting.GameSession.HeadlessFrameTime);
            while (AudioPlayback.TryDequeue(out var clip, out _)) heard.Add(clip.Name);
        }
        // Closed first because the log lies in the folder that is deleted next.
        Log.CloseFile();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        foreach (var name in new[] { "button", "charge", "flyin", "release", "punch", "win" }) Assert.Contains(name, heard);
        // A sound asked for on each frame would pass 60 within 60 frames; the message shows the
        // first 40 names to point to the one that repeats.
        Assert.True(heard.Count < 60, $"{heard.Count} sounds in {frames} frames: {string.Join(",", heard.Take(40))}");
    }
}
