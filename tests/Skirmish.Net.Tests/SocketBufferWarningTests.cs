/*
 * Checks the warning about a capped socket buffer in two ways. The theory feeds fixed sizes to the
 * static method that builds the text, so its cases don't depend on the machine. The fact starts a
 * real server on loopback and compares its log with the kernel's own limit.
 */
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

/// <summary>The kernel caps socket buffers without a word; the server says so, and only then.</summary>
public class SocketBufferWarningTests
{
    [Theory]
    [InlineData(1 << 20, 2 << 20, true, null)]              // Linux granted it all (and reports double)
    [InlineData(1 << 20, 425_984, true, "208 KiB")]          // Linux's common default cap, net.core.rmem_max = 212992
    [InlineData(1 << 20, 1 << 20, false, null)]
    [InlineData(1 << 20, 65_536, false, "64 KiB")]
    public void A_capped_buffer_is_reported_with_its_size(int requested, int reported, bool linux, string? expected)
    {
        // On Linux the reported size is halved before it is compared: 425,984 / 2 = 212,992 bytes,
        // which is 208 KiB. Elsewhere it counts as it stands, so 65,536 bytes is 64 KiB.
        var warning = LiteNetTransport.SocketBufferWarning("receive", requested, reported, linux, "net.core.rmem_max");
        if (expected is null)
        {
            Assert.Null(warning);
            return;
        }
        Assert.NotNull(warning);
        Assert.Contains(expected, warning);
        Assert.Contains("1024 KiB asked for", warning);
        // The sysctl hint must appear on Linux only, with the requested size in bytes: 1 << 20 =
        // 1048576.
        Assert.Equal(linux, warning.Contains("sysctl -w net.core.rmem_max=1048576"));
    }

    [Fact]
    public void A_listening_server_on_this_machine_logs_what_its_kernel_grants()
    {
        var log = new RecordingNetLog();
        using var server = new LiteNetTransport(new LiteNetTransportOptions { ManualMode = true, BindAddress = "127.0.0.1" }, log);
        server.Listen(new NullHandler(), 0);
        var rmem = File.Exists("/proc/sys/net/core/rmem_max") ? int.Parse(File.ReadAllText("/proc/sys/net/core/rmem_max").Trim()) : -1;
        // Without the /proc file there is no limit to compare with, so the test ends here.
        if (rmem < 0) return;
        Assert.Equal(rmem < 1 << 20, log.Contains("UDP receive buffer"));
    }

    private sealed class NullHandler : ITransportHandler
    {
        public Protocol.DisconnectCause ApproveConnection(string key, string address) => Protocol.DisconnectCause.None;
        public void OnConnected(int connectionId) { }
        public void OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload) { }
        public void OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery) { }
    }
}
