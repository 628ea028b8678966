/*
 * Holds the interface's shared colours as read-only static fields, which UiKit uses for its fixed
 * parts and default colours and the vehicle panels pass in as overrides.
 */
using Skirmish.Engine.Mathematics;

namespace Skirmish.Game.Content.Ui;

/// <summary>The interface's colours: dark translucent panels, an orange accent, light text.</summary>
public static class Palette
{
    /// <summary>
    /// The fourth argument is alpha, so 0.92 lets a little of the scene through.
    /// </summary>
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.08f, 0.92f);
    public static readonly Color Panel = new(0.08f, 0.10f, 0.14f, 0.86f);
    public static readonly Color PanelLight = new(0.14f, 0.17f, 0.23f, 0.92f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.12f);
    public static readonly Color AccentDark = new(0.70f, 0.36f, 0.06f);
    public static readonly Color Danger = new(0.80f, 0.18f, 0.16f);
    public static readonly Color Text = new(0.93f, 0.94f, 0.96f);
    public static readonly Color TextDim = new(0.62f, 0.66f, 0.72f);
    public static readonly Color Field = new(0.03f, 0.04f, 0.06f, 0.9f);
    /// <summary>
    /// White at low alpha lightens whatever lies behind the control; the knob's higher alpha keeps
    /// it visible on its base.
    /// </summary>
    public static readonly Color Touch = new(1f, 1f, 1f, 0.16f);
    public static readonly Color TouchKnob = new(1f, 1f, 1f, 0.38f);
    public static readonly Color Health = new(0.35f, 0.85f, 0.40f);
}
