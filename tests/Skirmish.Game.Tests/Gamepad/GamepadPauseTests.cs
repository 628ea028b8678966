using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Game.Hud;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Gamepad;

public sealed class GamepadPauseTests
{
    [Fact]
    public void Start_opens_the_pause_menu_and_start_or_B_closes_it()
    {
        using var host = TestHosts.Create();
        var pad = new ScriptedInputDevice().ConnectPad();
        host.Context.Input.Device = pad;
        var (pause, menu) = host.Run(() =>
        {
            var m = new GameObject("PauseMenu");
            m.SetActive(false);
            var p = new GameObject("Hud").AddComponent<Pause>();
            p.menu = m;
            return (p, m);
        });
        void Tap(GamepadButton b)
        {
            pad.Press(b);
            host.Tick();
            pad.Release(b);
            host.Tick();
        }
        foreach (var close in new[] { GamepadButton.Start, GamepadButton.B })
        {
            Tap(GamepadButton.Start);
            Assert.True(pause.isPaused && menu.activeSelf);
            Tap(close);
            Assert.False(pause.isPaused || menu.activeSelf, $"{close} closes it");
        }
    }
}
