/*
 * Passes one value to its handlers in the order they were added; an exception from one is logged
 * and the next still runs.
 */
using Skirmish.Engine.Core;

namespace Skirmish.Engine.UI;

/// <summary>A list of handlers taking a value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = new();

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler) => handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));
    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);
    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        int n = handlers.Count;
        // Handlers added during the call wait for the next Invoke, and the second test ends the
        // loop if removals shorten the list.
        for (int i = 0; i < n && i < handlers.Count; i++)
        {
            try { handlers[i](value); }
            catch (Exception e) { EngineContext.CurrentOrNull?.Log.Exception(e, "UI event handler"); }
        }
    }
}
