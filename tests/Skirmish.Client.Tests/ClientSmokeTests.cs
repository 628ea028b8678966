namespace Skirmish.Client.Tests;

/// <summary>
/// Starts the real client in its own process (raylib wants the main thread and one window per
/// process) under a virtual display, and checks what it shows.
/// </summary>
[Trait("Category", "display")]
public sealed class ClientSmokeTests
{
    /// <summary>
    /// The process id keeps parallel test runs apart, and the tag keeps tests within one run apart,
    /// so a new test needs a tag of its own.
    /// </summary>
    private static string ShotPath(string tag) => Path.Combine(Path.GetTempPath(), $"skirmish-{tag}-{Environment.ProcessId}.png");

    [DisplayFact]
    public void The_demo_scene_renders_a_lit_scene_with_a_readable_hud()
    {
        var shot = ShotPath("demo");
        // Removes a leftover picture, so that a client which saves nothing cannot pass on an old
        // one. Deleting a file that does not exist is no error.
        File.Delete(shot);
        // At the lowest level: the scene is drawn at half size and copied up to the window.
        var p = ProgramRunner.StartClient("--scene", "Demo", "--smoke", shot, "--frames", "60", "--quality", "Low");
        int code = ProgramRunner.Finish(p);
        Assert.True(code == 0, $"client exited {code}\n{ProgramRunner.OutputOf(p)}");

        var img = PngImage.Load(shot);
        // The saved picture has the window's size even though Low quality draws the scene smaller.
        // The pixel rectangle checked below relies on 1280 by 720.
        Assert.Equal((1280, 720), (img.Width, img.Height));
        ScreenChecks.ShowsAScene(img);
        // The demo's title label sits on a dark bar at the top.
        Assert.True(ScreenChecks.WhitePixels(img, 470, 22, 620, 56) > 80, "no title text found");
        // Reached only when the checks passed; after a failure the picture stays in the temp
        // folder to be looked at.
        File.Delete(shot);
    }

    [DisplayFact]
    public void A_zombies_room_fills_with_enemies_that_come_at_the_soldier()
    {
        var shot = ShotPath("zombies");
        File.Delete(shot);
        int port = ProgramRunner.FreeUdpPort();
        var p = ProgramRunner.StartClient("--smoke", shot, "--port", port.ToString(), "--nickname", "Smoke Tester", "--smoke-mode", "Zombies", "--frames", "5");
        int code = ProgramRunner.Finish(p);
        var output = ProgramRunner.OutputOf(p);
        Assert.True(code == 0, $"client exited {code}\n{output}");
        Assert.Contains("reached enemies", output);
        Assert.Contains("reached an enemy coming close", output);
        // The pack reaches the spawners' limit and no more, whichever game is master.
        Assert.Contains("at most 15 enemies at once", output);
        ScreenChecks.ShowsAScene(PngImage.Load(shot));
        File.Delete(shot);
    }

    [DisplayFact]
    public void The_menu_leads_into_a_match_where_the_soldier_walks_and_spawns_a_barrel()
    {
        var shot = ShotPath("match");
        File.Delete(shot);
        int port = ProgramRunner.FreeUdpPort();
        var p = ProgramRunner.StartClient("--smoke", shot, "--port", port.ToString(), "--nickname", "Smoke Tester", "--frames", "45");
        int code = ProgramRunner.Finish(p);
        var output = ProgramRunner.OutputOf(p);
        Assert.True(code == 0, $"client exited {code}\n{output}");
        // The stages run from the spawned soldier through the walk to the barrel; a missing line
        // tells how far the client came.
        Assert.Contains("reached the avatar and the HUD", output);
        Assert.Contains("reached a walk of two seconds", output);
        Assert.Contains("reached the barrel", output);

        var img = PngImage.Load(shot);
        ScreenChecks.ShowsAScene(img);
        // The health counter's digits in the top-left panel and the ammunition's in the bottom-right.
        Assert.True(ScreenChecks.WhitePixels(img, 70, 25, 205, 70) > 60, "no health text found");
        Assert.True(ScreenChecks.WhitePixels(img, 1065, 650, 1255, 695) > 60, "no ammunition text found");
        File.Delete(shot);
    }

    [DisplayFact]
    public void Two_clients_on_a_dedicated_server_see_each_others_soldier_name_and_chat()
    {
        int port = ProgramRunner.FreeUdpPort();
        var server = ProgramRunner.StartServer("--port", port.ToString());
        try
        {
            // The clients start only after the server reports that it is listening, so that they
            // find it on the port.
            Assert.True(ProgramRunner.WaitForOutput(server, "Server listening"), $"the server did not start\n{ProgramRunner.OutputOf(server)}");
            string shotA = ShotPath("alice"), shotB = ShotPath("bob");
            // Alice creates the room and Bob joins it, each told to expect the other's name. Both
            // must be started before either is waited for, because neither can meet the other
            // while running alone.
            var alice = ProgramRunner.StartClient("--smoke", shotA, "--port", port.ToString(), "--nickname", "Alice", "--smoke-role", "create",
                "--smoke-chat", "hello from Alice", "--smoke-expect", "Bob", "--smoke-face", "--frames", "15");
            var bob = ProgramRunner.StartClient("--smoke", shotB, "--port", port.ToString(), "--nickname", "Bob", "--smoke-role", "join",
                "--smoke-chat", "hi from Bob", "--smoke-expect", "Alice", "--smoke-face", "--frames", "15");
            int a = ProgramRunner.Finish(alice), b = ProgramRunner.Finish(bob);
            Assert.True(a == 0, $"Alice's client exited {a}\n{ProgramRunner.OutputOf(alice)}");
            Assert.True(b == 0, $"Bob's client exited {b}\n{ProgramRunner.OutputOf(bob)}");
            Assert.Contains("reached player 'Bob' and their chat line", ProgramRunner.OutputOf(alice));
            Assert.Contains("reached player 'Alice' and their chat line", ProgramRunner.OutputOf(bob));
            // Makes sure the players met on the dedicated server: a client that printed this text
            // would have hosted a server itself.
            Assert.DoesNotContain("hosting one in this process", ProgramRunner.OutputOf(alice) + ProgramRunner.OutputOf(bob));
            // Alice's picture must show Bob and Bob's must show Alice, so each direction is
            // checked separately.
            ScreenChecks.ShowsPlayer(ProgramRunner.OutputOf(alice), shotA, "Bob");
            ScreenChecks.ShowsPlayer(ProgramRunner.OutputOf(bob), shotB, "Alice");
            foreach (var f in new[] { shotA, shotB }) File.Delete(f);
        }
        finally
        {
            // Runs on failure too, so that no server outlives the test and keeps the port. The
            // whole process tree is killed so that child processes go with it.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }
}
