using Skirmish.Client;
using Skirmish.Client.Hosting;

return ClientOptions.RunWith(args, ClientOptions.Usage, options =>
{
    GameLaunch.Install(options);
    return new ClientApp(options).Run();
});
