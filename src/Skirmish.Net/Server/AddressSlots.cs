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

    public bool IsEmpty => Connections == 0 && InFlight == 0;
}
