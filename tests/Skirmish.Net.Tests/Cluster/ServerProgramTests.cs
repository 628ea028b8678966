using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Skirmish.Net.Client;
using Skirmish.Net.Transport;
using Skirmish.Server;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Cluster;

[Trait("Category", "redis")]
public class ServerProgramTests
{
    private static Process StartServer(int port, string redis, List<string> output)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The first argument is the server assembly, which dotnet runs with the rest as its
        // options. The public address carries this program's own port, which is what lets the test
        // tell the two apart after a redirect.
        foreach (var a in new[] { typeof(ServerOptions).Assembly.Location, "--port", port.ToString(), "--redis", redis, "--public-address", $"127.0.0.1:{port}", "--room-list-interval", "0.05" })
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // Callbacks from both programs add to the same list on other threads, hence the lock; null
        // data marks the end of a stream. Draining both pipes also keeps a talkative child from
        // blocking on a full one.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [RedisFact]
    public void Two_server_programs_over_UDP_share_the_lobby_and_hand_a_player_over()
    {
        using var redis = new RedisServerProcess();
        var output = new List<string>();
        int[] ports = [FreePorts.Udp(), FreePorts.Udp()];
        var servers = ports.Select(p => StartServer(p, redis.Endpoint, output)).ToList();
        var log = new RecordingNetLog();
        var clients = new List<TestRoomClient>();
        try
        {
            void WaitFor(Func<bool> condition, string what)
            {
                try { RealTime.WaitUntil(condition, what, () => { foreach (var c in clients) c.Client.Service(); }); }
                catch (TimeoutException e) { lock (output) throw new TimeoutException($"{e.Message}\n{string.Join("\n", output)}"); }
            }
            WaitFor(() => { lock (output) return output.Count(l => l.Contains("Registered with Redis")) == 2; }, "both programs register");
            TestRoomClient Connect(int server, string name)
            {
                var c = new TestRoomClient(name, new RoomClient(log));
                c.Client.Connect(new ClientSettings { Host = "127.0.0.1", Port = ports[server], GameVersion = "1.0", NickName = name },
                    new LiteNetTransport(new LiteNetTransportOptions { UpdateTimeMs = 5 }));
                clients.Add(c);
                return c;
            }
            var ann = Connect(0, "ann");
            var bob = Connect(1, "bob");
            WaitFor(() => ann.Client.State == ClientState.Connected && bob.Client.State == ClientState.Connected, "both connect");
            ann.Client.CreateRoom("alpha");
            bob.Client.JoinLobby();
            WaitFor(() => bob.Client.RoomList.Any(r => r.Name == "alpha"), "bob's process lists alpha");
            bob.Client.JoinRoom("alpha");
            WaitFor(() => bob.Client.InRoom && ann.Client.CurrentRoom?.PlayerCount == 2, "bob handed over to ann's process");
            Assert.Equal(ports[0], bob.Client.Settings.Port);
        }
        finally
        {
            foreach (var c in clients) c.Client.Dispose();
            foreach (var s in servers)
            {
                if (!s.HasExited) s.Kill();
                s.WaitForExit();
                s.Dispose();
            }
        }
    }
}
