using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Marks an object the level may point the player to; the level's events show and hide its marker.</summary>
public sealed class TargetObject : Behaviour
{
    internal TargetIndicator indicator;
    /// <summary>An extra marker shown and hidden with the indicator (optional).</summary>
    public GameObject arrow;
    internal UIController uIController;

    protected override void OnCreate()
    {
        uIController = FindFirst<UIController>();
        uIController?.AddTargetIndicator(this);
    }

    /// <summary>Shows this target's indicator and its arrow.</summary>
    public void ActivateIndicator()
    {
        indicator?.GameObject.SetActive(true);
        arrow?.SetActive(true);
    }

    /// <summary>Hides every indicator of the level, not only this one.</summary>
    public void DeActivateIndicator() => uIController?.DisableAllIndicator();
}
