using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Hud;

/// <summary>
/// F12 saves the frame as "SceenGrab00.png", "SceenGrab01.png", … in the host's screenshot folder.
/// Numbering goes on after the highest number already there, so no run overwrites an earlier
/// picture; the log names the file the host really wrote, and a failed write says so in the log and
/// on the HUD.
/// </summary>
public sealed class ScreenCap : Component
{
    public const string CapturedText = "Frame Captured, saved as ";

    public int _index;
    /// <summary>The screenshot key's default; the binding table's "Screenshot" decides, so it can be rebound.</summary>
    public Key _captureKey = Key.F12;
    public string _fileTitle = "SceenGrab";
    public AudioClip? _captureSound;

    private AudioSource? source;
    private RenderWorld? world;
    private readonly Action<string, string?, string?> finished;

    public ScreenCap() => finished = OnFinished;

    protected override void OnEnable()
    {
        world = gameObject.Context.Rendering;
        world.ScreenshotFinished += finished;
    }

    protected override void OnDisable()
    {
        if (world is not null) world.ScreenshotFinished -= finished;
    }

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        if (_captureSound is not null && source is null)
        {
            source = gameObject.AddComponent<AudioSource>();
            source.playOnAwake = false;
        }
    }

    protected override void Update()
    {
        if (!VirtualInput.GetButtonDown(Core.Names.Inputs.Screenshot)) return;
        var rendering = gameObject.Context.Rendering;
        _index = Math.Max(_index, ScreenshotFiles.NextIndex(rendering.ScreenshotFolder, _fileTitle));
        if (!rendering.RequestScreenshot(ScreenshotFiles.Name(_fileTitle, _index))) return;
        if (source is not null && _captureSound is not null) source.PlayOneShot(_captureSound);
        _index++;
    }

    private void OnFinished(string requested, string? written, string? error)
    {
        if (!requested.StartsWith(_fileTitle, StringComparison.Ordinal)) return;
        if (written is not null)
        {
            Debug.Log(CapturedText + written);
            return;
        }
        Debug.LogWarning($"The screenshot {requested} could not be saved: {error}");
        ChatManager.Instance?.PostWarning($"Screenshot not saved: {error}");
    }
}
