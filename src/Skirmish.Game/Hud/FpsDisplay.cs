using System.Globalization;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Engine.UI;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Hud;

/// <summary>
/// The frame-time counter: an exponentially smoothed frame time, written to the label on this
/// object every <see cref="interval"/> seconds as "16.7 ms (60 fps)". With <see cref="followSetting"/>
/// the label shows only while the player's "show frame rate" setting is on.
/// </summary>
public sealed class FpsDisplay : Component
{
    public const float Smoothing = 0.1f;

    public Text? text;
    public float interval;
    public float timer;
    public float deltaTime;
    public bool followSetting;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        deltaTime = Smooth(deltaTime, dt);
        timer += dt;
        if (text is null) return;
        if (followSetting) text.enabled = GameSettings.Current.ShowFps;
        if (timer >= interval)
        {
            text.text = Format(deltaTime);
            timer = 0f;
        }
    }

    public static float Smooth(float smoothed, float frame) => smoothed + (frame - smoothed) * Smoothing;

    public static string Format(float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", seconds * 1000f, seconds > 0f ? 1f / seconds : 0f);
}
