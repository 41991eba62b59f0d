using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>Makes one off-screen indicator per marked object, places them all every frame, and hides them together.</summary>
public sealed class UIController : Behaviour
{
    /// <summary>The indicators' parent.</summary>
    public Canvas canvas;
    [NotSerialized] public List<TargetIndicator> targetIndicators = new();
    public Camera MainCamera;
    /// <summary>The template of one indicator.</summary>
    public GameObject TargetIndicatorPrefab;

    /// <summary>Makes a hidden indicator for <paramref name="target"/>.</summary>
    public void AddTargetIndicator(TargetObject target)
    {
        if (TargetIndicatorPrefab == null || target == null) return;
        var copy = Instantiate(TargetIndicatorPrefab, canvas != null ? canvas.Transform : Transform);
        // First on the canvas, so every panel and its dimming draws over the markers.
        copy.Transform.SetAsFirstSibling();
        var indicator = copy.GetComponent<TargetIndicator>() ?? copy.AddComponent<TargetIndicator>();
        indicator.InitialiseTargetIndicator(target.GameObject, MainCamera, canvas);
        targetIndicators.Add(indicator);
        target.indicator = indicator;
        indicator.arrow = target.arrow;
        copy.SetActive(false);
    }

    // Hidden indicators are placed too, so one shown later appears in the right spot at once.
    protected override void OnUpdate()
    {
        for (int i = 0; i < targetIndicators.Count; i++) targetIndicators[i].UpdateTargetIndicator();
    }

    protected override void OnDisabled() => DisableAllIndicator();

    /// <summary>Hides every indicator and every arrow.</summary>
    public void DisableAllIndicator()
    {
        for (int i = 0; i < targetIndicators.Count; i++)
        {
            var indicator = targetIndicators[i];
            if (indicator == null || indicator.IsDestroyed) continue;
            indicator.GameObject.SetActive(false);
            indicator.arrow?.SetActive(false);
        }
    }
}
