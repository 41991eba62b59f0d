using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// The descriptor of one level scene: its name, its three scripted lists and its level-end settings.
/// </summary>
public sealed class Level : Behaviour
{
    /// <summary>The end actor's move when it reaches the level-end trigger.</summary>
    public enum LevelEndAction { Punch = 0, PushButton = 1, Default = 2 }

    public string levelName = "";
    /// <summary>The end-gag list: the end actor reached the level-end trigger.</summary>
    public List<MultipleEventHandler> _events = new();
    /// <summary>The end-mission list: the ghost possessed the end actor.</summary>
    public List<MultipleEventHandler> _levelEndEvents = new();
    /// <summary>The start list: the player tapped to play.</summary>
    public List<MultipleEventHandler> _levelStarEvents = new();
    public Transform target;
    public Transform policeDefaultPos;
    public LevelEndAction action;

    /// <summary>Raised when the end-mission list is fired; the level kit's ending listens.</summary>
    public event Action EndMissionFired;
    /// <summary>Raised when the end-gag list is fired; the level kit's ending listens.</summary>
    public event Action GagFired;

    /// <summary>Fires a list: each entry runs after its own delay, counted from now, as a routine of this level.</summary>
    public void InvokeAllEvents(List<MultipleEventHandler> eventList)
    {
        MultipleEventHandler.FireAll(this, eventList);
        if (eventList == _levelEndEvents) EndMissionFired?.Invoke();
        else if (eventList == _events) GagFired?.Invoke();
    }

    /// <summary>Fires the end-mission list.</summary>
    public void SetLevelEnd() => InvokeAllEvents(_levelEndEvents);

    /// <summary>Fires the end-gag list.</summary>
    public void LevelEnd() => InvokeAllEvents(_events);
}
