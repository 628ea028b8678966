namespace Skirmish.TestKit;

/// <summary>Collects the order in which things happened, for tests that pin an order.</summary>
public sealed class Recorder
{
    private readonly List<string> events = new();

    public IReadOnlyList<string> Events => events;

    public void Add(string e) => events.Add(e);

    public void Clear() => events.Clear();

    public override string ToString() => string.Join(", ", events);
}
