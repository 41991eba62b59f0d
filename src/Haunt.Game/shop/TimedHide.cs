using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Hides its object a while after it is shown (the not-enough-gems sign, short notices).</summary>
public sealed class TimedHide : Behaviour
{
    public float seconds = 1.5f;

    protected override void OnEnabled() => Invoke(nameof(Hide), seconds);

    public void Hide() => GameObject.SetActive(false);
}
