using Skirmish.Client;
using Skirmish.Client.Rendering;
using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Input;
using Skirmish.Game.Referee;
using Skirmish.Smoke.Flow;

namespace Skirmish.Smoke;

/// <summary>
/// Runs the client through the game's own way in (<see cref="SmokeFlow"/>), or a named scene for a
/// number of frames, and saves the last frame. Exit codes: 4 the screenshot was not saved, 5 the
/// game logged an error, 6 the flow gave up.
/// </summary>
public sealed class SmokeDriver(SmokeOptions smoke, ClientOptions client) : ClientDriver
{
    private SmokeFlow? flow;
    private int frame;
    private string? loadingShot = smoke.SmokeLoadingFile;

    // The script puts the soldier beside a vehicle or a wall by hand, as tests do, which the referee
    // would refuse as faster than a soldier goes; so its referee leaves movement alone.
    public override Action<EngineContext>? RefereeSetup => MovementJudge.Off;

    public override void Started(EngineContext ctx, string scene)
    {
        if (client.Scene is not null || scene == Skirmish.Client.Demo.DemoScene.Name) return;
        // The game's own way in, driven through its interface.
        var scripted = new ScriptedInputDevice();
        ctx.Input.Device = scripted;
        flow = new SmokeFlow(scripted, smoke);
    }

    public override void BeforeTick(EngineContext ctx, int windowWidth, int windowHeight) => flow?.BeforeTick(windowWidth, windowHeight);

    public override int? AfterTick(EngineContext ctx)
    {
        if (flow?.Failure is not { } failure) return null;
        Console.Error.WriteLine($"Skirmish smoke: {failure}.");
        return 6;
    }

    public override int? AfterDraw(EngineContext ctx)
    {
        if (flow?.TakeShotRequest() is { } extra)
            Console.WriteLine(Screenshot.Save(extra, out var why) ? $"Skirmish smoke: saved {extra}" : $"Skirmish smoke: {extra} not saved: {why}");
        bool last = flow is null ? ++frame >= smoke.Frames : flow.Done;
        return last ? Save(ctx, smoke.SmokeFile!) : null;
    }

    public override void LoadingDrawn(EngineContext ctx)
    {
        if (loadingShot is null || ctx.Scenes.Loading.Fraction < 0.5f) return;
        Console.WriteLine(Screenshot.Save(loadingShot, out var why)
            ? $"Skirmish smoke: loading screen at {ctx.Scenes.Loading.Fraction:P0} saved to {loadingShot}"
            : $"Skirmish smoke: {loadingShot} not saved: {why}");
        loadingShot = null;
    }

    private static int Save(EngineContext ctx, string path)
    {
        var errors = ctx.Log.Entries().Where(e => e.Level >= LogLevel.Error).ToList();
        if (!Screenshot.Save(path, out var why))
        {
            Console.Error.WriteLine($"Skirmish smoke: the screenshot could not be saved to {path}: {why}");
            return 4;
        }
        if (errors.Count > 0)
        {
            Console.Error.WriteLine($"Skirmish smoke: the scene logged {errors.Count} error(s); the first: {errors[0].Message}");
            return 5;
        }
        Console.WriteLine($"Skirmish smoke: {ctx.Clock.FrameCount} frames, screenshot saved to {Path.GetFullPath(path)}");
        return 0;
    }
}
