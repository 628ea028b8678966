using System.Text;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Engine.UI;

/// <summary>
/// A one-line text box. Clicking it gives it the keyboard: typed characters go in at the caret,
/// Backspace/Delete remove, Left/Right/Home/End move the caret, a paste inserts the clipboard, and
/// Enter submits (<see cref="onSubmit"/>, then <see cref="onEndEdit"/>). Escape or clicking elsewhere
/// ends the edit without submitting. While it has the keyboard the game sees no keys.
/// </summary>
/// <remarks>Its text is shown without rich-text parsing, so what a player types appears as typed.</remarks>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>Seconds a key is held before it repeats, and seconds between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;

    /// <summary>Longest text a field keeps when <see cref="characterLimit"/> is 0.</summary>
    public const int HardLimit = 4096;

    private readonly StringBuilder buffer = new();
    private string current = "";
    private int caret;
    private Key repeatKey;
    private float repeatTimer;
    private float blink;

    /// <summary>Most characters allowed; 0 means no limit of its own.</summary>
    public int characterLimit;

    public bool readOnly;

    /// <summary>Shows the text; the field keeps its rich-text parsing off.</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;

    /// <summary>The caret bar, drawn while focused; made on first layout if not set.</summary>
    public Image? caretImage;

    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    public UiEvent<string> onSubmit { get; } = new();

    public bool isFocused { get; private set; }

    /// <summary>Caret index into <see cref="text"/> (0 = before the first character).</summary>
    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, current.Length);
    }

    public string text
    {
        get => current;
        set => SetText(value, notify: true);
    }

    private int Limit => characterLimit > 0 ? Math.Min(characterLimit, HardLimit) : HardLimit;

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        value = Clean(value);
        if (value.Length > Limit) value = value[..Limit];
        if (value == current) return;
        current = value;
        caret = Math.Min(caret, current.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(current);
    }

    /// <summary>Takes the keyboard (as a click on it does).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable) return;
        gameObject.Context.UI.SetSelected(gameObject);
        Focus();
    }

    /// <summary>Gives the keyboard back, running <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        repeatKey = Key.None;
        onEndEdit.Invoke(current);
    }

    private void Focus()
    {
        if (isFocused || readOnly) return;
        isFocused = true;
        caret = current.Length;
        blink = 0f;
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (IsInteractable) Focus();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isFocused || textComponent is null) return;
        // Put the caret at the character boundary nearest the click.
        var ui = gameObject.Context.UI;
        float x = eventData.position.X - TextLeft(ui);
        caret = CaretIndexAt(x, ui.TextMeasurer);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Start()
    {
        if (textComponent is not null) textComponent.supportRichText = false;
        Refresh();
    }

    /// <summary>The binding-table buttons whose keys confirm and cancel typing (Enter and Escape by default).</summary>
    public const string SubmitButton = "Submit", CancelButton = "Cancel";

    internal void ProcessKeyboard(InputSystem input, float dt)
    {
        blink += dt;
        var frame = input.Frame;
        if (input.RawButtonDown(SubmitButton))
        {
            var submitted = current;
            onSubmit.Invoke(submitted);
            DeactivateInputField();
            gameObject.Context.UI.SetSelected(null);
            return;
        }
        if (input.RawButtonDown(CancelButton))
        {
            DeactivateInputField();
            gameObject.Context.UI.SetSelected(null);
            return;
        }
        bool changed = false;
        bool ctrl = input.RawKey(Key.LeftControl) || input.RawKey(Key.RightControl);
        if (frame.PastedText is { } paste) changed |= Insert(paste);
        else if (!ctrl)
            for (int i = 0; i < frame.TypedChars.Count; i++) changed |= Insert(frame.TypedChars[i]);

        foreach (var key in EditKeys)
            if (Pressed(input, key, dt)) changed |= Edit(key);
        if (changed)
        {
            blink = 0f;
            Refresh();
            onValueChanged.Invoke(current);
        }
    }

    private static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    // A press, then repeats while held, for the editing keys only.
    private bool Pressed(InputSystem input, Key key, float dt)
    {
        if (input.RawKeyDown(key))
        {
            repeatKey = key;
            repeatTimer = RepeatDelay;
            return true;
        }
        if (repeatKey != key || !input.RawKey(key)) return false;
        repeatTimer -= dt;
        if (repeatTimer > 0f) return false;
        repeatTimer += RepeatInterval;
        if (repeatTimer < 0f) repeatTimer = RepeatInterval; // a long stall repeats once, not in a burst
        return true;
    }

    private bool Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                if (caret == 0) return false;
                int back = caret >= 2 && char.IsSurrogatePair(current[caret - 2], current[caret - 1]) ? 2 : 1;
                current = current.Remove(caret - back, back);
                caret -= back;
                return true;
            case Key.Delete:
                if (caret >= current.Length) return false;
                int fwd = caret + 1 < current.Length && char.IsSurrogatePair(current[caret], current[caret + 1]) ? 2 : 1;
                current = current.Remove(caret, fwd);
                return true;
            case Key.Left:
                if (caret > 0) caret -= caret >= 2 && char.IsSurrogatePair(current[caret - 2], current[caret - 1]) ? 2 : 1;
                blink = 0f;
                return false;
            case Key.Right:
                if (caret < current.Length) caret += caret + 1 < current.Length && char.IsSurrogatePair(current[caret], current[caret + 1]) ? 2 : 1;
                blink = 0f;
                return false;
            case Key.Home:
                caret = 0;
                return false;
            case Key.End:
                caret = current.Length;
                return false;
            default:
                return false;
        }
    }

    private bool Insert(char c)
    {
        if (char.IsControl(c) || current.Length >= Limit) return false;
        current = current.Insert(caret, c.ToString());
        caret++;
        return true;
    }

    /// <summary>Inserts as much of <paramref name="s"/> as the limit leaves room for; line breaks become spaces.</summary>
    private bool Insert(string s)
    {
        var clean = Clean(s);
        int room = Limit - current.Length;
        if (room <= 0 || clean.Length == 0) return false;
        if (clean.Length > room)
        {
            int n = room;
            if (n > 0 && char.IsHighSurrogate(clean[n - 1])) n--; // never keep half a character
            clean = clean[..n];
        }
        if (clean.Length == 0) return false;
        current = current.Insert(caret, clean);
        caret += clean.Length;
        return true;
    }

    // One line only: line breaks and tabs become spaces, other control characters go.
    private string Clean(string s)
    {
        bool dirty = false;
        foreach (char c in s)
            if (char.IsControl(c)) { dirty = true; break; }
        if (!dirty) return s;
        buffer.Clear();
        foreach (char c in s)
        {
            if (c is '\n' or '\r' or '\t') { if (buffer.Length == 0 || buffer[^1] != ' ') buffer.Append(' '); }
            else if (!char.IsControl(c)) buffer.Append(c);
        }
        return buffer.ToString();
    }

    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.supportRichText = false;
            textComponent.text = current;
        }
        if (placeholder is not null) placeholder.enabled = current.Length == 0;
    }

    private float TextLeft(UiSystem ui) => textComponent is null ? 0f : textComponent.ScreenRect.x + AlignmentOffset(ui);

    private float AlignmentOffset(UiSystem ui)
    {
        if (textComponent is null) return 0f;
        int column = (int)textComponent.alignment % 3;
        if (column == 0) return 0f;
        float w = ui.TextMeasurer.Measure(current, textComponent.fontSize * textComponent.Scale, Bold).X;
        float free = textComponent.ScreenRect.width - w;
        return column == 1 ? free * 0.5f : free;
    }

    private bool Bold => textComponent is { fontStyle: FontStyle.Bold or FontStyle.BoldAndItalic };

    private int CaretIndexAt(float x, ITextMeasurer measurer)
    {
        if (textComponent is null) return current.Length;
        float px = textComponent.fontSize * textComponent.Scale;
        float prev = 0f;
        for (int i = 1; i <= current.Length; i++)
        {
            float w = measurer.Measure(current.AsSpan(0, i), px, Bold).X;
            if (x < (prev + w) * 0.5f) return i - 1;
            prev = w;
        }
        return current.Length;
    }

    internal override void AfterChildrenLayout(UiSystem ui, Rect rect, float scale)
    {
        if (textComponent is null) return;
        if (caretImage is null)
        {
            var go = new Scene.GameObject("Caret", transform);
            caretImage = go.AddComponent<Image>();
            caretImage.raycastTarget = false;
            caretImage.color = textComponent.color;
        }
        var tr = textComponent.ScreenRect;
        float px = textComponent.fontSize * scale;
        float x = TextLeft(ui) + ui.TextMeasurer.Measure(current.AsSpan(0, caret), px, Bold).X;
        float h = ui.TextMeasurer.Measure("|", px, Bold).Y;
        int row = (int)textComponent.alignment / 3;
        float y = tr.y + row switch { 0 => 0f, 1 => (tr.height - h) * 0.5f, _ => tr.height - h };
        caretImage.ScreenRect = new Rect(x, y, MathF.Max(1f, scale * 1.5f), h);
        caretImage.ClipRect = textComponent.ClipRect;
        // Solid for half a second after each change, then blinking.
        bool on = isFocused && (blink % 1f) < 0.5f;
        caretImage.color = textComponent.color.WithAlpha(on ? textComponent.color.a : 0f);
    }
}
