using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// Points the way to the level's end zone while its marker shows (from the moment the end actor is possessed):
/// a marker at the screen's edge toward the zone whenever it is out of view. In view, the zone's own glowing
/// disc and arrow show it.
/// </summary>
/// <remarks>Sits on the zone's marker, which the level's lists show and hide; a list that hides every
/// indicator does not hide this one while the marker shows.</remarks>
public sealed class EndZoneGuide : Behaviour
{
    public TargetObject zone;

    protected override void OnEnabled() => zone?.ActivateIndicator();

    protected override void OnDisabled()
    {
        if (zone?.indicator != null && !zone.indicator.IsDestroyed) zone.indicator.GameObject.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        var indicator = zone?.indicator;
        if (indicator == null || indicator.IsDestroyed) return;
        if (!indicator.GameObject.ActiveSelf) indicator.GameObject.SetActive(true);
        // With the zone in view its glowing disc and arrow say enough.
        if (!indicator.BaseInView) return;
        indicator.onScreenMarker?.SetActive(false);
        indicator.offScreenMarker?.SetActive(false);
    }
}
