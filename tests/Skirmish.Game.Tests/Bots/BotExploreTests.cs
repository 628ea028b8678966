using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Xunit.Abstractions;

namespace Skirmish.Game.Tests.Bots;

public sealed class BotExploreTests(ITestOutputHelper output)
{
    [Fact]
    public void Explore()
    {
        using var g = BotMatch.Start(1, 4);
        for (int s = 0; s < 12; s++)
        {
            g.Cluster.RunSeconds(5f);
            var lines = g.OnMaster(() => string.Join(" | ", BotDirector().Bots.Select(b => b.Brain is { } br && !br.IsDestroyed
                ? $"{b.Name} k{b.Kills} d{b.Deaths} {br.Current?.GetType().Name} hp{br.Manager.current_hp:0} at {br.transform.position} still {br.LongestStill:0.0} tgt {br.Senses.Target?.bot_name ?? br.Senses.Target?.name}"
                : $"{b.Name} none")));
            output.WriteLine($"{s * 5 + 5}s: {lines}");
        }
        var seen = g[0].Run(() => GameObject.FindGameObjectsWithTag(Names.Tags.Player).Select(a => a.GetComponent<PlayerManager>()!.bot_name ?? "person").ToList());
        output.WriteLine("client sees: " + string.Join(", ", seen));
        output.WriteLine(string.Join("\n", g.RefereeOf().Log.Messages().TakeLast(30)));
    }

    private static Skirmish.Game.Bots.BotDirector BotDirector() => Skirmish.Game.Bots.BotDirector.Instance!;
}
