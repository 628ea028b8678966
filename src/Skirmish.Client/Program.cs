using Skirmish.Client;
using Skirmish.Client.Hosting;

return ClientOptions.RunWith(args, ClientOptions.Usage, options =>
{
    GameLaunch.Install(options);
    var code = new ClientApp(options).Run();
    // The hosted server has stopped with the window and closed its matches: let their files be finished.
    GameLaunch.Recorder?.Dispose();
    return code;
});
