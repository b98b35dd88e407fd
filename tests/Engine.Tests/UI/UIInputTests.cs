/*
 * Checks the editable text field and the scrolling text list through what their labels show. Field
 * builds an input over a label at the centre of the root, and the tests then set values by code or
 * tap the field, queue keys and step the host. Focus is held in the static UIInput.Selection, so
 * typed text reaches a field only after it was pressed.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIInputTests
{
    /// <summary>
    /// The label's text at the time the input is added serves as the hint. A limit of 0 means no
    /// limit.
    /// </summary>
    private static UIInput Field(UIFixture ui, int limit)
    {
        var o = new SceneObject("Input", ui.Root.Owner);
        var label = o.Add<UILabel>();
        label.SetSize(300, 40);
        label.Text = "Enter a name";
        o.Add<BoxCollider>();
        var input = o.Add<UIInput>();
        input.CharacterLimit = limit;
        return input;
    }

    [Fact]
    public void A_hint_set_after_the_field_woke_shows_at_once_while_the_field_is_empty()
    {
        using var ui = new UIFixture();
        var input = Field(ui, 16);
        ui.Host.Step();
        input.DefaultText = "Enter the level";
        Assert.Equal("Enter the level", input.Label!.Text);
        input.Value = "7";
        input.DefaultText = "Another hint";
        // Once there is a value, a new hint no longer touches the label.
        Assert.Equal("7", input.Label.Text);
    }

    [Fact]
    public void A_text_input_stops_at_its_limit_submits_on_return_and_takes_focus_when_pressed()
    {
        using var ui = new UIFixture();
        var input = Field(ui, 16);
        var changes = new List<string>();
        var submitted = new List<string>();
        input.SetOnChange(changes.Add);
        input.SetOnSubmit(submitted.Add);
        ui.Host.Step();

        // Typing without the focus does nothing.
        ui.Input.Type("abc");
        ui.Host.Step();
        Assert.Equal("", input.Value);
        Assert.Equal("Enter a name", input.Label!.Text);

        ui.Tap(Vector2.Zero);
        Assert.True(input.IsSelected);
        ui.Input.Type("abcdefghij");
        ui.Host.Step();
        // Ten characters are in already, so 6 of these 16 fit: "klmnop" is kept and the rest
        // dropped.
        ui.Input.Type("klmnopqrstuvwxyz");
        ui.Host.Step();
        Assert.Equal("abcdefghijklmnop", input.Value);
        Assert.Equal(16, input.Value.Length);
        ui.Input.PressBackspace();
        ui.Host.Step();
        Assert.Equal("abcdefghijklmno", input.Value);
        ui.Input.PressReturn();
        ui.Host.Step();
        Assert.Equal(["abcdefghijklmno"], submitted);
        // One entry per frame that changed the value. The unfocused "abc" and the submit add none.
        Assert.Equal(["abcdefghij", "abcdefghijklmnop", "abcdefghijklmno"], changes);

        // Set by code it is cut too; a press elsewhere takes the focus away.
        input.Value = new string('x', 40);
        Assert.Equal(16, input.Value.Length);
        // The field is 300 x 40 around the origin, so this point lies well outside it.
        ui.Tap(new Vector2(400, 300));
        Assert.False(input.IsSelected);
        Assert.Null(UIInput.Selection);
    }

    /// <summary>
    /// Disallowed characters are dropped one by one and the rest close up: "-12a3.4" loses "a" and
    /// "." and keeps its leading minus, giving "-1234".
    /// </summary>
    [Theory]
    [InlineData(UIInputValidation.Integer, "-12a3.4", "-1234")]
    [InlineData(UIInputValidation.Alphanumeric, "ab_c 9!", "abc9")]
    [InlineData(UIInputValidation.None, "[FF0000]x", "[FF0000]x")]
    public void Validation_keeps_only_the_characters_it_allows(UIInputValidation validation, string typed, string kept)
    {
        using var ui = new UIFixture();
        var input = Field(ui, 0);
        input.Validation = validation;
        input.Value = typed;
        Assert.Equal(kept, input.Value);
        // With encoding off, a typed "[FF0000]" appears as written and does not colour the text.
        Assert.False(input.Label!.SupportEncoding);
    }

    [Fact]
    public void A_text_list_appends_wraps_and_scrolls()
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Notes", ui.Root.Owner);
        var label = o.Add<UILabel>();
        label.FontSize = 20;
        label.SetSize(200, 72); // three lines of 24
        var list = o.Add<UITextList>();
        for (var i = 1; i <= 5; i++) list.Add("line " + i);
        // In the default style, adding lines leaves the view at the top.
        Assert.Equal("line 1\nline 2\nline 3", label.Text);
        list.ScrollValue = 1;
        Assert.Equal("line 3\nline 4\nline 5", label.Text);
        list.Add("a paragraph long enough to wrap onto more than one line of the box");
        // Five short lines plus a paragraph that fitted on one would make 6, so more than 6 proves
        // it was wrapped.
        Assert.True(list.Lines.Count > 6);
        list.Style = UITextListStyle.Chat;
        list.Add("newest");
        // In chat style the newest line is in view without moving ScrollValue.
        Assert.EndsWith("newest", label.Text);
    }
}
