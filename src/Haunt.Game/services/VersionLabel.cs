using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>Writes the game's version into the label beside it (the settings screen's small print).</summary>
public sealed class VersionLabel : Behaviour
{
    public string prefix = "version ";

    protected override void OnCreate()
    {
        var text = GetComponent<Text>();
        if (text != null) text.Value = prefix + Application.Version;
    }
}
