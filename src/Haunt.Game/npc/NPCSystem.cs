using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

// Stub for the ghost: only the members the ghost reads and writes. The people's subsystem owns the real one.
public sealed class NPCSystem : Behaviour
{
    public sealed class BehaviorStyles
    {
        public bool _possess;
        public bool isPossess;
        public bool _guard;
    }

    public BehaviorStyles behaviorStyles = new();
    public NavAgent agent;
    public Animator animator;
    public Image circleImage;
    public Image possessImage;
    public GameObject possessEffect;
    public GameObject possessEffectEnd;
    public RiggedRenderer meshRenderer;
    public List<MultipleEventHandler> _events = new();

    internal void SetGrayScale() { }
}
