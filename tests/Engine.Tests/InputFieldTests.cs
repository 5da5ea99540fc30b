/*
 * Drives an InputField the way a window would, feeding input events to a FrameLoop and checking
 * text, caret, event order, clipboard and draw commands. Many tests get a loop, a field and an
 * event journal from Field, then call Focus before TypeText, since characters sent without focus
 * are dropped. Events given to one Frame call are handled in the order listed, so several edits
 * can share a frame. Caret positions count along the text in typing order, while caret x values
 * say where that place is shown; the two part ways in right-to-left text.
 */
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using static PanelDiary.Engine.Tests.TestLoop;

namespace PanelDiary.Engine.Tests;

public class InputFieldTests
{
    /// <summary>
    /// The handlers write to one shared list, so the order across different events can be compared
    /// and not just their texts. The field covers (0, 0) to (300, 40), which is where Focus
    /// presses; a limit of 0 means no limit.
    /// </summary>
    private static (FrameLoop Loop, InputField Field, List<string> Events) Field(ContentType type = ContentType.Standard, int limit = 0)
    {
        var loop = Create();
        var field = loop.Root.AddChild(new InputField("Field") { ContentType = type, CharacterLimit = limit, Anchor = Anchors.At(0, 0, 300, 40) });
        var events = new List<string>();
        field.OnSelect += t => events.Add($"select:{t}");
        field.OnValueChanged += t => events.Add($"changed:{t}");
        field.OnEndEdit += t => events.Add($"end:{t}");
        field.OnDeselect += t => events.Add($"deselect:{t}");
        return (loop, field, events);
    }

    /// <summary>
    /// Press and release at (10, 10) in one frame, so the field to be focused has to cover that
    /// point.
    /// </summary>
    private static void Focus(FrameLoop loop) => loop.Frame(1f / 60, InputEvent.PointerDown(10, 10), InputEvent.PointerUp(10, 10));

    /// <summary>
    /// Goes by runes, not chars, so a character outside the 16-bit range such as 😀 arrives as one
    /// event with its full code point and not as two surrogate halves.
    /// </summary>
    private static void TypeText(FrameLoop loop, string text) =>
        loop.Frame(1f / 60, text.EnumerateRunes().Select(r => InputEvent.Char(r.Value)).ToArray());

    /// <summary>
    /// Refused characters are skipped one by one and the rest still goes in. In "+-07" the plus is
    /// taken first, so the minus is refused and "+07" remains; in "2,5.0" the comma uses up the one
    /// separator, so the point is dropped. In "1x2345" with limit 3 the x does not count towards
    /// the limit, giving "123".
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "Hé llo!", "Hé llo!")]
    [InlineData(ContentType.Integer, 0, "12a-3.4", "1234")]
    [InlineData(ContentType.SignedInteger, 0, "-12a-3.4", "-1234")]
    [InlineData(ContentType.SignedInteger, 0, "+-07", "+07")]
    [InlineData(ContentType.SignedInteger, 0, "1-2+3 e5", "1235")]
    [InlineData(ContentType.Decimal, 0, "3.1.4,5x", "3.145")]
    [InlineData(ContentType.Decimal, 0, "2,5.0", "2,50")]
    [InlineData(ContentType.Email, 0, "a b@c@d.com", "ab@cd.com")]
    [InlineData(ContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(ContentType.Integer, 3, "1x2345", "123")]
    [InlineData(ContentType.Password, 0, "p@ss w😀rd", "p@ss w😀rd")]
    public void Typing_keeps_only_what_the_content_type_and_limit_allow(ContentType type, int limit, string typed, string expected)
    {
        var (loop, field, _) = Field(type, limit);
        Focus(loop);
        TypeText(loop, typed);
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// The emoji takes two chars in the string but gets one star, so the seven chars of "s3cr😀t"
    /// show as six stars. Setting the clipboard beforehand makes a copy or cut visible as a change;
    /// the cut must leave the text alone too.
    /// </summary>
    [Fact]
    public void A_password_shows_stars_but_keeps_the_real_text_and_is_never_copied()
    {
        var (loop, field, _) = Field(ContentType.Password);
        loop.Clipboard.SetText("untouched");
        Focus(loop);
        TypeText(loop, "s3cr😀t");
        loop.Frame(1f / 60, InputEvent.KeyDown(Key.C, KeyModifiers.Control), InputEvent.KeyDown(Key.X, KeyModifiers.Control));

        Assert.Equal("s3cr😀t", field.Text);
        Assert.Equal("******", field.DisplayText);
        var drawn = loop.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(new[] { "******" }, drawn);
        Assert.Equal("untouched", loop.Clipboard.GetText());
    }

    /// <summary>
    /// SetTextWithoutNotify puts "x" in without a journal entry, and focusing puts the caret after
    /// it, so typing gives "xa" and not "ax". Backspace reports a change just as typing does.
    /// </summary>
    [Fact]
    public void Events_run_select_then_each_change_then_end_edit_and_deselect_on_enter()
    {
        var (loop, field, events) = Field();
        field.SetTextWithoutNotify("x");
        Focus(loop);
        TypeText(loop, "ab");
        loop.Frame(1f / 60, InputEvent.KeyDown(Key.Backspace), InputEvent.KeyDown(Key.Enter));

        Assert.Equal(new[] { "select:x", "changed:xa", "changed:xab", "changed:xa", "end:xa", "deselect:xa" }, events);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Pressing_another_field_ends_the_edit_of_the_first_before_selecting_the_second()
    {
        var (loop, first, events) = Field();
        var second = loop.Root.AddChild(new InputField("Second") { Anchor = Anchors.At(0, 100, 300, 40) });
        second.OnSelect += _ => events.Add("second select");
        Focus(loop);
        loop.Frame(1f / 60, InputEvent.PointerDown(10, 110), InputEvent.PointerUp(10, 110));
        TypeText(loop, "z");

        Assert.Equal(new[] { "select:", "end:", "deselect:", "second select" }, events);
        Assert.Equal("z", second.Text);
        Assert.Equal("", first.Text);
        Assert.Same(second, loop.FocusedInput);
    }

    /// <summary>
    /// Traced: "acd" with two steps left puts the caret after a, giving "abcd"; Home, Delete and A
    /// turn that into "Abcd"; End and a repeated Backspace leave "Abc" before the "!". A key repeat
    /// edits just as a first press does.
    /// </summary>
    [Fact]
    public void Caret_keys_move_the_insertion_point_and_delete_removes_after_it()
    {
        var (loop, field, _) = Field();
        Focus(loop);
        TypeText(loop, "acd");
        loop.Frame(1f / 60, InputEvent.KeyDown(Key.Left), InputEvent.KeyDown(Key.Left), InputEvent.Char('b'));
        loop.Frame(1f / 60, InputEvent.KeyDown(Key.Home), InputEvent.KeyDown(Key.Delete), InputEvent.Char('A'));
        loop.Frame(1f / 60, InputEvent.KeyDown(Key.End), InputEvent.KeyRepeat(Key.Backspace), InputEvent.Char('!'));
        Assert.Equal("Abc!", field.Text);
    }

    /// <summary>
    /// A line break becomes a space in a standard field. The leading space of " -1 000 " is refused
    /// before the minus is tested, so the minus still counts as first. However many characters go
    /// in, a paste raises one change event.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "one\ntwo", "one two")]
    [InlineData(ContentType.Integer, 4, "tel: 0123 456", "0123")]
    [InlineData(ContentType.SignedInteger, 0, " -1 000 ", "-1000")]
    public void Paste_inserts_the_clipboard_at_the_caret_through_the_same_filter(ContentType type, int limit, string clip, string expected)
    {
        var (loop, field, events) = Field(type, limit);
        loop.Clipboard.SetText(clip);
        Focus(loop);
        loop.Frame(1f / 60, InputEvent.KeyDown(Key.V, KeyModifiers.Control));
        Assert.Equal(expected, field.Text);
        Assert.Single(events, e => e.StartsWith("changed:"));
    }

    /// <summary>
    /// Typing left the caret at 2; had it stayed there, the "!" would land inside the new text,
    /// after "na".
    /// </summary>
    [Fact]
    public void Text_put_in_from_code_while_focused_leaves_the_caret_after_it()
    {
        var (loop, field, _) = Field();
        Focus(loop);
        TypeText(loop, "ab");
        field.Text = "name@example.com";
        loop.Frame(1f / 60, InputEvent.Char('!'));
        Assert.Equal("name@example.com!", field.Text);
    }

    /// <summary>
    /// The first press lies at x = 10, close to the start of the text, yet the caret goes to 6: a
    /// press that gives focus ignores its own position. The next press meets a field already
    /// focused and does place the caret.
    /// </summary>
    [Fact]
    public void The_focusing_press_puts_the_caret_at_the_end_and_a_later_press_moves_it_to_the_pointer()
    {
        var (loop, field, _) = Field();
        field.Text = "abcdef";
        Focus(loop);
        Assert.Equal(6, field.CaretPosition);
        // Characters are 9 wide at size 18 and the text starts after 8 of padding: x = 8 + 2 * 9 is between b and c.
        loop.Frame(1f / 60, InputEvent.PointerDown(26, 10), InputEvent.PointerUp(26, 10), InputEvent.Char('-'));
        Assert.Equal("ab-cdef", field.Text);
    }

    [Fact]
    public void Copy_puts_a_plain_text_on_the_clipboard()
    {
        var (loop, field, _) = Field();
        field.Text = "copy me";
        Focus(loop);
        loop.Frame(1f / 60, InputEvent.KeyDown(Key.C, KeyModifiers.Control));
        Assert.Equal("copy me", loop.Clipboard.GetText());
    }

    /// <summary>
    /// The letters are filtered out and the limit of 4 cuts the rest, so "12ab345" is stored as
    /// "1234". Assigning "1234" is then no change and raises nothing, and SetTextWithoutNotify
    /// skips the event even though the text differs.
    /// </summary>
    [Fact]
    public void Setting_the_text_from_code_filters_it_and_notifies_only_on_a_change()
    {
        var (_, field, events) = Field(ContentType.Integer, 4);
        field.Text = "12ab345";
        field.Text = "1234";
        field.SetTextWithoutNotify("99");
        Assert.Equal(new[] { "changed:1234" }, events);
        Assert.Equal("99", field.Text);
    }

    [Fact]
    public void Keys_and_characters_reach_no_field_without_focus()
    {
        var (loop, field, events) = Field();
        TypeText(loop, "abc");
        Assert.Equal("", field.Text);
        Assert.Empty(events);
    }

    /// <summary>
    /// The first Space finds no focused field and reaches KeyPressed. Once the field has focus,
    /// both Space and Left are kept from the loop, so a shortcut does not fire during typing.
    /// </summary>
    [Fact]
    public void Keys_pressed_without_a_focused_field_go_to_the_loop_and_typed_keys_do_not()
    {
        var (loop, _, _) = Field();
        var keys = new List<Key>();
        loop.KeyPressed += (key, _) => keys.Add(key);
        loop.Frame(1f / 60, InputEvent.KeyDown(Key.Space));
        Focus(loop);
        loop.Frame(1f / 60, InputEvent.KeyDown(Key.Space), InputEvent.KeyDown(Key.Left));
        Assert.Equal(new[] { Key.Space }, keys);
    }

    /// <summary>
    /// The events are checked right after SetActive with no frame between: the edit has to end
    /// inside that call, not at the next update.
    /// </summary>
    [Fact]
    public void Hiding_a_focused_field_ends_its_edit()
    {
        var (loop, field, events) = Field();
        Focus(loop);
        field.SetActive(false);
        Assert.Equal(new[] { "select:", "end:", "deselect:" }, events);
        Assert.Null(loop.FocusedInput);
    }

    /// <summary>
    /// DisplayText gives the placeholder while Text is empty and follows a new text at once,
    /// without a frame. The color check tells the drawn placeholder from real text.
    /// </summary>
    [Fact]
    public void The_placeholder_shows_while_the_field_is_empty()
    {
        var (loop, field, _) = Field();
        field.Placeholder = "Email address";
        loop.Frame();
        Assert.Equal("Email address", field.DisplayText);
        Assert.Contains(loop.DrawList.Commands, c => c.Text == "Email address" && c.Color == field.PlaceholderColor);
        field.Text = "a";
        Assert.Equal("a", field.DisplayText);
    }

    /// <summary>Stars narrower than letters, as in a proportional font, so a caret placed in the wrong text shows.</summary>
    private sealed class NarrowStars : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
        {
            var width = 0f;
            foreach (var c in text) width += c == '*' ? 4 : 10;
            return width;
        }

        public float LineHeight(float fontSize) => 20;
    }

    /// <summary>
    /// The caret x is the width of what is shown before the caret after the switch: unmasked with
    /// one Left it stands after three letters, 30; masked with three Lefts it stands after one
    /// star, 4.
    /// </summary>
    public static TheoryData<ContentType, ContentType, int, float> MaskChanges => new()
    {
        // from, to, Left presses after typing "abcd", caret x expected (inner left edge at 8)
        { ContentType.Password, ContentType.Standard, 0, 8 + 40 },
        { ContentType.Password, ContentType.Standard, 1, 8 + 30 },
        { ContentType.Standard, ContentType.Password, 0, 8 + 16 },
        { ContentType.Standard, ContentType.Password, 3, 8 + 4 },
    };

    [Theory]
    [MemberData(nameof(MaskChanges))]
    public void Showing_or_hiding_a_password_keeps_the_caret_at_its_place_in_the_text(ContentType from, ContentType to, int lefts, float caretX)
    {
        var loop = new FrameLoop(new NarrowStars(), new MemoryClipboard(), new Headless.ManualTimeProvider());
        var field = loop.Root.AddChild(new InputField("Field") { ContentType = from, Anchor = Anchors.At(0, 0, 300, 40) });
        var toggle = loop.Root.AddChild(new Button("Btn-TogglePwd") { Anchor = Anchors.At(0, 100, 40, 40) });
        // The new type is set from inside the click, then the field is focused by code. Unlike a
        // focusing press, this must not send the caret to the end, or the rows with Left presses
        // would fail.
        toggle.Clicked += () =>
        {
            field.ContentType = to;
            field.Focus();
        };
        Focus(loop);
        TypeText(loop, "abcd");
        loop.Frame(1f / 60, Enumerable.Repeat(InputEvent.KeyDown(Key.Left), lefts).ToArray());
        loop.Frame();

        loop.Frame(1f / 60, InputEvent.PointerDown(20, 120), InputEvent.PointerUp(20, 120));

        Assert.True(field.IsFocused);
        Assert.Equal(4 - lefts, field.CaretPosition);
        // The caret is a filled rectangle like others the field may draw, so it is picked out by
        // its width of under 3.
        var caret = Assert.Single(loop.DrawList.Commands, c => c.Source == "Field" && c.Kind == DrawKind.FillRect && c.Rect.Width < 3);
        Assert.Equal(caretX, caret.Rect.X, 3);
    }

    private static InputEvent Press(Key key) => InputEvent.KeyDown(key);
    private static InputEvent Shift(Key key) => InputEvent.KeyDown(key, KeyModifiers.Shift);
    private static InputEvent Ctrl(Key key) => InputEvent.KeyDown(key, KeyModifiers.Control);
    private static InputEvent[] Typed(string text) => text.EnumerateRunes().Select(r => InputEvent.Char(r.Value)).ToArray();
    private static InputEvent[] Times(int n, InputEvent e) => Enumerable.Repeat(e, n).ToArray();

    /// <summary>
    /// The clipboard starts as "clip", so that value in the last column means nothing was copied. A
    /// selection runs between a fixed end and the moving caret: Home, three Shift+Right and one
    /// Shift+Left go from 0-3 back to 0-2, so "he" is copied. Left or Right without Shift drops the
    /// selection and goes to its edge: with 6-11 selected, Left gives 6, not 5. In the row with
    /// limit 12, the first typed letter replaces "world", and "everyo" fills the six places after
    /// "hello ".
    /// </summary>
    public static TheoryData<string, ContentType, int, InputEvent[], string, string> SelectionEdits => new()
    {
        // what, type, limit, keys after typing "hello world" (caret at the end), text then, clipboard then
        { "select all, type", ContentType.Standard, 0, [Ctrl(Key.A), .. Typed("x")], "x", "clip" },
        { "shift+left selects back, typing replaces", ContentType.Standard, 0, [.. Times(5, Shift(Key.Left)), .. Typed("there")], "hello there", "clip" },
        { "shift+home, backspace", ContentType.Standard, 0, [Shift(Key.Home), Press(Key.Backspace)], "", "clip" },
        { "home, shift+end, delete", ContentType.Standard, 0, [Press(Key.Home), Shift(Key.End), Press(Key.Delete)], "", "clip" },
        { "shift+right from the start", ContentType.Standard, 0, [Press(Key.Home), .. Times(6, Shift(Key.Right)), Press(Key.Delete)], "world", "clip" },
        { "shift+left shrinks what shift+right grew", ContentType.Standard, 0,
            [Press(Key.Home), .. Times(3, Shift(Key.Right)), Shift(Key.Left), Ctrl(Key.C)], "hello world", "he" },
        { "left ends a selection at its start", ContentType.Standard, 0, [.. Times(5, Shift(Key.Left)), Press(Key.Left), .. Typed("_")], "hello _world", "clip" },
        { "right ends a selection at its end", ContentType.Standard, 0, [Ctrl(Key.A), Press(Key.Right), .. Typed("!")], "hello world!", "clip" },
        { "copy the selection", ContentType.Standard, 0, [.. Times(5, Shift(Key.Left)), Ctrl(Key.C)], "hello world", "world" },
        { "cut the selection", ContentType.Standard, 0, [.. Times(6, Shift(Key.Left)), Ctrl(Key.X)], "hello", " world" },
        { "paste over the selection", ContentType.Standard, 0, [.. Times(5, Shift(Key.Left)), Ctrl(Key.V)], "hello clip", "clip" },
        { "a paste over the selection is cut to the limit", ContentType.Standard, 12,
            [.. Times(5, Shift(Key.Left)), .. Typed("everyone")], "hello everyo", "clip" },
        { "a refused character leaves the selection", ContentType.Integer, 0, [Ctrl(Key.A), .. Typed("a"), Ctrl(Key.C)], "", "clip" },
        { "a sign goes in front of the digits", ContentType.SignedInteger, 0, [.. Typed("42"), Press(Key.Home), .. Typed("-")], "-42", "clip" },
        { "but not between them", ContentType.SignedInteger, 0, [.. Typed("42"), Press(Key.Left), .. Typed("-")], "42", "clip" },
        { "nor a second time", ContentType.SignedInteger, 0, [.. Typed("-42"), Press(Key.Home), .. Typed("+")], "-42", "clip" },
        { "no digit goes in front of a sign", ContentType.SignedInteger, 0, [.. Typed("-4"), Press(Key.Home), .. Typed("7")], "-4", "clip" },
        { "the sign removed, a digit can go first", ContentType.SignedInteger, 0,
            [.. Typed("-4"), Press(Key.Home), Press(Key.Delete), .. Typed("7")], "74", "clip" },
        { "a sign typed over a selection from the start", ContentType.SignedInteger, 0,
            [.. Typed("-42"), Press(Key.Home), Shift(Key.Right), .. Typed("+")], "+42", "clip" },
        { "a password selection is never copied", ContentType.Password, 0, [Ctrl(Key.A), Ctrl(Key.C)], "hello world", "clip" },
        { "nor cut", ContentType.Password, 0, [.. Times(5, Shift(Key.Left)), Ctrl(Key.X)], "hello world", "clip" },
        { "but typing replaces it", ContentType.Password, 0, [.. Times(5, Shift(Key.Left)), Press(Key.Backspace), .. Typed("moon")], "hello moon", "clip" },
    };

    [Theory]
    [MemberData(nameof(SelectionEdits))]
    public void Selections_are_made_with_the_keyboard_and_replaced_removed_copied_or_cut(string what, ContentType type, int limit,
        InputEvent[] keys, string text, string clipboard)
    {
        var (loop, field, events) = Field(type, limit);
        loop.Clipboard.SetText("clip");
        Focus(loop);
        // An integer field takes no letters: it starts empty.
        TypeText(loop, "hello world");
        // Taken after the typing because what was accepted depends on the type; it decides below
        // whether the keys should have raised any event.
        var before = field.Text;
        events.Clear();

        loop.Frame(1f / 60, keys);

        Assert.True(text == field.Text, $"{what}: text '{field.Text}'");
        Assert.True(clipboard == loop.Clipboard.GetText(), $"{what}: clipboard '{loop.Clipboard.GetText()}'");
        Assert.All(events, e => Assert.StartsWith("changed:", e));
        // A row that leaves the text alone must raise no change event. Otherwise there may be one
        // per typed character, so the last one is compared: it must carry the final text.
        if (text == before) Assert.Empty(events);
        else Assert.Equal($"changed:{text}", events[^1]);
    }

    // Mixed text as the headless measurer shows it (9 a character, inner left edge at 8): in "ab \u0645\u0631"
    // the Arabic word is shown reversed after "ab ", so its first letter is the rightmost.
    public static TheoryData<string, string, InputEvent[], string, int, float> MixedCarets => new()
    {
        // what, text typed, keys then, text then, caret position then, caret x then
        { "the end of trailing Arabic is its left edge", "ab \u0645\u0631", [], "ab \u0645\u0631", 5, 8 + 27 },
        { "left moves back one letter in typing order", "ab \u0645\u0631", [Press(Key.Left)], "ab \u0645\u0631", 4, 8 + 36 },
        { "before the first Arabic letter: its right edge", "ab \u0645\u0631", [.. Times(2, Press(Key.Left))], "ab \u0645\u0631", 3, 8 + 45 },
        { "then into the Latin", "ab \u0645\u0631", [.. Times(3, Press(Key.Left))], "ab \u0645\u0631", 2, 8 + 18 },
        { "backspace deletes the last letter typed", "ab \u0645\u0631", [Press(Key.Backspace)], "ab \u0645", 4, 8 + 27 },
        { "delete at the start removes the first", "ab \u0645\u0631", [Press(Key.Home), Press(Key.Delete)], "b \u0645\u0631", 0, 8 },
        { "a right-to-left field ends at the Latin's right edge", "\u0645\u0631 ab", [], "\u0645\u0631 ab", 5, 8 + 18 },
        { "the Latin's start is the left end", "\u0645\u0631 ab", [.. Times(2, Press(Key.Left))], "\u0645\u0631 ab", 3, 8 },
        { "the space belongs to the Arabic", "\u0645\u0631 ab", [.. Times(3, Press(Key.Left))], "\u0645\u0631 ab", 2, 8 + 27 },
        { "the start of a right-to-left field is its right end", "\u0645\u0631 ab", [Press(Key.Home)], "\u0645\u0631 ab", 0, 8 + 45 },
        { "a mark is deleted with backspace on its own, the caret stays on its letter", "ab \u0645\u064E", [Press(Key.Backspace)], "ab \u0645", 4, 8 + 27 },
    };

    /// <summary>
    /// With two Arabic letters after "ab ", the first typed stands at offsets 36 to 45 and the
    /// second at 27 to 36. Position 5, after the second, is therefore its left edge at 27; Left
    /// lowers the position by one but moves the drawn caret right, to 36 and then 45, until
    /// position 2 jumps to 18 in the Latin. When the text starts with Arabic, the line runs from
    /// the right: position 0 is at 45, the space lies at 18 to 27, and "ab" still reads left to
    /// right from 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(MixedCarets))]
    public void In_mixed_text_keys_move_and_delete_in_typing_order_and_the_caret_is_drawn_where_that_letter_is(
        string what, string typed, InputEvent[] keys, string text, int position, float caretX)
    {
        var (loop, field, _) = Field();
        Focus(loop);
        TypeText(loop, typed);
        loop.Frame(1f / 60, keys);
        loop.Frame();

        Assert.True(text == field.Text, $"{what}: text '{field.Text}'");
        Assert.True(position == field.CaretPosition, $"{what}: caret at {field.CaretPosition}");
        var caret = Assert.Single(loop.DrawList.Commands, c => c.Source == "Field" && c.Kind == DrawKind.FillRect && c.Rect.Width < 3);
        Assert.True(Math.Abs(caretX - caret.Rect.X) < 0.01f, $"{what}: caret drawn at {caret.Rect.X}");
    }

    /// <summary>
    /// Offset 37 is closest to the edge at 36, between the two Arabic letters, which is position 4.
    /// At offset 27 two positions meet, 3 after the space and 5 after the last Arabic letter; a
    /// click at 28 falls on that letter and gives 5.
    /// </summary>
    [Theory]
    // a click near an edge puts the caret on the letter shown there, in typing order
    [InlineData("ab \u0645\u0631", 8 + 44, 3)]
    [InlineData("ab \u0645\u0631", 8 + 37, 4)]
    [InlineData("ab \u0645\u0631", 8 + 28, 5)]
    [InlineData("ab \u0645\u0631", 8 + 10, 1)]
    [InlineData("\u0645\u0631 ab", 8 + 1, 3)]
    [InlineData("\u0645\u0631 ab", 8 + 44, 0)]
    public void A_click_puts_the_caret_at_the_nearest_edge_shown(string typed, float x, int position)
    {
        var (loop, field, _) = Field();
        Focus(loop);
        TypeText(loop, typed);

        loop.Frame(1f / 60, InputEvent.PointerDown(x, 20), InputEvent.PointerUp(x, 20));

        Assert.Equal(position, field.CaretPosition);
    }

    /// <summary>
    /// The floats come in pairs. For 1 to 4 in the mixed text, b and the space cover offsets 9 to
    /// 27 and the first Arabic letter 36 to 45; the unselected last letter is shown between them at
    /// 27 to 36, which splits the highlight.
    /// </summary>
    public static TheoryData<string, int, int, float[]> Highlights => new()
    {
        // text, selection start and end (in the text), highlighted stretches expected (x, width; inner left edge at 8, 9 a character)
        { "hello world", 6, 11, [8 + 54, 45] },
        { "hello world", 0, 11, [8, 99] },
        // Right to left: the first letters typed are shown at the right end.
        { "\u0645\u0631\u062D\u0628\u0627", 0, 2, [8 + 27, 18] },
        // Mixed: "ab " then two Arabic letters; selecting 'b', the space and the first Arabic letter gives two stretches.
        { "ab \u0645\u0631", 1, 4, [8 + 9, 18, 8 + 36, 9] },
    };

    [Theory]
    [MemberData(nameof(Highlights))]
    public void The_selection_is_highlighted_behind_the_characters_it_covers_where_they_are_shown(string text, int start, int end, float[] stretches)
    {
        var (loop, field, _) = Field();
        Focus(loop);
        TypeText(loop, text);
        // Right and Shift+Right step in typing order, so the same counts reach start and end in
        // right-to-left text too.
        loop.Frame(1f / 60, [Press(Key.Home), .. Times(start, Press(Key.Right)), .. Times(end - start, Shift(Key.Right))]);

        var drawn = loop.DrawList.Commands.Where(c => c.Source == "Field" && c.Kind == DrawKind.FillRect && c.Color == field.SelectionColor)
            .SelectMany(c => new[] { c.Rect.X, c.Rect.Width }).ToArray();
        var textAt = loop.DrawList.Commands.ToList().FindIndex(c => c.Source == "Field" && c.Kind == DrawKind.Text);
        var highlightAt = loop.DrawList.Commands.ToList().FindIndex(c => c.Source == "Field" && c.Color == field.SelectionColor);

        // Checked before the drawing order: a missing highlight gives index -1, which would pass
        // as lower than the index of the text.
        Assert.Equal(stretches, drawn);
        Assert.True(highlightAt < textAt, "the highlight is drawn under the text");
    }

    /// <summary>
    /// Tab skips Hidden, which is inactive, and Locked, which is not interactable, and goes down
    /// into Group to Nested; then to Last; then round to First. OtherScreen lies outside the object
    /// with FocusScope, so it is not reached. Shift+Tab from First wraps to Last and then goes to
    /// Nested.
    /// </summary>
    [Fact]
    public void Tab_moves_to_the_next_visible_interactable_field_of_the_same_scope_and_shift_tab_back_wrapping()
    {
        var loop = Create();
        var screen = loop.Root.AddChild(new UIObject("Screen") { FocusScope = true, Anchor = Anchors.At(0, 0, 450, 400) });
        var first = screen.AddChild(new InputField("First") { Anchor = Anchors.At(0, 0, 300, 40) });
        var hidden = screen.AddChild(new InputField("Hidden") { Anchor = Anchors.At(0, 50, 300, 40) });
        hidden.SetActive(false);
        var group = screen.AddChild(new UIObject("Group") { Anchor = Anchors.At(0, 100, 300, 200) });
        var locked = group.AddChild(new InputField("Locked") { Interactable = false, Anchor = Anchors.At(0, 0, 300, 40) });
        var nested = group.AddChild(new InputField("Nested") { Anchor = Anchors.At(0, 50, 300, 40) });
        var last = screen.AddChild(new InputField("Last") { Anchor = Anchors.At(0, 300, 300, 40) });
        loop.Root.AddChild(new InputField("OtherScreen") { Anchor = Anchors.At(0, 500, 300, 40) });
        first.Text = "abc";
        loop.Frame();
        loop.Frame(1f / 60, InputEvent.PointerDown(10, 10), InputEvent.PointerUp(10, 10));

        var order = new List<string>();
        foreach (var e in new[] { Press(Key.Tab), Press(Key.Tab), Press(Key.Tab), Shift(Key.Tab), Shift(Key.Tab) })
        {
            loop.Frame(1f / 60, e);
            order.Add(new[] { first, hidden, locked, nested, last }.FirstOrDefault(f => f.IsFocused)?.Name ?? "none");
        }

        Assert.Equal(["Nested", "Last", "First", "Last", "Nested"], order);
        Assert.Equal(3, first.CaretPosition);
        Assert.False(locked.IsFocused || hidden.IsFocused);
    }

    /// <summary>
    /// OnSubmit comes last, when the edit has ended and the deselect has been reported, so a submit
    /// handler runs with the edit already closed.
    /// </summary>
    [Fact]
    public void Enter_ends_the_edit_then_submits_with_the_text()
    {
        var (loop, field, events) = Field();
        field.OnSubmit += t => events.Add($"submit:{t}");
        Focus(loop);
        TypeText(loop, "ok");
        events.Clear();

        loop.Frame(1f / 60, Press(Key.Enter));

        Assert.Equal(["end:ok", "deselect:ok", "submit:ok"], events);
        Assert.False(field.IsFocused);
    }
}
