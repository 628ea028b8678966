using Skirmish.Engine.Scene;

namespace Skirmish.Game.Core;

/// <summary>Finds a named object anywhere below a given one, hidden objects included.</summary>
public static class FindObject
{
    /// <summary>
    /// The first object named exactly <paramref name="name"/> among <paramref name="parent"/> and its
    /// descendants, in hierarchy order (the parent, then depth first, children in order); inactive
    /// objects count, because the HUD looks up panels and buttons while they are hidden.
    /// </summary>
    public static GameObject? Find(GameObject? parent, string name)
    {
        if (parent is null || parent.IsDestroyed || name is null) return null;
        return Search(parent.transform, name)?.gameObject;
    }

    private static Transform? Search(Transform t, string name)
    {
        if (string.Equals(t.name, name, StringComparison.Ordinal)) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = Search(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }
}
