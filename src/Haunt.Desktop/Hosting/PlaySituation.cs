/*
 * Builds the one-line account of the game's state that ScriptRunner puts at the end of a failed
 * step's message. Describe looks everything up in the world at the moment of the call and passes
 * one StringBuilder through the helpers, so the order of the calls is the order of the text. It
 * keeps no state between calls and only reads the game's objects.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Haunt.Engine.Core;
using Haunt.Game;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// What the game was doing at a moment, in one line for a failed script step: the scene, what the player
/// steers and where (a possessed body with its countdown, or the bare ghost), who sees, chases or caught the
/// ghost, and the panels shown.
/// </summary>
public static class PlaySituation
{
    /// <summary>The panels and prompts a script waits for, in the order they are named.</summary>
    private static readonly string[] Panels = ["PlayButton", "WinPanel", "FailPanel", "GiftPanel", "VipPanel", "AdOverlay", "ShopCloseButton", "SettingsCloseButton"];

    public static string Describe(World world)
    {
        var sb = new StringBuilder();
        sb.Append("scene ").Append(world.ActiveScene?.Name ?? "none");
        var player = world.FindFirst<PlayerSystem>();
        if (player != null) DescribePlayer(sb, player);
        var people = new List<NPCSystem>();
        world.FindAll(people);
        DescribeWatchers(sb, player, people);
        var shown = new List<string>();
        foreach (var name in Panels)
            if (world.FindObject(name, includeInactive: false) is { ActiveInHierarchy: true }) shown.Add(name);
        sb.Append(shown.Count == 0 ? "; no panel shown" : "; shown: " + string.Join(", ", shown));
        return sb.ToString();
    }

    private static void DescribePlayer(StringBuilder sb, PlayerSystem player)
    {
        if (player.isPossess && player.currentNPC != null)
        {
            var body = player.currentNPC;
            sb.Append("; steering ").Append(body.GameObject.Name);
            if (body.behaviorStyles._guard) sb.Append(" (the end actor)");
            sb.Append(" at ").Append(Where(body.Transform.Position));
            // The countdown is timer minus currentTimer, held at zero so an overrun never prints a
            // negative time: 10 and 10.2 give "0.0 s left". A _guard body gets no countdown.
            if (!body.behaviorStyles._guard)
                sb.Append(", countdown ").Append(Seconds(Math.Max(0f, player.timer - player.currentTimer))).Append(" left");
            return;
        }
        sb.Append("; bare ghost at ").Append(Where(player.Transform.Position));
        // Being stopped hides any charge; a possessableNPC counts only while its _possess style is
        // set.
        if (!player.active) sb.Append(", stopped");
        else if (player.possessableNPC != null && player.possessableNPC.behaviorStyles._possess)
            sb.Append(", charging on ").Append(player.possessableNPC.GameObject.Name)
              .Append(' ').Append(Seconds(player.currentPossessTime)).Append(" of ").Append(Seconds(player.possessTime));
    }

    private static void DescribeWatchers(StringBuilder sb, PlayerSystem? player, List<NPCSystem> people)
    {
        foreach (var npc in people)
        {
            var styles = npc.behaviorStyles;
            // The first match wins, so each NPC adds at most one phrase: a shooter is reported as
            // such even while its behaviour is Catch or Attack.
            if (styles.isShooter) { sb.Append("; shot by ").Append(npc.GameObject.Name); continue; }
            if (npc.currentBehaviour == NPCSystem.Behaviours.Catch) { sb.Append("; caught by ").Append(npc.GameObject.Name); continue; }
            if (npc.currentBehaviour == NPCSystem.Behaviours.Attack) { sb.Append("; chased by ").Append(npc.GameObject.Name); continue; }
            var cone = npc.fieldOfView;
            // Sightings count only against the bare ghost, so a possessing player gets no "seen
            // by" phrases, though the three above still appear.
            if (cone == null || player == null || player.isPossess || cone.visibleTargets.Count == 0) continue;
            sb.Append("; seen by ").Append(npc.GameObject.Name).Append(' ')
              .Append(Seconds(cone.currentReactionTime)).Append(" of ").Append(Seconds(cone.reactionTime));
        }
    }

    /// <summary>
    /// The third format section also takes values that round to zero, so -0.04 prints as 0.0, not
    /// -0.0. The invariant culture keeps the decimal point distinct from the separating commas.
    /// </summary>
    private static string Where(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0;-0.0;0.0}, {p.Y:0.0;-0.0;0.0}, {p.Z:0.0;-0.0;0.0})");

    private static string Seconds(float s) => string.Create(CultureInfo.InvariantCulture, $"{s:0.0} s");
}
