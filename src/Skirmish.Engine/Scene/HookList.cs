namespace Skirmish.Engine.Scene;

/// <summary>
/// The components that receive one per-step or per-frame hook, in the order they were enabled.
/// Removal leaves a hole that is closed after the current pass, so a hook may add or remove
/// components while the list runs without allocating.
/// </summary>
internal sealed class HookList(Func<Component, int> getSlot, Action<Component, int> setSlot)
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;

    public int Count => count;

    public void Add(Component c)
    {
        if (getSlot(c) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        setSlot(c, count);
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = getSlot(c);
        if (slot < 0) return;
        items[slot] = null;
        setSlot(c, -1);
        holes++;
    }

    /// <summary>Calls <paramref name="hook"/> on every member present when the pass began.</summary>
    public void Run(Action<Component> hook, Diagnostics.DebugLog log)
    {
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is null) continue;
            try { hook(c); }
            catch (Exception e) { log.Exception(e, $"{c.GetType().Name} on '{SafeName(c)}'"); }
        }
        Compact();
    }

    private void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            items[w] = c;
            setSlot(c, w);
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    private static string SafeName(Component c) => c.gameObject?.name ?? "?";
}
