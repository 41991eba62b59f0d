namespace Haunt.Engine.Core;

/// <summary>
/// The world's clock: frame time (clamped at 0.1 s, scaled), the fixed physics step, time since start.
/// </summary>
/// <remarks>During physics-step callbacks <see cref="DeltaTime"/> reads the fixed step.</remarks>
public sealed class GameTime
{
    /// <summary>The longest frame the simulation accepts; longer frames are cut to this.</summary>
    public const float MaxFrameTime = 0.1f;

    internal bool InPhysicsStep;
    private float _frameDelta;

    /// <summary>Seconds of the physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Multiplies every game duration; 0 pauses the game.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Game seconds of this frame (the fixed step inside physics callbacks).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;
    /// <summary>Real seconds of this frame, unscaled (still clamped).</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the world started.</summary>
    public float TimeSinceStart => (float)TimeAsDouble;
    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    /// <summary>Game seconds of the last physics step's start.</summary>
    public float FixedTime { get; internal set; }
    public long FrameCount { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        UnscaledDeltaTime = Math.Clamp(realDelta, 0f, MaxFrameTime);
        _frameDelta = UnscaledDeltaTime * TimeScale;
        TimeAsDouble += _frameDelta;
        UnscaledTimeAsDouble += UnscaledDeltaTime;
        FrameCount++;
    }
}

/// <summary>Static access to the current world's clock, for components.</summary>
public static class Time
{
    private static GameTime Clock => World.Running.Time;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static float TimeSinceStart => Clock.TimeSinceStart;
    public static long FrameCount => Clock.FrameCount;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
