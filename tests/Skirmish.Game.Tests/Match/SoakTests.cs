using Xunit.Abstractions;

namespace Skirmish.Game.Tests.Match;

[Trait("Category", "soak")]
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void A_short_match_over_a_bad_network_ends_the_same_on_every_screen()
    {
        using var soak = new SoakMatch();
        var differences = soak.Run(playSeconds: 60, output.WriteLine);
        output.WriteLine($"messages sent {soak.MessagesSent}, received {soak.MessagesReceived}; relay forwarded {soak.Relay.Forwarded}, dropped {soak.Relay.Dropped}; largest difference while settling {soak.LargestWhileSettling}");
        Assert.Equal(0, differences);
        var r = soak.Result!;
        Assert.True(r.CarDriven, "the car was driven");
        Assert.True(r.DropperBackAsItself, "the dropped player came back as itself");
        Assert.True(r.KilledShownAway, "the killed player is shown away");
        Assert.True(r.Enemies > 0, "enemies were spawned");
        // The killed player's avatar stays while the room holds its seat, a time to live in real time.
        Assert.Equal(SoakMatch.Clients - (r.KilledSeatHeld ? 0 : 1), r.Avatars);
    }
}
