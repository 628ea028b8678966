using System.Numerics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.UI;

/// <summary>
/// The root of a UI tree. Its rect covers the window; everything below it is laid out in canvas
/// units that <see cref="scaleFactor"/> turns into pixels, so a layout made for the reference
/// resolution reads the same at 1280x720 and at 4K. Canvases draw and take pointers in
/// <see cref="sortingOrder"/> order, higher on top.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>0 scales with the window width, 1 with its height, values between blend the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>The pixel scale used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;

    public int sortingOrder;

    /// <summary>Pixels per canvas unit, computed from the window size at each layout.</summary>
    public float scaleFactor { get; internal set; } = 1f;

    /// <summary>The window size the canvas was last laid out for.</summary>
    public Vector2 screenSize { get; internal set; }

    /// <summary>Order among canvases, kept stable for equal sorting orders.</summary>
    internal int RegistrationIndex;

    /// <summary>The scale for a window of <paramref name="screen"/> pixels.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScaleFactor > 0f ? constantScaleFactor : 1f;
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        // Blend in log space so that doubling one side and halving the other cancels out.
        float w = MathF.Log2(screen.X / referenceResolution.X);
        float h = MathF.Log2(screen.Y / referenceResolution.Y);
        float t = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * t);
    }

    protected internal override void OnEnable() => gameObject.Context.UI.Register(this);
    protected internal override void OnDisable() => gameObject.Context.UI.Unregister(this);
}
