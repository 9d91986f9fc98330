/*
 * Follows keyboard input from the simulated window through the event system to an InputField.
 * InterfaceFixture supplies the world: Click, Type and Tap feed it input, and Step lets frames
 * pass. The event system keeps one focused field, and typing reaches that field or nothing. The
 * tests therefore look at both sides, FocusedField on the event system and IsFocused on the field,
 * which must agree after clicks, Escape, focus set by code and hiding.
 */
using Zentari.Engine;

namespace Zentari.Engine.Tests.UI;

public class InputFieldRoutingTests
{
    /// <summary>
    /// Tests click at (150, 130) to hit this field and at (1500, 900) to miss it, so moving or
    /// resizing it means changing those points.
    /// </summary>
    private static (InterfaceFixture Ui, InputField Field) FieldAt(int limit = 0)
    {
        var ui = new InterfaceFixture();
        var field = ui.Add<InputField>(ui.Element("Field", 100, 100, 400, 60));
        field.CharacterLimit = limit;
        return (ui, field);
    }

    [Fact]
    public void TypingGoesToAFieldOnlyAfterItIsClicked()
    {
        var (ui, field) = FieldAt();

        ui.Type("lost");
        Assert.Equal(string.Empty, field.Text);
        Assert.Null(ui.Events.FocusedField);

        ui.Click(150, 130);
        Assert.Same(field, ui.Events.FocusedField);
        ui.Type("Fox");
        ui.Type("y");

        Assert.Equal("Foxy", field.Text);
        Assert.True(ui.Events.KeyboardUsedThisFrame);
        // The flag covers a single frame, so one step without typing clears it.
        ui.Step();
        Assert.False(ui.Events.KeyboardUsedThisFrame);
    }

    [Fact]
    public void AClickElsewhereBlursTheFieldAndEndsTheEdit()
    {
        var (ui, field) = FieldAt();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Click(150, 130);
        ui.Type("Ann");

        ui.Click(1500, 900);
        ui.Type("x");

        Assert.False(field.IsFocused);
        Assert.Null(ui.Events.FocusedField);
        Assert.Equal("Ann", field.Text);
        // The event fires once, with the text as it stood at the blur; the x typed afterwards
        // reaches no field.
        Assert.Equal(["Ann"], ended);
    }

    [Theory]
    [InlineData(5, "abcdefgh", "abcde")]
    [InlineData(0, "abcdefgh", "abcdefgh")]
    [InlineData(-1, "abcdefgh", "abcdefgh")]
    [InlineData(3, "a\tb\u0001cd", "abc")]
    public void TypingRespectsTheLimitAndDropsControlCharacters(int limit, string typed, string expected)
    {
        var (ui, field) = FieldAt(limit);
        ui.Click(150, 130);

        ui.Type(typed);

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void EditingKeysMoveTheCaretAndRemoveCharacters()
    {
        var (ui, field) = FieldAt();
        ui.Click(150, 130);
        ui.Type("abcd");

        ui.Tap(Key.Backspace);   // abc|
        ui.Tap(Key.Left);        // ab|c
        ui.Tap(Key.Left);        // a|bc
        ui.Tap(Key.Delete);      // a|c
        ui.Type("X");            // aX|c
        ui.Tap(Key.Home);        // |aXc
        ui.Tap(Key.Backspace);   // nothing before the caret
        ui.Type(">");            // >|aXc
        ui.Tap(Key.End);
        ui.Type("!");

        Assert.Equal(">aXc!", field.Text);
        // The caret counts the characters before it, so 5 is the position behind the last one.
        Assert.Equal(5, field.CaretPosition);
    }

    [Fact]
    public void EnterSubmitsTheTextAndEscapeGivesUpTheKeyboard()
    {
        var (ui, field) = FieldAt();
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        ui.Click(150, 130);
        ui.Type("gg");

        ui.Tap(Key.Enter);
        // Submitting keeps the focus and the text, which is why the second key sends "gg" again.
        ui.Tap(Key.KeypadEnter);
        Assert.Equal(["gg", "gg"], submitted);
        Assert.True(field.IsFocused);

        ui.Tap(Key.Escape);
        Assert.False(field.IsFocused);
        ui.Tap(Key.Enter);
        Assert.Equal(2, submitted.Count);
    }

    [Fact]
    public void AHeldBackspaceRepeatsAfterADelay()
    {
        var (ui, field) = FieldAt();
        ui.Click(150, 130);
        ui.Type(new string('x', 40));

        // The key is set down and left down, unlike Tap. The press itself removes one character at
        // once, 40 to 39.
        ui.World.Input.SetKey(Key.Backspace, true);
        ui.Step();
        Assert.Equal(39, field.Text.Length);

        // Still inside the delay: nothing more.
        ui.Step((int)(UIEventSystem.RepeatDelay * 60) - 2);
        // The delay is in seconds and a second is 60 steps, so two steps fewer ends just short of
        // the first repeat.
        Assert.Equal(39, field.Text.Length);

        // Half a second of repeats removes several more, then releasing stops them.
        ui.Step(30);
        var afterRepeat = field.Text.Length;
        // Between 8 and 16 removals in 30 steps: the lower bound proves that the key repeats, the
        // upper one that it does not fire on each step.
        Assert.InRange(afterRepeat, 39 - 16, 39 - 8);

        ui.World.Input.SetKey(Key.Backspace, false);
        ui.Step(30);
        Assert.Equal(afterRepeat, field.Text.Length);
    }

    [Fact]
    public void ClickingAnotherFieldMovesTheFocus()
    {
        var ui = new InterfaceFixture();
        var first = ui.Add<InputField>(ui.Element("First", 100, 100, 400, 60));
        var second = ui.Add<InputField>(ui.Element("Second", 100, 300, 400, 60));

        ui.Click(150, 130);
        ui.Type("one");
        ui.Click(150, 330);
        ui.Type("two");

        Assert.Equal("one", first.Text);
        Assert.Equal("two", second.Text);
        Assert.False(first.IsFocused);
        Assert.Same(second, ui.Events.FocusedField);
    }

    [Fact]
    public void AFieldFocusedByGameCodeReceivesTyping()
    {
        var (ui, field) = FieldAt();

        // No click is involved, so the event system has to adopt a field that it did not select
        // itself.
        field.Focus();
        ui.Step();
        ui.Type("hi");

        Assert.Same(field, ui.Events.FocusedField);
        Assert.Equal("hi", field.Text);
    }

    [Fact]
    public void AFieldHiddenWhileFocusedLosesTheKeyboard()
    {
        var (ui, field) = FieldAt();
        ui.Click(150, 130);

        field.GameObject.SetActive(false);
        ui.Step();
        ui.Type("zz");

        Assert.Null(ui.Events.FocusedField);
        Assert.False(field.IsFocused);
        // Nothing was typed before the field was hidden, so an empty text shows that "zz" did not
        // arrive.
        Assert.Equal(string.Empty, field.Text);
    }
}
