using System.Numerics;

namespace Haunt.Engine.Animation;

/// <summary>One humanoid pose: a local rotation per bone (relative to the rest pose) and an offset of the hips.</summary>
internal sealed class Pose
{
    public readonly Quaternion[] Rotations = new Quaternion[HumanBones.Count];
    public Vector3 HipsOffset;

    public Pose() => Reset();

    public void Reset()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>This pose becomes <paramref name="a"/> blended towards <paramref name="b"/> by <paramref name="t"/>.</summary>
    public void Blend(Pose a, Pose b, float t)
    {
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = Quaternion.Slerp(a.Rotations[i], b.Rotations[i], t);
        HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t);
    }
}

/// <summary>A procedural clip: curves of Euler angles (degrees) per bone and of the hips offset, over normalised time.</summary>
internal sealed class Clip
{
    /// <summary>One curve: bone, channel (0–2 the Euler X, Y, Z; 3–5 the hips offset X, Y, Z) and keys as (time 0–1, value) pairs.</summary>
    internal readonly record struct Curve(HumanBone Bone, int Channel, float[] Keys);

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    private readonly Curve[] _curves;

    public Clip(string name, float length, bool loop, params Curve[] curves)
    {
        Name = name; Length = length; Loop = loop; _curves = curves;
    }

    /// <summary>Writes the pose at normalised time <paramref name="u"/> (0–1).</summary>
    public void Sample(Pose pose, float u)
    {
        pose.Reset();
        Span<Vector3> euler = stackalloc Vector3[HumanBones.Count];
        Span<bool> touched = stackalloc bool[HumanBones.Count];
        foreach (var c in _curves)
        {
            float v = Evaluate(c.Keys, u);
            int b = (int)c.Bone;
            switch (c.Channel)
            {
                case 0: euler[b].X += v; touched[b] = true; break;
                case 1: euler[b].Y += v; touched[b] = true; break;
                case 2: euler[b].Z += v; touched[b] = true; break;
                case 3: pose.HipsOffset.X += v; break;
                case 4: pose.HipsOffset.Y += v; break;
                case 5: pose.HipsOffset.Z += v; break;
            }
        }
        for (int i = 0; i < HumanBones.Count; i++)
            if (touched[i]) pose.Rotations[i] = Core.MathUtil.FromEuler(euler[i]);
    }

    private static float Evaluate(float[] keys, float u)
    {
        if (u <= keys[0]) return keys[1];
        for (int i = 2; i < keys.Length; i += 2)
        {
            if (u > keys[i]) continue;
            float t0 = keys[i - 2], t1 = keys[i];
            float f = t1 > t0 ? (u - t0) / (t1 - t0) : 1f;
            return keys[i - 1] + (keys[i + 1] - keys[i - 1]) * f;
        }
        return keys[^1];
    }
}
