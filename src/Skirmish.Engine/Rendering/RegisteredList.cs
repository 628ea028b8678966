namespace Skirmish.Engine.Rendering;

/// <summary>Members keep their own index, so adding and removing are O(1) and the list never allocates when steady.</summary>
internal interface IRegistered
{
    int RegistrySlot { get; set; }
}

/// <summary>
/// An unordered list of enabled members. Removal swaps the last member in, so order is not stable;
/// it is only changed from enable/disable hooks, never while the renderer walks it.
/// </summary>
internal sealed class RegisteredList<T> where T : class, IRegistered
{
    private T[] items = new T[64];

    public int Count { get; private set; }

    public T this[int i] => items[i];

    public ReadOnlySpan<T> Span => items.AsSpan(0, Count);

    public void Add(T item)
    {
        if (item.RegistrySlot >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        item.RegistrySlot = Count;
        items[Count++] = item;
    }

    public void Remove(T item)
    {
        int slot = item.RegistrySlot;
        if (slot < 0 || slot >= Count || items[slot] != item) return;
        var last = items[--Count];
        items[slot] = last;
        last.RegistrySlot = slot;
        items[Count] = null!;
        item.RegistrySlot = -1;
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++) items[i].RegistrySlot = -1;
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}
