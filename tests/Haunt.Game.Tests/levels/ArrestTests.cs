/*
 * Plays Level20 headless through a real GameSession, fed by a script of stick moves and taps
 * written to a temp data folder, and judges how the officer reaches the possessed body. Each
 * theory case splices other steps into the same script. The frame loop samples both positions
 * after every frame, and the assertions after it judge the arrest, the closest approach and
 * whether the body was displaced. Game state and logging are static, so they are set before the
 * session starts and the log is closed at the end.
 */
using System.Numerics;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Levels;

/// <summary>Level20's police, played through the real session: the officer comes for the body the ghost walks.</summary>
public class ArrestTests
{
    /// <summary>
    /// Each argument is a run of script steps that brings its own trailing comma, because it
    /// replaces WALK between two array elements; the empty string leaves the array valid.
    /// </summary>
    [Theory]
    [InlineData("")]                                                   // the body stays where the ghost took it
    [InlineData("{\"stick\": [1, -1], \"for\": 0.3},")]                 // walked towards the officer
    [InlineData("{\"stick\": [0, 1], \"for\": 0.4},")]                  // walked off: the officer goes round a plinth
    [InlineData("{\"wait\": 1.2}, {\"stick\": [1, -1], \"for\": 0.5},")] // walked into the officer's way as it comes
    public void Level20s_officer_reaches_the_body_the_ghost_stands_in_and_arrests_it_without_entering_or_shoving_it(string walk)
    {
        string dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "stand.json");
        File.WriteAllText(script, """
            [
              {"until": "PlayButton", "timeout": 10},
              {"tap": "PlayButton"},
              {"wait": 2.6},
              {"stick": [0, 1], "for": 0.93},
              {"until": "CountdownRing", "timeout": 5},
              WALK
              {"wait": 6}
            ]
            """.Replace("WALK", walk));
        try
        {
            FlowWorld.ResetGameState();
            Log.EchoToConsole = false;
            var session = GameSession.Start(new Options { Headless = true, DataDir = dir, Scene = "Level20", Script = script, RemoteDelay = 0f });
            PoliceSystem officer = null;
            NPCSystem body = null;
            Vector3 bodyAt = default;
            float closest = float.MaxValue, touch = 0f;
            // A null officer also passes the last condition, so the loop runs on until one
            // appears; it ends at the arrest, at the session's end or after 1800 frames.
            for (int frame = 0; !session.Finished && frame < 60 * 30 && officer is not { success: true }; frame++)
            {
                session.Frame(GameSession.HeadlessFrameTime);
                officer ??= session.World.FindFirst<PoliceSystem>();
                if (officer == null || !officer.IsActiveAndEnabled || officer.player?.PossessedBody is not NPCSystem possessed) continue;
                body = possessed;
                // Where the player left the body: from the officer's arrival on, nothing may move it.
                if (Vector3.Distance(officer.Transform.Position, body.Transform.Position) > 1.5f) bodyAt = body.Transform.Position;
                // Seen as circles on the floor, the two agents touch when their centres are the
                // sum of their radii apart.
                touch = officer.GetComponent<NavAgent>().Radius + body.agent.Radius;
                closest = MathF.Min(closest, Vector3.Distance(officer.Transform.Position, body.Transform.Position));
            }
            Assert.True(officer is { success: true }, $"no arrest: the officer stands at {officer?.Transform.Position}, the body at {body?.Transform.Position}");
            Assert.Equal("Model", body.GameObject.Name);
            Assert.True(closest >= touch - 0.01f, $"the officer came {closest:0.00} from the body (they touch at {touch:0.00})");
            Assert.True(Vector3.Distance(bodyAt, body.Transform.Position) < 0.01f, $"the body was moved from {bodyAt} to {body.Transform.Position}");
        }
        finally
        {
            // The log file lies in the data folder, so it is closed before the folder is deleted.
            Log.CloseFile();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
