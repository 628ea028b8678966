using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// Owns the UiFixture but is not disposable itself, so each test disposes F through its own
    /// using variable.
    /// </summary>
    private sealed class Field
    {
        public readonly UiFixture F = new();
        public readonly InputField Box;
        public readonly List<string> Events = new();

        public Field(int limit = 0, string initial = "")
        {
            var go = F.Box("Chat", 100, 100, 300, 40);
            Box = F.Host.Run(() =>
            {
                var label = new GameObject("Text", go.transform);
                label.AddComponent<RectTransform>().Stretch();
                var text = label.AddComponent<Text>();
                var field = go.AddComponent<InputField>();
                field.textComponent = text;
                field.characterLimit = limit;
                field.text = initial;
                field.onSubmit.AddListener(s => Events.Add($"submit:{s}"));
                field.onEndEdit.AddListener(s => Events.Add($"end:{s}"));
                return field;
            });
            // The box spans x 100..400 and y 100..140, so this point is just inside its right
            // edge. The click also gives the field focus, which typing depends on.
            F.Click(390, 120); // right of the text: the caret goes to the end
            Assert.True(Box.isFocused);
            Assert.Equal(initial.Length, Box.caretPosition);
        }

        /// <summary>
        /// Press and release get a frame each, so a second Tap of the same key is seen as a new
        /// press and not as one held down.
        /// </summary>
        public Field Tap(Key key)
        {
            F.Device.Press(key);
            F.Host.Tick();
            F.Device.Release(key);
            F.Host.Tick();
            return this;
        }

        public Field Type(string s)
        {
            F.Device.Type(s);
            F.Host.Tick();
            return this;
        }

        public Field Paste(string s)
        {
            F.Device.Paste(s);
            F.Host.Tick();
            return this;
        }

        /// <summary>
        /// Marks the caret with a bar: text "abc" with the caret at 1 reads "a|bc".
        /// </summary>
        public string State => Box.text.Insert(Box.caretPosition, "|");
    }

    /// <summary>
    /// Each case starts with the caret at the end. In the first, two Lefts take it from 3 to 1, so
    /// X lands after the a. The cases with extra Left or Right presses, or with Backspace and
    /// Delete at an edge, show that the caret stops at the ends and that nothing is removed there.
    /// </summary>
    [Theory]
    [InlineData("abc", new[] { Key.Left, Key.Left }, "X", "aX|bc")]
    [InlineData("abc", new[] { Key.Home }, "X", "X|abc")]
    [InlineData("abc", new[] { Key.Home, Key.End }, "X", "abcX|")]
    [InlineData("abc", new[] { Key.Backspace }, "", "ab|")]
    [InlineData("abc", new[] { Key.Home, Key.Backspace }, "", "|abc")]
    [InlineData("abc", new[] { Key.Delete }, "", "abc|")]
    [InlineData("abc", new[] { Key.Home, Key.Delete }, "", "|bc")]
    [InlineData("abc", new[] { Key.Right, Key.Left, Key.Left, Key.Left, Key.Left }, "", "|abc")]
    [InlineData("", new[] { Key.Backspace, Key.Delete, Key.Left }, "", "|")]
    public void Editing_keys_move_the_caret_and_delete_at_it(string initial, Key[] keys, string typed, string expected)
    {
        var f = new Field(initial: initial);
        using var _ = f.F;
        foreach (var k in keys) f.Tap(k);
        if (typed.Length > 0) f.Type(typed);
        Assert.Equal(expected, f.State);
    }

    [Fact]
    public void The_limit_holds_for_typing_and_a_paste_past_it_is_cut()
    {
        var f = new Field(limit: 5);
        using var _ = f.F;
        f.Type("abcdefg");
        Assert.Equal("abcde|", f.State);
        // Two Backspaces leave "abc", so with a limit of 5 there is room for two more characters.
        // The paste is cut to "12", goes in at the caret, and pushes no existing text out.
        f.Tap(Key.Backspace).Tap(Key.Backspace).Tap(Key.Home).Paste("12\n345");
        Assert.Equal("12|abc", f.State);
        // The field is full with five characters, so the whole paste is dropped.
        f.Tap(Key.End).Paste("zzz");
        Assert.Equal("12abc|", f.State);
    }

    [Fact]
    public void Enter_submits_then_ends_the_edit_and_gives_the_keyboard_back()
    {
        var f = new Field();
        using var _ = f.F;
        f.Type("hi <b>all</b>");
        f.Tap(Key.Enter);
        // Submit has to come before end, and both carry the full text.
        Assert.Equal(["submit:hi <b>all</b>", "end:hi <b>all</b>"], f.Events);
        Assert.False(f.Box.isFocused);
        Assert.False(f.F.Input.KeyboardCaptured);
        // What a player typed is shown as typed, not as tags.
        Assert.Equal("hi <b>all</b>", f.Box.textComponent!.PlainText);
    }

    [Fact]
    public void Keys_typed_into_a_field_do_not_reach_the_game_and_clicking_away_ends_the_edit()
    {
        var f = new Field();
        using var _ = f.F;
        // Pressing a key and typing its character are scripted separately: the first is what the
        // game would read as movement, the second is what the field inserts.
        f.F.Device.Press(Key.W).Press(Key.Space).Type("w ");
        f.F.Host.Tick();
        Assert.Equal("w |", f.State);
        Assert.Equal(0f, f.F.Input.GetVirtualAxisRaw("Vertical"));
        Assert.False(f.F.Input.GetVirtualButton("Jump"));
        Assert.False(f.F.Input.GetKey(Key.W));

        // The keys are let go before focus is lost, so the W pressed below is a new press made
        // after the field has given up the keyboard.
        f.F.Device.Release(Key.W).Release(Key.Space);
        f.F.Click(900, 600);
        // Clicking away ends the edit without a submit entry.
        Assert.Equal(["end:w "], f.Events);
        Assert.False(f.Box.isFocused);
        f.F.Device.Press(Key.W);
        f.F.Host.Tick();
        Assert.Equal(1f, f.F.Input.GetVirtualAxisRaw("Vertical"));
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var f = new Field(initial: new string('x', 40));
        using var _ = f.F;
        f.F.Device.Press(Key.Backspace);
        f.F.Host.RunFrames(20); // 0.4 s: only the first press
        Assert.Equal(39, f.Box.text.Length);
        f.F.Host.RunFrames(10); // then one every 0.04 s
        Assert.InRange(f.Box.text.Length, 33, 36);
    }
    // One slow frame can hold both the typing and a click; the text goes where the keyboard was when it was typed.
    [Theory]
    [InlineData(true, "abc", "")]   // typed into the focused field, then a click on another: the first keeps it
    [InlineData(false, "", "abc")]  // nothing focused, a click on the other, then typing: the clicked field takes it
    public void Text_typed_in_the_frame_of_a_click_goes_to_the_field_that_had_the_keyboard(bool firstFocused, string first, string second)
    {
        using var f = new UiFixture();
        var a = NewField(f, "A", 100);
        var b = NewField(f, "B", 200);
        if (firstFocused) f.Click(150, 120);
        f.Device.MoveMouse(150, 220);
        f.Device.Type("abc").Press(MouseButton.Left);
        f.Host.Tick();
        f.Device.Release(MouseButton.Left);
        f.Host.Tick();
        Assert.Equal((first, second), (a.text, b.text));
    }

    private static InputField NewField(UiFixture f, string name, float y)
    {
        var go = f.Box(name, 100, y, 300, 40);
        return f.Host.Run(() =>
        {
            var label = new GameObject("Text", go.transform);
            label.AddComponent<RectTransform>().Stretch();
            var field = go.AddComponent<InputField>();
            field.textComponent = label.AddComponent<Text>();
            return field;
        });
    }
}
