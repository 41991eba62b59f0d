using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Stand-in for the progression analytics service: progression, ad and resource events and custom dimensions.</summary>
/// <remarks>Each event is one line of analytics/progression.jsonl.</remarks>
public static class ProgressionAnalytics
{
    public enum ProgressionStatus { Start, Complete, Fail }
    public enum ResourceFlow { Source, Sink }

    public const string Service = "progression";
    public const string DefaultSdk = "default_sdk";

    [field: ThreadStatic] public static bool IsInitialized { get; private set; }

    public static void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Log.Info("Progression analytics initialised");
    }

    /// <summary>A progression event: <c>{ "type": "progression", "status": "start", "name": "level001" }</c>.</summary>
    public static void ProgressionEvent(ProgressionStatus status, string name)
    {
        var w = AnalyticsLog.Begin();
        w.WriteString("type", "progression");
        w.WriteString("status", status switch { ProgressionStatus.Start => "start", ProgressionStatus.Complete => "complete", _ => "fail" });
        w.WriteString("name", name);
        AnalyticsLog.End(Service);
    }

    /// <summary>A rewarded video paid out: <c>{ "type": "ad", "action": "reward_received", "adType": "rewarded_video", ... }</c>.</summary>
    public static void RewardReceivedEvent(string placement)
    {
        var w = AnalyticsLog.Begin();
        w.WriteString("type", "ad");
        w.WriteString("action", "reward_received");
        w.WriteString("adType", "rewarded_video");
        w.WriteString("sdk", DefaultSdk);
        w.WriteString("placement", placement);
        AnalyticsLog.End(Service);
    }

    /// <summary>A currency moved: <c>{ "type": "resource", "flow": "Source", "currency": "gems", "amount": 500, ... }</c>.</summary>
    public static void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
    {
        var w = AnalyticsLog.Begin();
        w.WriteString("type", "resource");
        w.WriteString("flow", flow == ResourceFlow.Source ? "Source" : "Sink");
        w.WriteString("currency", currency);
        w.WriteNumber("amount", amount);
        w.WriteString("itemType", itemType);
        w.WriteString("itemId", itemId);
        AnalyticsLog.End(Service);
    }

    /// <summary>Sets a custom dimension: <c>{ "type": "dimension", "index": 1, "value": "progression01" }</c>.</summary>
    public static void SetCustomDimension(int index, string value)
    {
        var w = AnalyticsLog.Begin();
        w.WriteString("type", "dimension");
        w.WriteNumber("index", index);
        w.WriteString("value", value);
        AnalyticsLog.End(Service);
    }

    internal static void Reset() => IsInitialized = false;
}
