using System.Collections;
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>
/// A chain of people and objects that tip one after the other towards world −Z: people at 0.25-second
/// steps, going limp before they are pushed, objects at 0.3-second steps.
/// </summary>
/// <remarks>Each <see cref="StartDominoEffect"/> starts its own pass over the chain.</remarks>
public sealed class DominoController : Prop
{
    public Rigidbody[] dominoObjects = [];
    public Rigidbody[] dominoHips = [];

    private static readonly WaitSeconds PersonStep = new(0.25f);
    private static readonly WaitSeconds ObjectStep = new(0.3f);

    public void StartDominoEffect() => StartRoutine(DominoEffect());

    private IEnumerator DominoEffect()
    {
        for (int i = 0; i < dominoObjects.Length; i++)
        {
            var member = dominoObjects[i];
            var animator = member?.GetComponent<Animator>();
            if (i == 0)
            {
                if (animator == null) continue;
                animator.Enabled = false;
                Hips(0)?.AddForce(Vector3.UnitY * 10000f - Vector3.UnitZ * 10000f);
            }
            else if (animator != null)
            {
                animator.Enabled = false;
                yield return PersonStep;
                Hips(i)?.AddForce(Vector3.UnitY * 1000f - Vector3.UnitZ * 8000f);
            }
            else
            {
                yield return ObjectStep;
                member?.AddForce(Vector3.UnitY * 500f - Vector3.UnitZ * 1000f);
            }
        }
    }

    private Rigidbody Hips(int i) => i < dominoHips.Length ? dominoHips[i] : null;

    protected override void CheckReferences()
    {
        RequireEach(dominoObjects, nameof(dominoObjects));
        for (int i = 0; i < dominoObjects.Length; i++)
            if (dominoObjects[i]?.GetComponent<Animator>() != null && (i >= dominoHips.Length || dominoHips[i] == null))
                Report($"{nameof(dominoHips)}[{i}]", "is not set, and member " + i + " is a person");
    }
}
