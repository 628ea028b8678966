namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// Lists of pair keys for loops that call hooks, one per loop running: a hook may end pairs at once (one
/// that disables a body ends its contacts), which starts such a loop inside the other.
/// </summary>
internal sealed class KeyListPool
{
    private readonly Stack<List<long>> spare = new();

    public List<long> Rent()
    {
        if (!spare.TryPop(out var keys)) return new List<long>();
        keys.Clear();
        return keys;
    }

    public void Return(List<long> keys) => spare.Push(keys);
}
