namespace Skirmish.Net.Transport;

/// <summary>How a message travels.</summary>
public enum NetDelivery : byte
{
    /// <summary>Reliable and ordered (fragmented when large). Everything except state streams.</summary>
    Reliable = 0,
    /// <summary>Unreliable, newest-wins: older datagrams arriving late are dropped. Not fragmented.</summary>
    Sequenced = 1,
}
