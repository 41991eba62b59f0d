/*
 * Registers the game assembly's component types for the shared TestWorld.
 */
using Haunt.Engine.Scenes;

namespace Haunt.Tests;

public sealed partial class TestWorld
{
    static partial void RegisterComponents() => ComponentTypes.Register(typeof(Haunt.Game.GameAssembly).Assembly);
}
