using System.Text.Json;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Game;
using Haunt.Tests.Flow;

namespace Haunt.Tests.Services;

/// <summary>Start-up of the analytics services, the forwarders on the kit's streams, and the remote configuration.</summary>
public class StartupServicesTests
{
    private static readonly KeyValuePair<string, object>[] FourParameters =
        [new("count", 5L), new("skin", "crown"), new("ratio", 0.5), new("owned", true)];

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
        PublisherKit.RaiseUserAcquisitionEvent("install", [new("network", "organic")]);

        var mobile = Params(w.Analytics("mobile").Single());
        Assert.Equal(5, mobile.GetProperty("count").GetInt64());
        Assert.Equal("crown", mobile.GetProperty("skin").GetString());
        Assert.Equal(0.5, mobile.GetProperty("ratio").GetDouble());
        Assert.Equal("True", mobile.GetProperty("owned").GetString());
        Assert.Equal(["count", "skin", "ratio", "owned"], mobile.EnumerateObject().Select(p => p.Name));

        var social = w.Analytics("social").Single();
        Assert.Equal("shop_open", social.GetProperty("name").GetString());
        Assert.True(Params(social).GetProperty("owned").GetBoolean());

        var attribution = w.Analytics("attribution");
        Assert.Equal([PublisherKit.SessionStartEvent, "install"], attribution.Select(e => e.GetProperty("name").GetString()));
        Assert.All(attribution, e => Assert.Empty(Params(e).EnumerateObject()));
    }

    [Fact]
    public void Without_its_dependencies_the_mobile_service_gets_nothing_and_the_others_go_on()
    {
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
        w.T.World.LoadSceneNow("Main");
        w.T.Step();
        var first = ConfigDebug.Instance;
        var config = first.playerConfig;
        // the hub's other objects came to life beside the kept ones
        Assert.True(FlowWorld.Named("loadingText").GetComponent<Haunt.Engine.UI.Text>().IsActiveAndEnabled);
        w.T.World.LoadSceneNow("Main");
        w.T.Step();
        Assert.Same(first, ConfigDebug.Instance);
        Assert.Same(config, first.playerConfig);
        Assert.Single(ListAll<ConfigDebug>());
        Assert.Single(ListAll<SdkFirstInit>());
        Assert.Single(w.Analytics("kit").Where(e => e.GetProperty("name").GetString() == "ab_test"));
    }

    private static List<T> ListAll<T>() where T : class
    {
        var list = new List<T>();
        World.Current.FindAll(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void Remote_values_arrive_after_the_delay_turn_vip_on_and_leave_what_start_up_reported()
    {
        using var w = new FlowWorld(remoteDelay: 2f, remote: [("viplevel", "1"), ("interstitialStartLevel", "4"), ("ab_experiment_group", "B")]);
        FileStore.WriteAllText(PublisherKit.RemoteConfigFile, """{ "interstitialTimer": 12.5, "interstitialStartLevel": 2, "viplevel": "many" }""");
        SdkFirstInit.RunStartup();
        w.T.World.LoadSceneNow("Main");
        w.T.Step();
        var config = ConfigDebug.Instance.playerConfig;
        w.T.StepSeconds(PublisherKit.InitDelay + 1.9f);
        Assert.Equal(0, config.viplevel);
        w.T.StepSeconds(0.2f);

        Assert.Equal((1, 4, 12.5f, "B"), (config.viplevel, config.interstitialStartLevel, config.interstitialTimer, config.ab_experiment_group));
        Assert.Equal(1, ConfigDebug.VipLevelSetting);
        Assert.Contains(w.LogLines, l => l.StartsWith("error:") && l.Contains("'many'"));
        // start-up reported and handed over the defaults it had
        Assert.Equal((0, 0f), (PublisherKit.InterstitialStartLevel, PublisherKit.InterstitialStartTimer));
        var dims = w.Analytics("progression").Where(e => e.GetProperty("type").GetString() == "dimension").ToList();
        Assert.Equal("progression01", dims.Single().GetProperty("value").GetString());
        var abTest = w.Analytics("kit").Single(e => e.GetProperty("name").GetString() == "ab_test");
        Assert.Equal("", Params(abTest).GetProperty("ab_experiment_group").GetString());
    }

    [Fact]
    public void A_remote_file_that_is_not_json_is_logged_and_the_defaults_stay()
    {
        using var w = new FlowWorld();
        FileStore.WriteAllText(PublisherKit.RemoteConfigFile, "{ viplevel: ");
        var config = new PlayerConfig();
        PublisherKit.ApplyRemoteConfig(config);
        Assert.Equal(0, config.viplevel);
        Assert.Contains(w.LogLines, l => l.StartsWith("error:") && l.Contains(PublisherKit.RemoteConfigFile));
    }
}
