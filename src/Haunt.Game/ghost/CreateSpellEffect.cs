using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>Draws a spell as two thin lines that grow from a pair of hands to a target over <see cref="duration"/> seconds.</summary>
/// <remarks>Starts when its object is first shown. While growing, each line's end follows its hand; its start is set once.</remarks>
public sealed class CreateSpellEffect : Behaviour
{
    public float duration = 1f;
    public LineRenderer lineL, lineR;
    [NotSerialized] public bool isDoingLine;
    public Transform handL, handR;
    public Transform target;

    /// <summary>Width of both lines.</summary>
    public float lineWidth = 0.0012f;

    protected override void OnStart()
    {
        SetUp(lineL, handL);
        SetUp(lineR, handR);
        DoLine();
    }

    private void SetUp(LineRenderer line, Transform hand)
    {
        if (line == null || hand == null) return;
        line.StartWidth = lineWidth;
        line.EndWidth = lineWidth;
        line.PositionCount = 2;
        line.SetPosition(0, hand.Position);
        line.SetPosition(1, hand.Position);
    }

    // Hiding the object drops the growth routine, so the next show may grow the lines again.
    protected override void OnDisabled() => isDoingLine = false;

    /// <summary>Grows both lines to the target again, unless they are already growing.</summary>
    public void DoLine()
    {
        if (!isDoingLine) StartRoutine(_growth.Restart());
    }

    // Made with the effect and started again, so showing the spell allocates nothing; one growth runs at a time.
    private readonly StepRoutine _growth;

    public CreateSpellEffect() => _growth = new StepRoutine(LineRoutine);
    private float _grown;

    private object LineRoutine(int step)
    {
        if (step == 0)
        {
            isDoingLine = true;
            SetPoint(lineL, 0, handL);
            SetPoint(lineR, 0, handR);
            _grown = 0f;
        }
        if (_grown < duration)
        {
            float f = MathUtil.Clamp01(_grown / duration);
            GrowTo(lineL, handL, f);
            GrowTo(lineR, handR, f);
            _grown += MathF.Min(Time.DeltaTime, duration - _grown);
            return null;
        }
        if (target != null)
        {
            if (lineL != null) lineL.SetPosition(1, target.Position);
            if (lineR != null) lineR.SetPosition(1, target.Position);
        }
        isDoingLine = false;
        return StepRoutine.End;
    }

    private static void SetPoint(LineRenderer line, int index, Transform at)
    {
        if (line != null && at != null && line.PositionCount > index) line.SetPosition(index, at.Position);
    }

    private void GrowTo(LineRenderer line, Transform hand, float f)
    {
        if (line == null || hand == null || target == null || line.PositionCount < 2) return;
        line.SetPosition(1, System.Numerics.Vector3.Lerp(hand.Position, target.Position, f));
    }
}
