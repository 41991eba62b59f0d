using Haunt.Engine.Core;

namespace Haunt.Game;

// Stub for the people: only the members they call. The game flow owns the real one.
public sealed class Level : Behaviour
{
    public enum LevelEndAction { Punch = 0, PushButton = 1, Default = 2 }

    public List<MultipleEventHandler> _events = new();
    public Transform target;
    public Transform policeDefaultPos;
    public LevelEndAction action;

    public void InvokeAllEvents(List<MultipleEventHandler> eventList) { }
}
