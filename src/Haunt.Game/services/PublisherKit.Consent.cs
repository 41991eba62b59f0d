using Haunt.Engine.Core;

namespace Haunt.Game;

public static partial class PublisherKit
{
    /// <summary>Whether consent rules apply to this user; the stand-in treats every user as covered.</summary>
    public static bool ConsentApplies { get => _consentApplies ?? true; set => _consentApplies = value; }
    [ThreadStatic] private static bool? _consentApplies;

    /// <summary>The last consent prompt asked for (kit prompt kind), or 0.</summary>
    [field: ThreadStatic] public static int LastConsentPrompt { get; private set; }

    [ThreadStatic] private static GameObject _consent;

    /// <summary>Shows the consent screen (a panel with the privacy text and a close button).</summary>
    public static void ShowConsentScreen()
    {
        EnsureStarted();
        if (!GameObject.IsAlive(_consent)) _consent = InstantiateKitPrefab("level/ConsentPanel");
        if (_consent == null) { Logger.LogError("The consent panel prefab is missing"); return; }
        _consent.SetActive(true);
        LogEvent("consent_screen_shown");
    }

    /// <summary>Asks for the consent prompt of the given kind.</summary>
    public static void ShowConsentPrompt(int kind)
    {
        LastConsentPrompt = kind;
        LogEvent("consent_prompt_shown", [new("kind", (long)kind)]);
    }

    private static void ResetSettings()
    {
        ConsentApplies = true;
        LastConsentPrompt = 0;
        _consent = null;
    }
}
