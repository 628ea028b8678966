using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Skirmish.Net.Client;
using Skirmish.Net.Transport;
using Skirmish.Server;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Shards;

[Trait("Category", "udp")]
public class ShardedProgramTests
{
    [Fact]
    public void The_program_with_two_shards_hands_a_joiner_to_the_next_port_and_reports_each_shard()
    {
        var port = FreePorts.Udp(count: 2);
        var output = new List<string>();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(ServerOptions).Assembly.Location, "--port", port.ToString(), "--shards", "2", "--public-host", "127.0.0.1" })
            info.ArgumentList.Add(a);
        using var server = Process.Start(info)!;
        server.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var clients = new List<RoomClient>();
        try
        {
            void WaitFor(Func<bool> condition, string what)
            {
                try { RealTime.WaitUntil(condition, what, () => { foreach (var c in clients) c.Service(); }); }
                catch (TimeoutException e) { lock (output) throw new TimeoutException($"{e.Message}\n{string.Join("\n", output)}"); }
            }
            WaitFor(() => { lock (output) return output.Any(l => l.Contains("ready on UDP ports")); }, "the program listens");
            lock (output) Assert.Contains(output, l => l.Contains($"ready on UDP ports {port}, {port + 1} (2 shards; clients connect to {port})"));
            RoomClient Connect(string name)
            {
                var c = new RoomClient(new RecordingNetLog());
                c.Connect(new ClientSettings { Port = port, GameVersion = "1.0", NickName = name }, new LiteNetTransport(new LiteNetTransportOptions { UpdateTimeMs = 5 }));
                clients.Add(c);
                return c;
            }
            var ann = Connect("ann");
            var bob = Connect("bob");
            var cat = Connect("cat");
            WaitFor(() => clients.All(c => c.State == ClientState.Connected), "three connect");
            ann.CreateRoom("first");
            WaitFor(() => ann.InRoom, "ann's room, on shard 0");
            bob.CreateRoom("second");
            WaitFor(() => bob.InRoom, "bob's room, placed on shard 1");
            cat.JoinRoom("second");
            WaitFor(() => cat.InRoom && bob.CurrentRoom?.PlayerCount == 2, "cat joins bob on shard 1");
            Assert.Equal((port, port + 1, port + 1), (ann.Settings.Port, bob.Settings.Port, cat.Settings.Port));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
    }
}
