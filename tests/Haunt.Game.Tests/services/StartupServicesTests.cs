/*
 * Starts the analytics services and the remote configuration as the game does, moves time past the
 * kit's start delay or the fetch delay, and compares the event streams, the log and the values in
 * force. Configuration comes in layers: shipped values, then the data folder's file, then the
 * values given at launch, each replacing single keys. Fetched values are kept for the next run,
 * and the moment of first use decides whether pacing changes now or at the next start. The A/B
 * group is drawn once for an install and stored in a file of its own.
 */
using System.Text.Json;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Game;
using Haunt.Tests.Flow;

namespace Haunt.Tests.Services;

/// <summary>Start-up of the analytics services, the forwarders on the kit's streams, and the remote configuration.</summary>
public class StartupServicesTests
{
    /// <summary>
    /// One value of each kind the forwarders must carry: a whole number, a text, a fraction and a
    /// truth value.
    /// </summary>
    private static readonly KeyValuePair<string, object>[] FourParameters =
        [new("count", 5L), new("skin", "crown"), new("ratio", 0.5), new("owned", true)];

    /// <summary>
    /// The availability is set before the start-up call, so that the mobile service meets it when
    /// it starts. On return the kit's delay has not passed yet, and the caller steps time when it
    /// wants the kit ready.
    /// </summary>
    private static FlowWorld Started(bool mobileAvailable = true)
    {
        var w = new FlowWorld();
        if (!mobileAvailable) MobileAnalytics.Availability = MobileAnalytics.DependencyStatus.UnavailableMissing;
        SdkFirstInit.RunStartup();
        return w;
    }

    private static JsonElement Params(JsonElement line) => line.GetProperty("params");

    [Fact]
    public void Once_the_kit_is_initialised_every_service_receives_the_kit_events_with_their_parameters()
    {
        using var w = Started();
        // Sent before the kit is initialised. Nothing arrives now, and the single entries checked
        // further down show that these two events are not delivered later either.
        PublisherKit.LogEvent("early", FourParameters);
        PublisherKit.RaiseUserAcquisitionEvent("early_install");
        Assert.Empty(w.Analytics("social"));
        Assert.Empty(w.Analytics("mobile"));
        Assert.Empty(w.Analytics("attribution"));

        w.T.StepSeconds(PublisherKit.InitDelay + 0.05f);
        Assert.True(SocialAppEvents.IsInitialized && AttributionService.IsStarted);
        Assert.Equal(12, AttributionService.Settings.AppToken.Length);
        Assert.Equal(AttributionService.Environment.Production, AttributionService.Settings.Environment);
        PublisherKit.LogEvent("shop_open", FourParameters);
        // The parameter is passed on purpose: the attribution stream must contain the event's name
        // with no parameters.
        PublisherKit.RaiseUserAcquisitionEvent("install", [new("network", "organic")]);

        var mobile = Params(w.Analytics("mobile").Single());
        Assert.Equal(5, mobile.GetProperty("count").GetInt64());
        Assert.Equal("crown", mobile.GetProperty("skin").GetString());
        Assert.Equal(0.5, mobile.GetProperty("ratio").GetDouble());
        // The mobile service receives a truth value as the text "True", while the social service
        // below keeps it as a real boolean.
        Assert.Equal("True", mobile.GetProperty("owned").GetString());
        Assert.Equal(["count", "skin", "ratio", "owned"], mobile.EnumerateObject().Select(p => p.Name));

        var social = w.Analytics("social").Single();
        Assert.Equal("shop_open", social.GetProperty("name").GetString());
        Assert.True(Params(social).GetProperty("owned").GetBoolean());

        var attribution = w.Analytics("attribution");
        // The kit's own session start comes first and "install" second; "early_install" is absent
        // because it was raised before the start.
        Assert.Equal([PublisherKit.SessionStartEvent, "install"], attribution.Select(e => e.GetProperty("name").GetString()));
        Assert.All(attribution, e => Assert.Empty(Params(e).EnumerateObject()));
    }

    [Fact]
    public void Without_its_dependencies_the_mobile_service_gets_nothing_and_the_others_go_on()
    {
        // Only the mobile service is made unavailable. The error line must name the status, and
        // the same event must still reach the social stream.
        using var w = Started(mobileAvailable: false);
        w.T.StepSeconds(PublisherKit.InitDelay + 0.05f);
        PublisherKit.LogEvent("level_up");
        Assert.Contains(w.LogLines, l => l.StartsWith("error:") && l.Contains("mobile analytics") && l.Contains("UnavailableMissing"));
        Assert.Empty(w.Analytics("mobile"));
        Assert.Single(w.Analytics("social"));
    }

    [Fact]
    public void The_first_config_instance_stays_across_loads_and_a_later_copy_is_destroyed()
    {
        using var w = new FlowWorld();
        SdkFirstInit.RunStartup();
        // The scene holds its own configuration and start-up objects, so the second load brings
        // copies. The step after a load gives them the chance to remove themselves.
        w.T.World.LoadSceneNow("Main");
        w.T.Step();
        var first = ConfigDebug.Instance;
        var config = first.playerConfig;
        // the hub's other objects came to life beside the kept ones
        Assert.True(FlowWorld.Named("loadingText").GetComponent<Haunt.Engine.UI.Text>().IsActiveAndEnabled);
        w.T.World.LoadSceneNow("Main");
        w.T.Step();
        Assert.Same(first, ConfigDebug.Instance);
        // The same configuration object must survive as well, since a fresh one would lose values
        // already applied.
        Assert.Same(config, first.playerConfig);
        Assert.Single(ListAll<ConfigDebug>());
        Assert.Single(ListAll<SdkFirstInit>());
        w.T.StepSeconds(PublisherKit.InitDelay + 0.1f);
        // A surviving copy would report the test group a second time, so one event also proves
        // that only one instance was at work.
        Assert.Single(w.Analytics("kit"), e => e.GetProperty("name").GetString() == "ab_test");
    }

    /// <summary>
    /// Inactive objects are included, so a copy that was merely switched off would still be
    /// counted.
    /// </summary>
    private static List<T> ListAll<T>() where T : class
    {
        var list = new List<T>();
        World.Current.FindAll(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// Takes the newest report, because a run after a restart adds its own to the same stream. It
    /// throws if no group has been reported.
    /// </summary>
    private static string AbGroupReported(FlowWorld w) =>
        Params(w.Analytics("kit").Last(e => e.GetProperty("name").GetString() == "ab_test")).GetProperty("ab_experiment_group").GetString();

    /// <summary>
    /// Lists the dimensions in the order they were sent, including those from before a restart, so
    /// a later run appends to the list.
    /// </summary>
    private static List<string> Dimensions(FlowWorld w) =>
        w.Analytics("progression").Where(e => e.GetProperty("type").GetString() == "dimension").Select(e => e.GetProperty("value").GetString()).ToList();

    /// <summary>
    /// Services first, then the first scene, then one step for the scene's objects to start; a test
    /// that prepares remote files must do so before this call.
    /// </summary>
    private static void StartUp(FlowWorld w)
    {
        SdkFirstInit.RunStartup();
        w.T.World.LoadSceneNow("Main");
        w.T.Step();
    }

    [Fact]
    public void A_fetch_that_arrives_before_the_values_are_used_is_reported_and_handed_over_at_once()
    {
        using var w = new FlowWorld(remoteDelay: 2f, remote: [("viplevel", "1"), ("interstitialStartLevel", "4"), ("ab_experiment_group", "B")]);
        // Each key tests another layer: the timer exists only here and stands at 12.5, the start
        // level 2 gives way to the launch value 4, and "many" is refused with an error while the
        // launch value 1 is taken.
        FileStore.WriteAllText(PublisherKit.RemoteConfigFile, """{ "interstitialTimer": 12.5, "interstitialStartLevel": 2, "viplevel": "many" }""");
        StartUp(w);
        var config = ConfigDebug.Instance.playerConfig;
        // The fetch lands two seconds after the kit's delay. At 1.9 nothing may have changed or
        // been reported; the next 0.2 seconds carry the run past it.
        w.T.StepSeconds(PublisherKit.InitDelay + 1.9f);
        Assert.Equal(0, config.viplevel);
        Assert.DoesNotContain(w.Analytics("kit"), e => e.GetProperty("name").GetString() == "ab_test");

        w.T.StepSeconds(0.2f);
        Assert.Equal((1, 4, 12.5f, "B"), (config.viplevel, config.interstitialStartLevel, config.interstitialTimer, config.ab_experiment_group));
        Assert.Contains(w.LogLines, l => l.StartsWith("error:") && l.Contains("\"many\""));
        // Nothing had used the values before the fetch, so they reach the kit's pacing in this
        // same run.
        Assert.Equal((4, 12.5f), (PublisherKit.InterstitialStartLevel, PublisherKit.InterstitialStartTimer));
        Assert.Equal(["progression02"], Dimensions(w));
        Assert.Equal("B", AbGroupReported(w));
    }

    [Fact]
    public void Until_a_fetch_arrives_the_shipped_values_stand_and_one_after_first_use_turns_vip_offers_on_now_and_the_rest_at_the_next_start()
    {
        (string, string)[] remote = [("viplevel", "1"), ("interstitialStartLevel", "4"), ("interstitialTimer", "12.5"), ("ab_experiment_group", "C")];
        // A delay of 100 seconds makes certain that the first use comes before the fetch.
        using var w = new FlowWorld(remoteDelay: 100f, remote: remote);
        StartUp(w);
        ConfigDebug.BeforeFirstUse(); // the first interstitial request of the run, long before the fetch
        Assert.Equal((3, 45f), (PublisherKit.InterstitialStartLevel, PublisherKit.InterstitialStartTimer));
        Assert.Equal(["progression01"], Dimensions(w));
        var shippedGroup = AbGroupReported(w);
        Assert.Contains(shippedGroup, new[] { "A", "B" });
        w.T.StepSeconds(PublisherKit.InitDelay + 100.1f);
        // Only the VIP setting follows the late fetch. Pacing stays at 3 and 45 for the rest of
        // the run, so it does not change under a player halfway through.
        Assert.Equal(1, ConfigDebug.VipLevelSetting);
        Assert.Equal((3, 45f), (PublisherKit.InterstitialStartLevel, PublisherKit.InterstitialStartTimer));

        // the next start, with no fetch of its own yet: the kept values stand, handed over at their first use
        w.Restart(options: new LaunchOptions { RemoteDelay = 60f });
        StartUp(w);
        // VIP offers read the kept value without waiting for a first use, whereas the pacing is
        // handed over by the call that follows.
        Assert.Equal(1, ConfigDebug.VipLevelSetting);
        ConfigDebug.BeforeFirstUse();
        Assert.Equal((4, 12.5f), (PublisherKit.InterstitialStartLevel, PublisherKit.InterstitialStartTimer));
        Assert.Equal(["progression01", "progression02"], Dimensions(w));
        Assert.Equal("C", AbGroupReported(w));
    }

    [Fact]
    public void A_fetch_before_first_use_replaces_the_kept_values_in_the_same_run()
    {
        using var w = new FlowWorld(remoteDelay: 0.5f, remote: ("interstitialStartLevel", "6"));
        // Stands for an earlier run's fetch. Its start level 2 is in force until the new fetch
        // brings 6.
        FileStore.WriteAllText(PublisherKit.LastFetchedFile, """{ "interstitialStartLevel": 2, "interstitialTimer": 5, "viplevel": 0, "ab_experiment_group": "A" }""");
        StartUp(w);
        Assert.Equal(2, ConfigDebug.Instance.playerConfig.interstitialStartLevel);
        w.T.StepSeconds(PublisherKit.InitDelay + 0.6f);
        // The timer returns to the shipped 45, not the kept 5: a fetch replaces the earlier set as
        // a whole, and a key it lacks falls back to the shipped value.
        Assert.Equal((6, 45f), (PublisherKit.InterstitialStartLevel, PublisherKit.InterstitialStartTimer));
    }

    private static string InstallGroup() =>
        JsonDocument.Parse(FileStore.ReadAllText(PublisherKit.InstallDrawsFile)).RootElement.GetProperty("ab_experiment_group").GetString();

    // A group list in the data folder is served over the shipped one: the install draws once from it and keeps that
    // group at every start, even while the shipped list stands before a fetch; a bad group leaves the kept one.
    [Theory]
    [InlineData("[\"C\", \"D\"]", true)]
    [InlineData("[\"\"]", false)]
    [InlineData("[]", false)]
    [InlineData("5", false)]
    [InlineData("[\"A\", 1]", false)]
    public void The_install_keeps_one_group_whichever_list_it_came_from_and_a_bad_group_is_refused_with_one_line(string local, bool taken)
    {
        using var w = new FlowWorld();
        // This first call makes the install's draw, before the local list exists, so each row asks
        // whether a later list can change a group already drawn.
        var first = PublisherKit.ServeRemoteConfig().ab_experiment_group;
        FileStore.WriteAllText(PublisherKit.RemoteConfigFile, $$"""{ "ab_experiment_group": {{local}} }""");
        // Clears the lines of the first call, so the count of six below belongs to the loop alone.
        w.LogLines.Clear();
        var groups = new List<string>();
        // Each turn takes the group from both paths, with and without the data folder's file,
        // which gives twelve groups to compare.
        for (int i = 0; i < 6; i++)
        {
            groups.Add(PublisherKit.ServeRemoteConfig().ab_experiment_group);
            var shipped = new PlayerConfig();
            PublisherKit.ApplyShippedConfig(shipped);
            groups.Add(shipped.ab_experiment_group);
        }
        Assert.All(groups, g => Assert.Equal(first, g));
        Assert.Equal(first, InstallGroup());
        // Six services of a bad list make six error lines, one each; applying the shipped values
        // does not read that list and adds none. A valid list is accepted silently even though the
        // group stays.
        if (taken) Assert.DoesNotContain(w.LogLines, l => l.StartsWith("error:"));
        else Assert.Equal(6, w.LogLines.Count(l => l.StartsWith("error:") && l.Contains("ab_experiment_group")));
    }

    [Fact]
    public void A_new_install_draws_its_group_from_the_data_folder_list_when_that_is_served()
    {
        using var w = new FlowWorld();
        // Written before the first service, so the draw itself uses this list. Six services must
        // agree on one group, and it must be C or D.
        FileStore.WriteAllText(PublisherKit.RemoteConfigFile, """{ "ab_experiment_group": ["C", "D"] }""");
        var served = Enumerable.Range(0, 6).Select(_ => PublisherKit.ServeRemoteConfig().ab_experiment_group).Distinct().ToList();
        Assert.Single(served);
        Assert.Contains(served[0], new[] { "C", "D" });
    }

    [Fact]
    public void The_service_serves_the_shipped_values_with_a_group_drawn_once_per_install()
    {
        using var w = new FlowWorld();
        var served = PublisherKit.ServeRemoteConfig();
        Assert.Equal((3, 45f, 0), (served.interstitialStartLevel, served.interstitialTimer, served.viplevel));
        Assert.Contains(served.ab_experiment_group, new[] { "A", "B" });
        Assert.Equal(served.ab_experiment_group,
            JsonDocument.Parse(FileStore.ReadAllText(PublisherKit.InstallDrawsFile)).RootElement.GetProperty("ab_experiment_group").GetString());
        // If each call drew evenly between two groups, eight matches in a row would still happen
        // about once in 256 runs, so the stored file is checked as well.
        for (int i = 0; i < 8; i++) Assert.Equal(served.ab_experiment_group, PublisherKit.ServeRemoteConfig().ab_experiment_group);
    }

    [Fact]
    public void The_data_folder_file_and_then_the_command_line_override_the_shipped_values_key_by_key()
    {
        using var w = new FlowWorld(remote: [("interstitialStartLevel", "7"), ("ab_experiment_group", "control")]);
        FileStore.WriteAllText(PublisherKit.RemoteConfigFile, """{ "interstitialTimer": 30, "interstitialStartLevel": 5 }""");
        var served = PublisherKit.ServeRemoteConfig();
        // The start level goes 3, 5, 7 through the layers, the timer stops at the file's 30, and
        // the VIP level keeps the shipped 0. The launch value "control" is accepted although the
        // shipped list does not contain it.
        Assert.Equal((7, 30f, 0, "control"), (served.interstitialStartLevel, served.interstitialTimer, served.viplevel, served.ab_experiment_group));
    }

    // A value of the wrong kind or out of range is logged, escaped, and the shipped value stays.
    [Theory]
    [InlineData("file", "interstitialStartLevel", "-2")]
    [InlineData("file", "interstitialStartLevel", "\"three\"")]
    [InlineData("file", "interstitialTimer", "true")]
    [InlineData("file", "viplevel", "2")]
    [InlineData("file", "ab_experiment_group", "\"\\u001b]0;owned\\u0007\"")]
    [InlineData("file", "ab_experiment_group", "\"\"")]
    [InlineData("option", "interstitialTimer", "NaN")]
    [InlineData("option", "interstitialTimer", "Infinity")]
    [InlineData("option", "interstitialTimer", "-1")]
    [InlineData("option", "interstitialStartLevel", "1.5")]
    [InlineData("option", "viplevel", "-1")]
    [InlineData("option", "ab_experiment_group", "\u001b[31mred")]
    public void A_remote_value_of_the_wrong_kind_or_out_of_range_is_logged_and_the_shipped_value_stays(string where, string key, string value)
    {
        using var w = where == "option" ? new FlowWorld(remote: (key, value)) : new FlowWorld();
        // A file value is pasted in as raw JSON, which is why texts carry their own quotes in the
        // rows; an option value is plain text that has to be parsed.
        if (where == "file") FileStore.WriteAllText(PublisherKit.RemoteConfigFile, $"{{ \"{key}\": {value} }}");
        var served = PublisherKit.ServeRemoteConfig();
        Assert.Equal((3, 45f, 0), (served.interstitialStartLevel, served.interstitialTimer, served.viplevel));
        Assert.Contains(served.ab_experiment_group, new[] { "A", "B" });
        // Exactly one line may name the key, so a refused value is neither passed over silently
        // nor reported twice.
        Assert.Single(w.LogLines, l => l.StartsWith("error:") && l.Contains(key));
        // Some rows contain control characters that could alter a terminal. The log must show them
        // escaped; only the tab is allowed through.
        Assert.DoesNotContain(w.LogLines, l => l.Any(c => c != '\t' && char.IsControl(c)));
    }

    [Fact]
    public void A_remote_file_that_is_not_json_is_logged_and_the_defaults_stay()
    {
        using var w = new FlowWorld();
        FileStore.WriteAllText(PublisherKit.RemoteConfigFile, "{ viplevel: ");
        var config = new PlayerConfig();
        // Applied directly to a fresh configuration: broken JSON must not throw, must leave the
        // default and must name the file in the error.
        PublisherKit.ApplyRemoteConfig(config);
        Assert.Equal(0, config.viplevel);
        Assert.Contains(w.LogLines, l => l.StartsWith("error:") && l.Contains(PublisherKit.RemoteConfigFile));
    }
}
