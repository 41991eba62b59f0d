using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Physics;

/// <summary>
/// A scene's physics settings, written in its scene file: gravity and the pairs of layers that pass through
/// each other (<c>"ignoredLayerPairs": [[8, 12], [9, 9]]</c>). Applied when the component is enabled; when it
/// is disabled (its scene unloads) gravity is back to normal and the pairs meet again.
/// </summary>
public sealed class PhysicsSettings : Behaviour, ObjectCloner.ICloneHook
{
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    public List<int[]> IgnoredLayerPairs { get; set; } = new();

    protected override void OnEnabled()
    {
        var physics = World.Running.Physics;
        physics.Gravity = Gravity;
        foreach (var pair in IgnoredLayerPairs)
        {
            if (pair is not { Length: 2 }) throw new InvalidOperationException("a layer pair is [a, b]");
            physics.IgnoreLayerCollision(pair[0], pair[1]);
        }
    }

    protected override void OnDisabled()
    {
        var physics = World.Running.Physics;
        physics.Gravity = new Vector3(0f, -9.81f, 0f);
        foreach (var pair in IgnoredLayerPairs)
            if (pair is { Length: 2 }) physics.IgnoreLayerCollision(pair[0], pair[1], ignore: false);
    }

    void ObjectCloner.ICloneHook.CopyFrom(Component source) => PropertyCopy.Copy(source, this);
}
