using System.Globalization;
using System.Text.Json;

namespace Haunt.Game;

/// <summary>The player's remote configuration; the kit fills these fields by name when it arrives.</summary>
public sealed class PlayerConfig
{
    /// <summary>The A/B test group, reported in the "ab_test" event.</summary>
    public string ab_experiment_group = "";
    /// <summary>The level number from which interstitials may play.</summary>
    public int interstitialStartLevel;
    /// <summary>Seconds after start before the first interstitial, and between two of them.</summary>
    public float interstitialTimer;
    /// <summary>1: VIP levels are offered for a video; 0: VIP levels follow the level numbers they are tied to.</summary>
    public int viplevel;

    /// <summary>The longest A/B group name taken.</summary>
    public const int MaxGroupLength = 32;

    /// <summary>
    /// Sets the field named <paramref name="key"/> from a remote value written as text. A value of the wrong
    /// kind or out of range leaves the field as it was.
    /// </summary>
    /// <returns>Null when the value was taken; otherwise why it was not.</returns>
    public string TrySet(string key, string value)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (key)
        {
            case nameof(ab_experiment_group):
                if (value.Length == 0 || value.Length > MaxGroupLength) return $"is not a group name of 1 to {MaxGroupLength} characters";
                foreach (var c in value) if (char.IsControl(c)) return "holds a control character";
                ab_experiment_group = value;
                return null;
            case nameof(interstitialStartLevel):
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, inv, out var level)) return "is not a whole number";
                if (level < 0) return "is a negative level";
                interstitialStartLevel = level;
                return null;
            case nameof(interstitialTimer):
                if (!float.TryParse(value, NumberStyles.Float, inv, out var seconds) || !float.IsFinite(seconds)) return "is not a finite number";
                if (seconds < 0f) return "is a negative time";
                interstitialTimer = seconds;
                return null;
            case nameof(viplevel):
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, inv, out var mode)) return "is not a whole number";
                if (mode is not (0 or 1)) return "is neither 0 nor 1";
                viplevel = mode;
                return null;
            default:
                return "is not a key the game uses";
        }
    }

    /// <summary>Why a value read from a JSON file as <paramref name="kind"/> is the wrong kind for <paramref name="key"/>, or null.</summary>
    /// <remarks>The group is a text (or a list of them, drawn from); the other values are numbers. Text from the
    /// command line is parsed as it stands.</remarks>
    public static string WrongKind(string key, JsonValueKind kind) => key switch
    {
        nameof(ab_experiment_group) when kind != JsonValueKind.String => "is not a text or a list of texts",
        nameof(interstitialStartLevel) or nameof(interstitialTimer) or nameof(viplevel) when kind is not (JsonValueKind.Number or JsonValueKind.String)
            => "is not a number",
        _ => null,
    };

    public void CopyTo(PlayerConfig other)
    {
        other.ab_experiment_group = ab_experiment_group;
        other.interstitialStartLevel = interstitialStartLevel;
        other.interstitialTimer = interstitialTimer;
        other.viplevel = viplevel;
    }

    /// <summary>The four values as one JSON object, under their field names.</summary>
    public string ToJson()
    {
        var values = new Dictionary<string, object>
        {
            [nameof(ab_experiment_group)] = ab_experiment_group,
            [nameof(interstitialStartLevel)] = interstitialStartLevel,
            [nameof(interstitialTimer)] = interstitialTimer,
            [nameof(viplevel)] = viplevel,
        };
        return JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true });
    }
}
