using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

// Stub for the ghost: only the member the ghost reads. The people's subsystem owns the real one.
public sealed class FieldOfView : Behaviour
{
    [NotSerialized] public MeshRenderer meshRenderer;
}
