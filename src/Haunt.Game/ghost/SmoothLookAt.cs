using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>Keeps its object turned toward a target; with <see cref="isY"/> it also pitches and eases the main camera's field of view.</summary>
/// <remarks>The turn allowance grows with the time since the game started, so after a while the turn is a snap.</remarks>
public sealed class SmoothLookAt : Behaviour
{
    public Transform m_Target;
    public float m_Speed;
    public bool isY;
    [NotSerialized] public Camera cam;
    public float fovSpeed = 5f;
    public float DestFov = 50f;

    protected override void OnStart()
    {
        cam = Camera.Main;
    }

    protected override void OnUpdate()
    {
        if (m_Target == null) return;
        var d = m_Target.Position - Transform.Position;
        if (isY)
        {
            if (cam != null) cam.FieldOfView = MathUtil.MoveTowards(cam.FieldOfView, DestFov, Time.DeltaTime * fovSpeed);
        }
        else d.Y = 0f;
        if (d.LengthSquared() < 1e-10f) return;
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(d), Time.TimeSinceStart * m_Speed);
    }
}
