using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>One page marker: exactly one of its two looks is shown.</summary>
public sealed class PageSection : Behaviour
{
    public GameObject selected;
    public GameObject unselected;

    public bool IsSelected => selected != null && selected.ActiveSelf;

    public void Activate(bool isSelect)
    {
        selected?.SetActive(isSelect);
        unselected?.SetActive(!isSelect);
    }
}
