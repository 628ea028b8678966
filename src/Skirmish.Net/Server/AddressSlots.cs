namespace Skirmish.Net.Server;

/// <summary>What one source address holds on the server: open connections, accepts in flight, and handshakes not yet proven.</summary>
internal sealed class AddressSlots
{
    public int Connections;
    public int InFlight;
    // Connections (counted in Connections too) that have sent nothing yet.
    public int HalfOpen;

    public int Pending => InFlight + HalfOpen;
    public double LastAccept;

    // What the shared limits were last told this address holds here (connections with accepts in flight, and pending).
    public int SharedConnections, SharedPending;

    public bool IsEmpty => Connections == 0 && InFlight == 0;
}
