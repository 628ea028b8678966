using Skirmish.Game.Bots;

namespace Skirmish.Game.Tests.Bots;

public sealed class BotScoreTests
{
    [Fact]
    public void Scores_read_back_as_written()
    {
        BotScore[] scores = [new("[BOT] Viper", 3, 1), new("[BOT] Ghost 2", 0, 12)];
        Assert.Equal(scores, BotScore.Read(BotScore.Write(scores)));
        Assert.Empty(BotScore.Read(BotScore.Write([])));
    }

    // The property comes from the room's master, but a reader bounds and checks it all the same.
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Viper\t1\t2")]                  // a name not marked as a bot's
    [InlineData("[BOT] Viper\t1")]               // a field missing
    [InlineData("[BOT] Viper\t-1\t2")]           // a negative count
    [InlineData("[BOT] Viper\t1\t2\t3")]         // a field too many
    [InlineData("[BOT] Viper\t99999999999\t2")]  // past an int
    [InlineData("[BOT] A name far longer than any bot's\t1\t2")]
    public void A_malformed_line_is_skipped(string? text) => Assert.Empty(BotScore.Read(text));

    [Fact]
    public void Good_lines_beside_bad_ones_are_kept_and_no_more_than_the_bound_are_read()
    {
        Assert.Equal([new BotScore("[BOT] Wolf", 2, 0)], BotScore.Read("junk\n[BOT] Wolf\t2\t0\n\t\t"));
        var many = string.Join('\n', Enumerable.Range(0, 100).Select(i => $"[BOT] B{i}\t{i}\t0"));
        Assert.Equal(BotScore.MaxLines, BotScore.Read(many).Count);
    }
}
