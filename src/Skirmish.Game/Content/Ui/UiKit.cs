using System.Numerics;
using Skirmish.Engine.Input.TouchControls;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Content.Ui;

/// <summary>
/// Short builders for the game's interface, so menu and HUD layouts read as a list of widgets.
/// Positions are reference-resolution units (1280x720) from the anchor; y grows downwards.
/// </summary>
public static class UiKit
{
    /// <summary>
    /// Anchors are fractions of the parent, with x from the left and y from the top. Offsets keep
    /// the same directions, so an element moves inwards from BottomRight with negative values:
    /// (-60, -200) is 60 left of and 200 above that corner.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>
    /// Creates a root object with no parent, unlike the other builders; pass its transform as the
    /// parent of the widgets that belong on it.
    /// </summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An empty element filling its parent.</summary>
    public static GameObject Group(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>An element of a fixed size at a point of its parent.</summary>
    public static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, position, size);
        return go;
    }

    /// <summary>
    /// A radius of 0 or less selects the plain rectangle. Joystick and TouchButton pass 0 and then
    /// replace the shape with a circle.
    /// </summary>
    public static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 10f)
    {
        var go = Element(parent, name, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.shape = radius > 0 ? ImageShape.RoundedRectangle : ImageShape.Rectangle;
        image.cornerRadius = radius;
        return go;
    }

    /// <summary>A full-parent coloured backdrop (raycast target, so clicks do not pass through).</summary>
    public static GameObject Backdrop(Transform parent, string name, Color color)
    {
        var go = Group(parent, name);
        go.AddComponent<Image>().color = color;
        return go;
    }

    /// <summary>
    /// Fixed-size counterpart of FillLabel. Leaving the colour null gives Palette.Text.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var go = Element(parent, name, anchor, position, size);
        return Style(go.AddComponent<Text>(), text, fontSize, alignment, color, bold);
    }

    /// <summary>A text filling its parent.</summary>
    public static Text FillLabel(Transform parent, string name, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter,
        Color? color = null, bool bold = false)
    {
        var go = Group(parent, name);
        return Style(go.AddComponent<Text>(), text, fontSize, alignment, color, bold);
    }

    /// <summary>
    /// Sets all five text properties in one go, overwriting earlier values, so a caller that wants
    /// something different must change it after this call, as InputField does for its italic
    /// placeholder.
    /// </summary>
    private static Text Style(Text t, string text, float fontSize, TextAnchor alignment, Color? color, bool bold)
    {
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        // The fallback sits here because a static readonly colour is not a compile-time constant
        // and cannot be a parameter's default value.
        t.color = color ?? Palette.Text;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    /// <summary>Makes the text on <paramref name="go"/> name the bound controls ("{Use}"), the pad's once the pad is in use.</summary>
    public static GameObject Hint(GameObject go, string keyboard, string? gamepad = null)
    {
        var hint = go.AddComponent<Skirmish.Game.Hud.ControlHint>();
        hint.keyboard = keyboard;
        hint.gamepad = gamepad ?? keyboard;
        return go;
    }

    /// <summary>
    /// The panel is both the button's background and its target graphic, so the two share one
    /// object. Returns the Button component, to which further listeners can be added.
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, float fontSize = 20f)
    {
        var go = Panel(parent, name, anchor, position, size, color ?? Palette.Accent, 8f);
        var button = go.AddComponent<Button>();
        button.targetGraphic = go.GetComponent<Image>();
        if (onClick is not null) button.onClick.AddListener(onClick);
        // An empty caption creates no text child, so code that looks for "Text" under such a
        // button finds nothing.
        if (caption != "") FillLabel(go.transform, "Text", caption, fontSize, bold: true);
        return button;
    }

    /// <summary>
    /// Builds two overlapping texts inside one panel, one for typed characters and one for the
    /// hint, and hands both to the InputField component on the panel itself.
    /// </summary>
    public static InputField InputField(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size,
        int characterLimit, float fontSize = 20f)
    {
        var go = Panel(parent, name, anchor, position, size, Palette.Field, 6f);
        var textGo = Group(go.transform, "Text");
        // On a stretched rect the size delta is added to the parent's size, so a field 300 wide
        // leaves 280 for its text. The placeholder below uses the same value so that both texts
        // line up.
        textGo.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-20, 0);
        var text = Style(textGo.AddComponent<Text>(), "", fontSize, TextAnchor.MiddleLeft, Palette.Text, false);
        // Keeps the entry on one line, and shows typed markup as plain characters instead of
        // formatting it.
        text.wrap = false;
        text.supportRichText = false;
        var holderGo = Group(go.transform, "Placeholder");
        holderGo.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-20, 0);
        var holder = Style(holderGo.AddComponent<Text>(), placeholder, fontSize, TextAnchor.MiddleLeft, Palette.TextDim, false);
        // Must follow Style, which has just set the font style to Normal.
        holder.fontStyle = FontStyle.Italic;
        var field = go.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = holder;
        field.characterLimit = characterLimit;
        return field;
    }

    /// <summary>
    /// The caption starts empty and belongs to the Dropdown component, which is given the text
    /// before the options are added.
    /// </summary>
    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 18f)
    {
        var go = Panel(parent, name, anchor, position, size, Palette.PanelLight, 6f);
        var caption = Group(go.transform, "Label");
        caption.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-24, 0);
        var text = Style(caption.AddComponent<Text>(), "", fontSize, TextAnchor.MiddleLeft, Palette.Text, false);
        // The arrow is drawn at 80% of the caption size, 14.4 for the default 18. Its box takes
        // the full control height, so the middle alignment centres it vertically.
        Label(go.transform, "Arrow", "▼", fontSize * 0.8f, Right, new Vector2(-8, 0), new Vector2(20, size.Y), TextAnchor.MiddleRight, Palette.Accent);
        var drop = go.AddComponent<Dropdown>();
        drop.captionText = text;
        drop.listColor = new Color(0.06f, 0.08f, 0.11f, 0.98f);
        drop.AddOptions(options);
        return drop;
    }

    /// <summary>A clipped, scrollable vertical list; add entries under the returned content.</summary>
    public static (ScrollRect Scroll, GameObject Content) ScrollList(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float spacing = 6f)
    {
        var view = Panel(parent, name, anchor, position, size, Palette.Field, 6f);
        // Cuts entries off at the view's edge; without it a long list would draw outside the
        // panel.
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("Content", view.transform);
        var rt = content.AddComponent<RectTransform>();
        // The anchors span the parent's width but only its top edge, and the pivot is the top left
        // corner. As y grows downwards, the content keeps its top in place and extends down when
        // entries are added. The zero size delta gives it exactly the view's width and no height
        // of its own.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        // Supplies the height that the rect above leaves at zero, so the scrollable length follows
        // the entries.
        layout.fitToContent = true;
        layout.spacing = spacing;
        layout.padding = new RectOffset(6, 6, 6, 6);
        scroll.content = rt;
        scroll.viewport = view.GetComponent<RectTransform>();
        return (scroll, content);
    }

    /// <summary>A stacking column without scrolling (chat, kill feed).</summary>
    public static GameObject Column(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing = 2f)
    {
        var go = Element(parent, name, anchor, position, size);
        var layout = go.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        // Entries keep the heights they were created with, so whoever adds a line must give it
        // one.
        layout.childControlHeight = false;
        return go;
    }

    /// <summary>
    /// The base carries the TouchJoystick and catches the touch, while the knob is only a moving
    /// picture. Returns the stick component, already wired to its knob.
    /// </summary>
    public static TouchJoystick Joystick(Transform parent, string name, Vector2 anchor, Vector2 position, float diameter)
    {
        var go = Panel(parent, name, anchor, position, new Vector2(diameter, diameter), Palette.Touch, 0f);
        go.GetComponent<Image>()!.shape = ImageShape.Circle;
        // The knob is 42% of the base, so a stick of 170 gets a knob of 71.4.
        var knob = Panel(go.transform, "Knob", Center, Vector2.Zero, new Vector2(diameter * 0.42f, diameter * 0.42f), Palette.TouchKnob, 0f);
        knob.GetComponent<Image>()!.shape = ImageShape.Circle;
        // Lets touches on the knob reach the base beneath it, where the joystick component sits.
        knob.GetComponent<Image>()!.raycastTarget = false;
        TouchOnly(go);
        var stick = go.AddComponent<TouchJoystick>();
        stick.knob = knob.GetComponent<RectTransform>();
        // Half the diameter, so 170 gives 85 and the radius matches the edge of the drawn circle.
        stick.radius = diameter * 0.5f;
        return stick;
    }

    /// <summary>A round on-screen button that holds a virtual button while pressed.</summary>
    public static TouchButton TouchButton(Transform parent, string name, string virtualButton, string caption, Vector2 anchor, Vector2 position,
        float diameter)
    {
        var go = Panel(parent, name, anchor, position, new Vector2(diameter, diameter), Palette.Touch, 0f);
        go.GetComponent<Image>()!.shape = ImageShape.Circle;
        // Caption size follows the button: a diameter of 80 gives 17.6.
        FillLabel(go.transform, "Text", caption, diameter * 0.22f, bold: true);
        TouchOnly(go);
        var button = go.AddComponent<TouchButton>();
        // Ties the widget to input by string, so the code that reads this virtual button must use
        // exactly the same name.
        button.buttonName = virtualButton;
        return button;
    }

    /// <summary>
    /// A control that only a touch screen needs (the keyboard and mouse have their own way to do
    /// it): drawn as the touch-controls setting says, wherever it sits in the HUD.
    /// </summary>
    public static GameObject TouchOnly(GameObject go)
    {
        // The check keeps a repeated call from adding a second component. The same object is
        // returned so that calls can be chained.
        if (go.GetComponent<TouchControlsVisibility>() is null) go.AddComponent<TouchControlsVisibility>();
        return go;
    }
}
