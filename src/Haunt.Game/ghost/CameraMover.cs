using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Input;

namespace Haunt.Game;

/// <summary>Turns its camera with the pointer's axes: "Mouse X" about the vertical through <see cref="player"/>, "Mouse Y" about its own right axis.</summary>
public sealed class CameraMover : Behaviour
{
    public GameObject player;
    public float sensitivity = 1f;

    protected override void OnCreate()
    {
        player = GameObject;
    }

    protected override void OnUpdate()
    {
        float x = Input.GetAxis("Mouse X"), y = Input.GetAxis("Mouse Y");
        var pivot = player != null ? player.Transform.Position : Transform.Position;
        Transform.RotateAround(pivot, -Vector3.UnitY, x * sensitivity);
        Transform.RotateAround(Vector3.Zero, Transform.Right, y * sensitivity);
    }
}
