namespace Haunt.Engine.Physics;

/// <summary>Layers 0–31 as a bit mask. Scene files write it as a number or as an array of layer numbers.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers)
        {
            if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), $"layer {l} is not in 0–31");
            v |= 1 << l;
        }
        return new(v);
    }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);
}

/// <summary>How a force given to <see cref="Rigidbody.AddForce"/> acts.</summary>
public enum ForceMode
{
    /// <summary>A force over one physics step: the velocity changes by F·dt/m.</summary>
    Force,
    /// <summary>A momentum change now: the velocity changes by F/m.</summary>
    Impulse,
    /// <summary>A velocity change now, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration over one physics step: the velocity changes by F·dt.</summary>
    Acceleration,
}
