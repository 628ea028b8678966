using System.Numerics;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.UI;

/// <summary>A headless host with a scripted device and one 1280x720 canvas (one unit = one pixel).</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host = TestHosts.Create();
    public readonly ScriptedInputDevice Device = new();
    public readonly Canvas Canvas;

    public UiFixture()
    {
        Input.Device = Device;
        Canvas = Host.Run(() => new GameObject("Canvas").AddComponent<Canvas>());
    }

    public InputSystem Input => Host.Context.Input;
    public UiSystem Ui => Host.Context.UI;

    /// <summary>An element with a raycast-target image at (x, y) of size (w, h) pixels from the top-left.</summary>
    public GameObject Box(string name, float x, float y, float w, float h, Transform? parent = null) => Host.Run(() =>
    {
        var go = new GameObject(name, parent ?? Canvas.transform);
        go.AddComponent<Image>();
        go.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return go;
    });

    public T Add<T>(GameObject go) where T : Component, new() => Host.Run(() => go.AddComponent<T>());

    public void MoveTo(float x, float y)
    {
        Device.MoveMouse(x, y);
        Host.Tick();
    }

    /// <summary>Press and release the left button at a point, one frame each.</summary>
    public void Click(float x, float y)
    {
        Device.MoveMouse(x, y);
        Device.Press(MouseButton.Left);
        Host.Tick();
        Device.Release(MouseButton.Left);
        Host.Tick();
    }

    public void Dispose() => Host.Dispose();
}
