using Haunt.Engine.Animation;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

// The end actor's move at the level-end trigger, and the grey fade of a spent body.
public sealed partial class NPCSystem
{
    protected override void OnTriggerEnter(Collider other)
    {
        var styles = behaviorStyles;
        if (!styles._guard || styles.isGuard || other == null || other.GetComponent<LevelEndTrigger>() == null) return;
        styles.isGuard = true;
        LevelEndAction();
        var level = CurrentLevel;
        level?.InvokeAllEvents(level._events);
    }

    internal void LevelEndAction()
    {
        DeActivate();
        player?.GhostOutAfterGag();
        // The camera eases into the end gag instead of snapping after the actor.
        var follow = Camera.Main != null ? Camera.Main.GetComponent<FollowCamera>() : null;
        if (follow != null) follow.smoothingTime = 0.5f;
        var level = CurrentLevel;
        if (level == null) return;
        switch (level.action)
        {
            case Level.LevelEndAction.PushButton:
                animator?.SetTrigger("ButtonPushing");
                break;
            case Level.LevelEndAction.Punch:
                animator?.SetTrigger("Punch");
                StartRoutine(_delayPunch.Restart());
                break;
        }
    }

    // Made with the person and started again, so the punch and the fade allocate nothing; neither keeps state
    // between its steps.
    private readonly StepRoutine _delayPunch, _grayFade;

    public NPCSystem()
    {
        _delayPunch = new StepRoutine(DelayPunch);
        _grayFade = new StepRoutine(SetGrayScaleRoutine);
    }

    private object DelayPunch(int step)
    {
        if (step == 0) return _punchDelay;
        AudioPlayback.Play("punch");
        CameraShake.Kick(0.7f);
        CurrentLevel?.target?.GetComponentInChildren<Animator>()?.SetTrigger("Death");
        return StepRoutine.End;
    }

    /// <summary>Fades the body to grey over about a second (the ghost calls it on leaving the body).</summary>
    internal void SetGrayScale() => StartRoutine(_grayFade.Restart());

    private object SetGrayScaleRoutine(int step)
    {
        if (step == 0) return _grayStep;
        if (grayScaleValue > 1f) { grayScaleValue = 1f; return StepRoutine.End; }
        grayScaleValue += 0.02f;
        WriteBodyFloat("_Grayscale", grayScaleValue);
        return _grayStep;
    }

    /// <summary>Writes a shader value to every material slot of the body (skin, clothes and hair alike).</summary>
    private void WriteBodyFloat(string property, float value)
    {
        if (meshRenderer == null) return;
        var materials = meshRenderer.Materials;
        for (int i = 0; i < materials.Count; i++) materials[i]?.SetFloat(property, value);
    }
}
