using Skirmish.Engine.Scene;

namespace Skirmish.Game.Lobby;

/// <summary>Tabs: one panel per category, exactly one shown (or none for an index outside the list).</summary>
public sealed class CategoryChange : Component
{
    public List<GameObject> category = new();

    /// <summary>The index last asked for, for the tab buttons' highlight.</summary>
    public int Current { get; private set; }

    public void ChangeCategory(int num)
    {
        foreach (var panel in category)
            if (panel.IsAlive()) panel.SetActive(false);
        Current = num;
        if (num >= 0 && num < category.Count && category[num].IsAlive()) category[num].SetActive(true);
    }
}
