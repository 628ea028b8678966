using Skirmish.Client;
using Skirmish.Client.Hosting;
using Skirmish.Smoke;

// The desktop client, played by a script in place of a player; the last frame is saved as a PNG.
var smoke = new SmokeOptions();
return ClientOptions.RunWith(args, SmokeOptions.Usage, options =>
{
    if (smoke.SmokeFile is null)
    {
        Console.Error.WriteLine("Skirmish smoke: --smoke FILE.png is needed.");
        Console.Error.WriteLine(SmokeOptions.Usage);
        return 64;
    }
    // The enemy close-up places its enemy from the player's game, which only a room without a
    // referee allows; the run plays on the player-master rule unless told otherwise.
    if (smoke.SmokeEnemy is not null) options = options with { Referee = options.Referee ?? false };
    var driver = new SmokeDriver(smoke, options);
    GameLaunch.Install(options, driver);
    var code = new ClientApp(options, driver).Run();
    // The hosted server has stopped with the window and closed its matches: let their files be finished.
    GameLaunch.Recorder?.Dispose();
    return code;
}, smoke.Take);
