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

    /// <summary>The plate behind the label, shown and hidden with it.</summary>
    public Graphic? backing;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        deltaTime = Smooth(deltaTime, dt);
        timer += dt;
        if (text is null) return;
        if (followSetting) text.enabled = GameSettings.Current.ShowFps;
        if (backing is not null) backing.enabled = text.enabled;
        if (timer >= interval)
        {
            Span<char> chars = stackalloc char[48];
            text.SetChars(chars[..Write(chars, deltaTime)]);
            timer = 0f;
        }
    }

    public static float Smooth(float smoothed, float frame) => smoothed + (frame - smoothed) * Smoothing;

    public static string Format(float seconds)
    {
        Span<char> chars = stackalloc char[48];
        return new string(chars[..Write(chars, seconds)]);
    }

    /// <summary>Writes "16.7 ms (60 fps)" into <paramref name="into"/> (48 characters hold any value); returns its length.</summary>
    public static int Write(Span<char> into, float seconds)
    {
        // Whole numbers by hand: formatting a float with a pattern allocates on every call.
        long tenths = Round(seconds * 10_000f);
        long fps = seconds > 0f ? Round(1f / seconds) : 0;
        int n = Put(into, 0, tenths / 10);
        n = Put(into, n, '.');
        n = Put(into, n, tenths % 10);
        n = Put(into, n, " ms (");
        n = Put(into, n, fps);
        return Put(into, n, " fps)");
    }

    private static int Put(Span<char> into, int at, long value) =>
        value.TryFormat(into[at..], out int written, default, CultureInfo.InvariantCulture) ? at + written : at;

    private static int Put(Span<char> into, int at, ReadOnlySpan<char> text)
    {
        if (!text.TryCopyTo(into[at..])) return at;
        return at + text.Length;
    }

    private static int Put(Span<char> into, int at, char c)
    {
        if (at >= into.Length) return at;
        into[at] = c;
        return at + 1;
    }

    private static long Round(float x) => float.IsFinite(x) ? (long)Math.Clamp(MathF.Round(MathF.Max(0f, x), MidpointRounding.AwayFromZero), 0f, 1e15f) : 0;
}
