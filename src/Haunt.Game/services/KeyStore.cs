using Haunt.Engine.Core;
using Haunt.Engine.Storage;

namespace Haunt.Game;

/// <summary>
/// The stored key count ("Keys"), read the same way by the levels, the pickup and the chest room.
/// </summary>
/// <remarks>A stored value outside 0 to 3 (an edited or damaged preference file) is clamped, logged and
/// written back clamped, so the next read is quiet and every reader agrees on the same count.</remarks>
public static class KeyStore
{
    public const string Key = "Keys";
    public const int Max = 3;

    /// <summary>The stored key count, 0 to 3.</summary>
    public static int Read(string key = Key)
    {
        int stored = Prefs.GetInt(key, 0);
        int clamped = Math.Clamp(stored, 0, Max);
        if (clamped != stored)
        {
            Log.Warning($"Stored {key} {stored} is out of range; clamped to {clamped}");
            Prefs.SetInt(key, clamped);
        }
        return clamped;
    }

    public static void Write(int keys, string key = Key) => Prefs.SetInt(key, keys);
}
