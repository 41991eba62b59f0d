using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>The row of page markers under the swiper.</summary>
public sealed class PageSectionControl : Behaviour
{
    public PageSection pageSectionPrefab;
    public List<PageSection> pageSections = new();

    /// <summary>Adds <paramref name="count"/> markers and marks the first one; nothing for 0.</summary>
    public void CreateSection(int count)
    {
        if (pageSectionPrefab == null) return;
        for (int i = 0; i < count; i++)
        {
            var marker = Instantiate(pageSectionPrefab.GameObject, Transform);
            marker.SetActive(true);
            pageSections.Add(marker.GetComponent<PageSection>());
        }
        if (pageSections.Count > 0) pageSections[0].Activate(true);
        GetComponent<TileGrid>()?.Arrange();
    }

    /// <summary>Marks page <paramref name="index"/> (from 0) and unmarks the others.</summary>
    public void SelectSection(int index)
    {
        for (int i = 0; i < pageSections.Count; i++) pageSections[i].Activate(false);
        if (index >= 0 && index < pageSections.Count) pageSections[index].Activate(true);
    }
}
