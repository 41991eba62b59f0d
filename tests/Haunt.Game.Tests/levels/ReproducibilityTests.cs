/*
 * Plays a scripted level twice from the same seed and compares the outcomes. Both runs start from
 * reset game state and a data directory of their own, advance by a fixed headless frame time, and
 * are then reduced to a hash, an object count and a frame count. The two tuples must be equal, so
 * a run that merely ends one frame later fails as well.
 */
using System.Numerics;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Levels;

/// <summary>The same seed and the same input script give the same run, to the last transform.</summary>
public class ReproducibilityTests
{
    private static string Solution(string scene) => Path.Combine(AppContext.BaseDirectory, "content", "solutions", scene + ".json");

    /// <summary>Plays a level's solution headless and hashes the pose of every object left in the world.</summary>
    private static (ulong hash, int objects, long frames) Play(string scene, int seed)
    {
        FlowWorld.ResetGameState();
        Log.EchoToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var session = GameSession.Start(new Options { Headless = true, DataDir = dir, Scene = scene, Script = Solution(scene), Seed = seed, RemoteDelay = 0f });
            long frames = 0;
            // The cap of 60 × 120 = 7200 frames keeps a script that never finishes from hanging
            // the test.
            for (; !session.Finished && frames < 60 * 120; frames++) session.Frame(GameSession.HeadlessFrameTime);
            Assert.Equal(0, session.ExitCode);
            ulong hash = 14695981039346656037UL;
            int objects = 0;
            // Hashes the raw bits with no tolerance, so even 0 and -0 differ. Because it xors and
            // then multiplies, the order of the values, and so of the walk, matters too.
            void Mix(float f) { hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL; }
            void Walk(Transform t)
            {
                objects++;
                foreach (char c in t.GameObject.Name) hash = (hash ^ c) * 1099511628211UL;
                Vector3 p = t.Position, s = t.LossyScale;
                Quaternion q = t.Rotation;
                Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W); Mix(s.X); Mix(s.Y); Mix(s.Z);
                foreach (var child in t.Children) Walk(child);
            }
            foreach (var root in session.World.ActiveScene.Roots) Walk(root.Transform);
            foreach (var root in session.World.PersistentScene.Roots) Walk(root.Transform);
            return (hash, objects, frames);
        }
        finally
        {
            Log.CloseFile();
            // The log is closed first, since an open file in the directory could block the delete;
            // a failed cleanup must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_same_seed_and_script_twice_leave_every_transform_alike()
    {
        // A level with ragdolls, flying props and a chase: the most that could drift.
        var first = Play("Level03", seed: 7);
        var second = Play("Level03", seed: 7);
        Assert.True(first.objects > 50, "the hash covers the level's objects");
        Assert.Equal(first, second);
    }
}
