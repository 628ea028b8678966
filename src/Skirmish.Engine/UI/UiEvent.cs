using Skirmish.Engine.Core;

namespace Skirmish.Engine.UI;

/// <summary>
/// A list of handlers run in the order they were added. A handler that throws is logged and the
/// others still run, so one broken handler cannot silence a button.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = new();

    public int Count => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));
    public void RemoveListener(Action handler) => handlers.Remove(handler);
    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke()
    {
        // Copy-free iteration over a count taken first: handlers added by a handler run next time.
        int n = handlers.Count;
        for (int i = 0; i < n && i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception e) { EngineContext.CurrentOrNull?.Log.Exception(e, "UI event handler"); }
        }
    }
}
