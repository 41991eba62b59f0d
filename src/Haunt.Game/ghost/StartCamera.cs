using System.Collections;
using Haunt.Engine.Core;

namespace Haunt.Game;

// Stub: the ghost subsystem owns the real start camera.
public sealed class StartCamera : Behaviour
{
    public IEnumerator Timer() { yield break; }
}
