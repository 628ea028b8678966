namespace Skirmish.Net.Server;

/// <summary>What one source address holds on the server: open connections and accepts in flight.</summary>
internal sealed class AddressSlots
{
    public int Connections;
    public int InFlight;
    public double LastAccept;

    public bool IsEmpty => Connections == 0 && InFlight == 0;
}
