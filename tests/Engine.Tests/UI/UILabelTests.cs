/*
 * Checks how a label turns text with markup into drawn runs: parsing, colours, wrapping, overflow,
 * effects and links. Apart from the pure parsing cases, the tests set up labels under a UIFixture
 * root, step one frame so that the layout and draw list are made, and then inspect the label or
 * the text commands in LastDraw. Each run of one colour or link is a command of its own, so texts
 * are matched run by run.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class UILabelTests
{
    /// <summary>
    /// Known tags vanish, and brackets that form no tag stay. "[[]" stands for one literal "[", so
    /// "[[]FF0000]" reads "[FF0000]" and starts no colour.
    /// </summary>
    [Theory]
    [InlineData("[FF0000]Red[-] plain", "Red plain")]
    [InlineData("[FF000080]half[-][00FF00]green", "halfgreen")]
    [InlineData("[b]bold[/b] [url=hero_1]link[/url]", "bold link")]
    [InlineData("[[]FF0000]literal", "[FF0000]literal")]
    [InlineData("[unknown] stays", "[unknown] stays")]
    [InlineData("a [ b ] c", "a [ b ] c")]
    public void Markup_is_parsed_out_of_the_text(string text, string plain) => Assert.Equal(plain, UIMarkup.Strip(text));

    [Fact]
    public void A_label_draws_markup_colours_and_escaped_server_text_shows_as_written()
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Msg", ui.Root.Owner);
        var label = o.Add<UILabel>();
        label.SetSize(600, 40);
        label.Color = Color.FromHex("#F2F4F8");
        label.Text = "Cost [FF0000]3/10[-] left";
        ui.Host.Step();
        var texts = ui.Host.LastDraw.Commands.Where(k => k.Kind == DrawKind.Text).ToList();
        Assert.Equal(["Cost ", "3/10", " left"], texts.Select(t => t.Text));
        Assert.Equal(Color.FromHex("#FF0000"), texts[1].Color);
        // After "[-]" the colour falls back to the label's own.
        Assert.Equal(Color.FromHex("#F2F4F8"), texts[2].Color);
        Assert.True(texts[0].A.X < texts[1].A.X && texts[1].A.X < texts[2].A.X);

        // A player name from the server that looks like markup.
        label.SetPlainText("[FF0000]Admin[-]");
        ui.Host.Step();
        texts = ui.Host.LastDraw.Commands.Where(k => k.Kind == DrawKind.Text).ToList();
        // One command holds the whole text, because without parsed tags nothing splits it into
        // runs.
        Assert.Equal("[FF0000]Admin[-]", Assert.Single(texts).Text);
        Assert.Equal(Color.FromHex("#F2F4F8"), texts[0].Color);
        Assert.Equal("[FF0000]Admin[-]", UIMarkup.Strip(UIMarkup.Escape("[FF0000]Admin[-]")));
    }

    [Fact]
    public void A_label_given_one_text_after_another_draws_only_the_last_one()
    {
        // The label lays each new text out into the buffers of the one before (a recycled list
        // slot): nothing of a longer, coloured text may stay behind a short plain one, or back.
        using var ui = new UIFixture();
        var label = new SceneObject("Row", ui.Root.Owner).Add<UILabel>();
        label.SetSize(120, 200);
        // Sets the text, draws a frame and returns its text commands. ToList takes them out of the
        // draw list before the next frame is drawn.
        List<DrawCommand> Drawn(string text)
        {
            label.Text = text;
            ui.Host.Step();
            return ui.Host.LastDraw.Commands.Where(k => k.Kind == DrawKind.Text).ToList();
        }
        var first = Drawn("one two [00FF00]three[-] four five six seven");
        Assert.True(label.LineCount > 2);
        Assert.Contains(first, t => t.Text == "three" && t.Color == Color.FromHex("#00FF00"));
        Assert.Equal("Lv 7", Assert.Single(Drawn("Lv 7")).Text);
        Assert.Equal(1, label.LineCount);
        // Text, position and colour must match the first drawing exactly, so the short text in
        // between left no trace in the layout.
        Assert.Equal(first.Select(t => (t.Text, t.A, t.Color)), Drawn("one two [00FF00]three[-] four five six seven").Select(t => (t.Text, t.A, t.Color)));
        Assert.Empty(Drawn(""));
    }

    [Fact]
    public void Overflow_shrinks_clamps_or_resizes_and_effects_draw_under_the_text()
    {
        using var ui = new UIFixture();
        UILabel Make(string text, UILabelOverflow overflow)
        {
            var l = new SceneObject("L", ui.Root.Owner).Add<UILabel>();
            // Each label starts from the same 100 x 30 box and font size 22, so differences come
            // from the overflow mode.
            l.Text = text; l.FontSize = 22; l.SetSize(100, 30); l.Overflow = overflow;
            return l;
        }
        var longText = "one two three four five six";
        var shrink = Make(longText, UILabelOverflow.ShrinkContent);
        var clamp = Make(longText, UILabelOverflow.ClampContent);
        var free = Make(longText, UILabelOverflow.ResizeFreely);
        var tall = Make(longText, UILabelOverflow.ResizeHeight);
        var outlined = Make("9", UILabelOverflow.ClampContent);
        outlined.Effect = UILabelEffect.Outline;
        ui.Host.Step();

        Assert.True(shrink.FinalFontSize < 22);
        // The half unit allows for rounding in the measured size.
        Assert.True(shrink.PrintedSize.X <= 100.5f && shrink.PrintedSize.Y <= 30.5f);
        Assert.Equal(1, clamp.LineCount);
        Assert.Equal(22, clamp.FinalFontSize);
        Assert.Equal(1, free.LineCount);
        Assert.True(free.Width > 100);
        Assert.True(tall.LineCount > 1);
        Assert.Equal(100, tall.Width);
        // A line is 1.2 times the font size. Two lines, for example, need 2 * 26.4 = 52.8, rounded
        // up to 53, so the last line is not cut.
        Assert.Equal((int)MathF.Ceiling(tall.LineCount * 22 * 1.2f), tall.Height);
        var nines = ui.Host.LastDraw.Commands.Where(k => k.Kind == DrawKind.Text && k.Text == "9").ToList();
        // Four black outline copies and the text itself. The white one must come last, since later
        // commands are drawn over earlier ones.
        Assert.Equal(5, nines.Count);
        Assert.Equal(Color.White, nines[^1].Color);
        Assert.All(nines.Take(4), n => Assert.Equal(Color.Black, n.Color));
    }

    [Theory]
    [InlineData("지금 내려받을까요", "지금\n내려받을까요")] // Hangul spaces its words: it wraps at the space
    [InlineData("가나다라마바사아", "가나다라마바\n사아")] // a word longer than the line still breaks
    [InlineData("漢字漢字漢字漢字", "漢字漢字漢字\n漢字")] // Han breaks between any two characters
    public void Wide_scripts_wrap_where_their_lines_may_break(string text, string printed)
    {
        using var ui = new UIFixture();
        var l = new SceneObject("L", ui.Root.Owner).Add<UILabel>();
        // At font size 20, six of these wide characters fit into 140 units and a seventh does not.
        l.FontSize = 20; l.SetSize(140, 30); l.Overflow = UILabelOverflow.ResizeHeight;
        l.Text = text;
        ui.Host.Step();
        // ProcessedText holds the breaks as "\n", and the space at which a line was broken is
        // gone.
        Assert.Equal(printed, l.ProcessedText);
    }

    [Fact]
    public void The_link_under_a_point_is_found()
    {
        using var ui = new UIFixture();
        // Off the origin on purpose: a lookup that mixed up local and world positions would miss
        // the link.
        var o = new SceneObject("Notice", ui.Root.Owner) { LocalPosition = new Vector3(100, 50, 0) };
        var label = o.Add<UILabel>();
        label.SetSize(400, 30);
        label.Alignment = TextAlign.Left;
        label.Text = "See [url=event_7]the event[/url] now";
        ui.Host.Step();
        var texts = ui.Host.LastDraw.Commands.Where(k => k.Kind == DrawKind.Text).ToList();
        var link = texts.Single(t => t.Text == "the event");
        // Takes the point from the drawn run and moves it 5 units right and down into the text, so
        // the test does not depend on glyph widths.
        var inLink = new Vector3(link.A.X + 5, link.A.Y - 5, 0);
        Assert.Equal("event_7", label.GetUrlAtPosition(inLink));
        Assert.Null(label.GetUrlAtPosition(new Vector3(texts[0].A.X + 2, link.A.Y - 5, 0)));
        // With y pointing up this is 40 units higher, outside the 30 unit high label.
        Assert.Null(label.GetUrlAtPosition(new Vector3(link.A.X + 5, link.A.Y + 40, 0)));
    }
}
