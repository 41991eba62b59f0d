using Haunt.Engine.Core;
using Haunt.Engine.UI;
using EngineInput = Haunt.Engine.Input.Input;

namespace Haunt.Game;

/// <summary>
/// Lets the mouse, keyboard and gamepad steer only while the level's touch-controls canvas is on: from the
/// tap to play until the level is won or lost, and not while the level's clock is held (paused, a popup open).
/// </summary>
public sealed class TouchControls : Behaviour
{
    public Canvas canvas;

    protected override void OnCreate() => canvas ??= GetComponent<Canvas>();

    protected override void OnLateUpdate() => EngineInput.MovementEnabled = canvas != null && canvas.IsActiveAndEnabled && Time.TimeScale > 0f;

    // Hidden when the level ends: nothing steers behind the win or fail panel.
    protected override void OnDisabled() => EngineInput.MovementEnabled = false;

    // The scene is gone: other scenes steer as usual.
    protected override void OnDestroyed() => EngineInput.MovementEnabled = true;
}
