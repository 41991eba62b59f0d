namespace Haunt.Game;

// Stub for the shop: only the members the shop calls. The services owner writes the real one.
public static class ProgressionAnalytics
{
    public enum ResourceFlow { Source, Sink }

    public static void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) { }
    public static void RewardReceivedEvent(string placement) { }
}
