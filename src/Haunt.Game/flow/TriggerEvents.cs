using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

/// <summary>A trigger volume that fires its list whenever any collider enters it.</summary>
public sealed class TriggerEvents : Behaviour
{
    public List<MultipleEventHandler> _triggerEvents = new();

    protected override void OnTriggerEnter(Collider other) => InvokeAllEvents(_triggerEvents);

    /// <summary>Fires a list as routines of this volume; hiding the volume drops what is still pending.</summary>
    public void InvokeAllEvents(List<MultipleEventHandler> eventList) => MultipleEventHandler.FireAll(this, eventList);
}
