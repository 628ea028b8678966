using Skirmish.Net.Server;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

public class ServerCommandLineTests
{
    [Fact]
    public void Each_limit_flag_reaches_the_settings_and_the_rest_keep_their_defaults()
    {
        var o = ServerOptions.Parse([
            "--max-objects-per-player", "50", "--max-rooms-per-address", "3", "--stream-budget", "20000",
            "--room-list-snapshot-interval", "2.5", "--hello-timeout", "4", "--port", "0", "--referee", "on",
        ]);
        Assert.Equal(new ServerSettings
        {
            MaxObjectsPerPlayer = 50, MaxRoomsPerAddress = 3, StreamBytesPerSecondPerSender = 20_000,
            RoomListSnapshotIntervalSeconds = 2.5, HelloTimeoutSeconds = 4, Port = 0, Referee = true,
        }, o.Settings);
        Assert.False(ServerOptions.Parse(["--referee", "off"]).Settings.Referee);
        Assert.True(ServerOptions.Parse([]).Settings.Referee);
    }

    [Fact]
    public void The_bot_flags_set_the_default_for_rooms_made_without_a_bot_choice()
    {
        Assert.Equal(new Game.Bots.BotRoomOptions(8, Game.Bots.BotDifficulty.Hard), ServerOptions.Parse(["--bots", "8", "--bot-level", "hard"]).Bots);
        Assert.Equal(Game.Bots.BotRoomOptions.Off, ServerOptions.Parse([]).Bots);
        Assert.Equal(0, ServerOptions.Parse(["--bots", "off", "--referee", "off"]).Bots.Fill);
    }

    [Theory]
    [InlineData("--stream-budget 975", "--stream-budget must be a whole number from 976")]
    [InlineData("--max-rooms-per-address 0", "--max-rooms-per-address must be a whole number from 1")]
    [InlineData("--max-objects-per-player many", "not 'many'")]
    [InlineData("--room-list-snapshot-interval NaN", "--room-list-snapshot-interval must be a number of seconds")]
    [InlineData("--room-list-snapshot-interval -1", "from 0 to 600")]
    [InlineData("--max-players 1001", "from 1 to 1000")]
    [InlineData("--stream-budget", "option --stream-budget needs a value")]
    [InlineData("--max-rooms-per-adress 3", "unknown option '--max-rooms-per-adress'")]
    [InlineData("--redis 127.0.0.1:6379", "--redis needs --public-address")]
    [InlineData("--public-address 127.0.0.5:27015", "--public-address only means something with --redis")]
    [InlineData("--redis localhost --public-address 127.0.0.5:27015", "--redis must be host:port, not 'localhost'")]
    [InlineData("--redis 127.0.0.1:6379 --public-address 127.0.0.5:99999", "--public-address must be host:port")]
    [InlineData("--metrics-port 0", "--metrics-port must be a whole number from 1")]
    [InlineData("--metrics-bind everywhere", "--metrics-bind must be an IP address")]
    [InlineData("--shards 0", "--shards must be a whole number from 1 to 64")]
    [InlineData("--referee yes", "--referee must be on or off, not 'yes'")]
    [InlineData("--bots 25", "--bots must be off or a number of soldiers from 1 to 24, not '25'")]
    [InlineData("--bots -2", "--bots must be off or a number")]
    [InlineData("--bot-level insane", "--bot-level must be easy, normal or hard, not 'insane'")]
    [InlineData("--bots 6 --referee off", "--bots needs the referee")]
    [InlineData("--redis 127.0.0.1:6379 --public-address 127.0.0.5:27015 --shards 2", "--shards above 1 and --redis do not combine")]
    [InlineData("--port 65534 --shards 4", "--port 65534 leaves no room for 4 shards (ports 65534 to 65537)")]
    [InlineData("--public-host game.example.org --shards 1", "--public-host only means something with more than one shard")]
    [InlineData("--public-host game/example --shards 2", "--public-host must be a host name or IPv4 address")]
    [InlineData("--record-max-mb 50", "--record-max-mb only means something with --record")]
    [InlineData("--record /tmp/r --record-max-mb 0", "--record-max-mb must be a whole number from 1")]
    public void Bad_values_are_refused_in_plain_words(string line, string message)
    {
        // Splitting on spaces means no argument in a row can contain one. The row with only
        // "--stream-budget" becomes a single-element array, a flag with no value after it.
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_shared_lobby_and_metrics_flags_are_read_and_metrics_stay_on_loopback_by_default()
    {
        var o = ServerOptions.Parse(["--redis", "127.0.0.2:6379", "--public-address", "game.example.org:27016", "--metrics-port", "9464"]);
        Assert.Equal(("127.0.0.2:6379", "game.example.org:27016", 9464, "127.0.0.1"), (o.Redis, o.PublicAddress, o.MetricsPort, o.MetricsBind));
        Assert.Null(ServerOptions.Parse([]).Redis);
    }

    [Fact]
    public void Recording_is_off_unless_a_folder_is_given_and_its_bound_is_read()
    {
        Assert.Null(ServerOptions.Parse([]).RecordDirectory);
        var o = ServerOptions.Parse(["--record", "recs", "--record-max-mb", "200"]);
        Assert.Equal((Path.GetFullPath("recs"), 200), (o.RecordDirectory, o.RecordMaxMb));
    }

    [Fact]
    public void Shards_default_to_one_per_core_up_to_four_and_to_one_with_redis()
    {
        // One core gives 1 shard, two give 2, and sixteen still give 4. The expected value is
        // computed from the machine running the test.
        Assert.Equal(Math.Clamp(Environment.ProcessorCount, 1, 4), ServerOptions.Parse([]).Shards);
        // With --redis the default must drop to 1 whatever the core count, because more than one
        // shard together with --redis is refused.
        Assert.Equal(1, ServerOptions.Parse(["--redis", "127.0.0.2:6379", "--public-address", "game.example.org:27016"]).Shards);
        var o = ServerOptions.Parse(["--shards", "3", "--public-host", "game.example.org"]);
        Assert.Equal((3, "game.example.org"), (o.Shards, o.PublicHost));
    }

    [Fact]
    public void Help_names_the_limit_flags_with_the_defaults_in_force()
    {
        // The space added after each name makes the match end there, so a longer flag that merely
        // starts the same way does not count.
        foreach (var flag in new[] { "--max-objects-per-player", "--max-rooms-per-address", "--stream-budget", "--room-list-snapshot-interval" })
            Assert.Contains(flag + " ", ServerOptions.Usage);
        // The expected number is read from a new ServerSettings, so changing a default without the
        // help text following it fails the test.
        Assert.Contains($"(default {new ServerSettings().StreamBytesPerSecondPerSender})", ServerOptions.Usage);
        Assert.Contains($"(default {new ServerSettings().MaxRoomsPerAddress})", ServerOptions.Usage);
    }
}
