using System.Text.RegularExpressions;
using Skirmish.Engine.Input;
using Skirmish.Game.Settings;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Settings;

public sealed class KeyTableTests
{
    public static TheoryData<string> ActionIds()
    {
        var data = new TheoryData<string>();
        foreach (var a in KeyBindingTable.Actions) data.Add(a.Id);
        return data;
    }

    // What the game reads for an action: its button, or its axis at the action's sign.
    private static bool Acts(RebindableAction a) => a.IsAxis
        ? MathF.Sign(VirtualInput.GetAxisRaw(a.Input)) == a.AxisSign
        : VirtualInput.GetButton(a.Input);

    [Theory]
    [MemberData(nameof(ActionIds))]
    public void Every_action_works_from_a_key_or_a_mouse_button_it_is_rebound_to(string id)
    {
        using var host = TestHosts.Create();
        var device = new ScriptedInputDevice();
        host.Context.Input.Device = device;
        var action = KeyBindingTable.Action(id);
        foreach (var control in new[] { InputControl.Of(Key.F9), InputControl.Of(MouseButton.Middle) })
        {
            host.Run(() => GameSettings.Current.Rebind(id, control));
            host.Tick();
            Assert.False(host.Run(() => Acts(action)), $"{id} before {control}");
            if (control.Kind == InputControlKind.Key) device.Press(control.Key);
            else device.Press(control.Mouse);
            host.Tick();
            Assert.True(host.Run(() => Acts(action)), $"{id} from {control}");
            device.ReleaseAll();
            host.Tick();
            if (action.Default.Kind == InputControlKind.Key)
            {
                device.Press(action.Default.Key);
                host.Tick();
                Assert.False(host.Run(() => Acts(action)), $"{id} still on its old {action.Default}");
                device.ReleaseAll();
                host.Tick();
            }
        }
    }

    [Fact]
    public void The_defaults_conflict_nowhere_and_a_global_key_conflicts_with_every_group()
    {
        using var host = TestHosts.Create();
        var keys = host.Run(() => GameSettings.Current.Keys);
        Assert.All(KeyBindingTable.Actions, a => Assert.Empty(keys.ConflictsOf(a.Id)));

        // The use key is read on foot and in every vehicle; the aircraft keys only in their own seat.
        var cases = new (string Id, InputControl To, string[] Expected)[]
        {
            ("Use", InputControl.Of(Key.R), ["Reload"]),
            ("Use", InputControl.Of(Key.Escape), ["Pause", "Cancel"]),
            ("Descend", InputControl.Of(Key.LeftShift), []),
            ("Descend", InputControl.Of(Key.F3), ["DebugOverlay"]),
            ("YawLeft", InputControl.Of(Key.E), ["YawRight"]),
        };
        foreach (var (id, to, expected) in cases)
        {
            var found = host.Run(() => GameSettings.Current.Rebind(id, to)).Select(a => a.Id).Order();
            Assert.Equal(expected.Order(), found);
            host.Run(() => GameSettings.Current.ResetKeys());
        }
    }

    // Every key the game reads goes through the binding table, so it can be rebound and checked.
    // The settings screen reads every key while it waits for a new binding; the desktop device maps keys.
    [Fact]
    public void No_game_or_client_code_reads_a_key_outside_the_binding_table()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Skirmish.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("Skirmish.slnx");
        string[] allowed = ["SettingsScreen.cs", "RaylibInputDevice.cs", "KeyMap.cs"];
        var read = new Regex(@"\b(GetKey|GetKeyDown|GetKeyUp|IsKeyPressed|IsKeyDown|IsKeyReleased|RawKeyDown|RawKey)\s*\(", RegexOptions.Compiled);
        var found = new List<string>();
        foreach (var project in new[] { "src/Skirmish.Game", "src/Skirmish.Client", "src/Skirmish.Engine/Physics", "src/Skirmish.Engine/Scene" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, project), "*.cs", SearchOption.AllDirectories))
            {
                if (allowed.Contains(Path.GetFileName(file)) || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                    if (read.IsMatch(lines[i])) found.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {lines[i].Trim()}");
            }
        Assert.Empty(found);
    }
}
