using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;

namespace Haunt.Game;

/// <summary>Stands in for the chest room until it is built: the three keys are spent and the player returns to the hub.</summary>
public sealed class ChestRoomPlaceholder : Behaviour
{
    public void Leave()
    {
        Prefs.SetInt("Keys", 0);
        SceneManager.LoadScene("Main");
    }
}
