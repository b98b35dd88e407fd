/*
 * Tests the text helpers: choosing a regional suffix, filling labels by language, opening links,
 * the shared hidden input and the marks left by touches. Most of them run in a table world, which
 * supplies the tables and a host whose frames are stepped by hand. The link test replaces a
 * launcher that is shared beyond the test, so it has to put the previous one back.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Game.Client.Widgets;
using Game.Tests.Tables;

namespace Game.Tests.Widgets;

public class TextComponentTests
{
    [Theory]
    [InlineData("de_DE", "_eu")]
    [InlineData("pt_BR", "_eu")] // the language part holds PT
    [InlineData("es_MX", "_eu")]
    [InlineData("fr_CA", "_eu")]
    [InlineData("ko_KR", "_kor")]
    [InlineData("ja_JP", "_jp")]
    [InlineData("en_US", "_eng")]
    [InlineData("_", "_eng")] // a device without a locale
    public void The_regional_text_follows_the_locale(string locale, string suffix) =>
        Assert.Equal(suffix, TextList.Suffix(locale.ToUpperInvariant()));

    [Fact]
    public void A_language_label_falls_back_to_the_common_text_and_a_japanese_size_applies_only_in_japanese()
    {
        using var w = new TableWorld();
        TestTexts.Use((1, "Own text"));
        // Id 1 is in both sources and id 2 only in the common table, so the first label shows that
        // the own text wins and the second that the common text fills the gap.
        w.Load<DesignCommonLanguage>("<Root><Row id=\"1\" english=\"Common one\" /><Row id=\"2\" english=\"Common two\" /></Root>");
        var root = UIRoot.Create();
        SceneObject LabelWith(int id)
        {
            var o = new SceneObject("L" + id, root.Owner);
            // The label is off until the id and the size are set, so its components start with
            // these values and not with their defaults.
            o.SetActive(false);
            o.Add<UILabel>().FontSize = 20;
            o.Add<LanguageApply>()._languageID = id;
            o.Add<JapaneseFontSize>()._fontSize = 30;
            o.SetActive(true);
            return o;
        }
        Assert.Equal("Own text", LabelWith(1).Get<UILabel>()!.Text);
        var fallback = LabelWith(2).Get<UILabel>()!;
        Assert.Equal("Common two", fallback.Text);
        Assert.Equal(20, fallback.FontSize);
        Option.SetLanguage(SupportLanguage.Language.Japanese);
        // A new label is built after the language changes, because the size is checked on a label
        // that starts up in Japanese; the one made before keeps out of it.
        Assert.Equal(30, LabelWith(1).Get<UILabel>()!.FontSize);
    }

    [Fact]
    public void A_link_goes_to_the_delegate_when_set_else_through_the_checked_opener()
    {
        using var w = new TableWorld();
        var opened = new List<string>();
        // The launcher now only writes the address to a list, so no browser opens. The returned
        // previous launcher is restored in the finally block, even when a check fails, or later
        // tests would write to this list.
        var previous = UrlOpener.SetLauncher(opened.Add);
        try
        {
            var root = UIRoot.Create();
            var o = new SceneObject("Notice", root.Owner);
            var label = o.Add<UILabel>();
            label.SetSize(400, 30);
            label.Text = "[url=https://news.example/7]Read[/url] [url=file:///etc/passwd]local[/url]";
            var click = o.Add<ClickLabel>();
            // Without collecting, the last frame would hold no draw commands to find the link
            // positions in.
            w.Host.CollectDrawing = true;
            w.Host.Step();
            var texts = w.Host.LastDraw.Commands.Where(k => k.Kind == DrawKind.Text).ToList();
            // Finds the one text command with exactly this text and aims 5 units right of and
            // below its corner A, inside the word. Single throws if a link is not drawn as one
            // command of its own.
            Vector2 On(string text) { var t = texts.Single(k => k.Text == text); return new Vector2(t.A.X + 5, t.A.Y - 5); }
            click.OnClick(On("Read"));
            click.OnClick(On("local")); // refused by the opener
            click.OnClick(new Vector2(0, 200)); // no link there
            Assert.Equal(["https://news.example/7"], opened);
            var got = new List<string>();
            click.SetDelegate(got.Add);
            click.OnClick(On("Read"));
            Assert.Equal(["https://news.example/7"], got);
            // The count is still one, so a link given to the delegate does not go to the opener as
            // well.
            Assert.Single(opened);
        }
        finally { UrlOpener.SetLauncher(previous); }
    }

    [Fact]
    public void The_hidden_input_is_one_keeps_sixteen_characters_and_resets()
    {
        using var w = new TableWorld();
        var input = InstanceInput.Instance;
        Assert.Same(input, InstanceInput.Instance);
        Assert.Equal("InstantInput", input.Owner.Name);
        Assert.Equal("Root", input.Owner.Parent!.Name);
        // 26 letters go in and the first 16 come back, a to p, so the limit also holds for text
        // set from code and not just for typing.
        input.GetInput()!.Value = "abcdefghijklmnopqrstuvwxyz";
        Assert.Equal("abcdefghijklmnop", input.GetInput()!.Value);
        string? submitted = null;
        input.SetOnSubmit(s => submitted = s);
        input.GetInput()!.Submit();
        Assert.Equal("abcdefghijklmnop", submitted);
        input.Reset();
        Assert.Equal("", input.GetInput()!.Value);
        // Reset clears what was entered but leaves the limit in place for the next user of the
        // shared input.
        Assert.Equal(16, input.GetInput()!.CharacterLimit);
    }

    [Fact]
    public void Two_fingers_touching_in_one_frame_leave_two_marks_that_go_when_their_clip_ends()
    {
        using var w = new TableWorld();
        var root = UIRoot.Create();
        var mark = new SceneObject("Marks", root.Owner).Add<InputMark>();
        w.Host.Step();
        // All three presses are queued before the next step, so they fall in the same frame;
        // handling just one touch per frame would lose a mark.
        w.Host.World.Input.Press(0, new Vector2(-100, 0));
        w.Host.World.Input.Press(1, new Vector2(100, 50));
        w.Host.World.Input.Press(-2, new Vector2(0, 0)); // the right button leaves none
        w.Host.Step();
        Assert.Equal(2, mark.Owner.Children.Count);
        // The marks are children in the order of the touches, so the second one stands where the
        // second finger touched.
        Assert.Equal(new Vector3(100, 50, 0), mark.Owner.Children[1].Position);
        for (var i = 0; i < 60; i++) w.Host.Step();
        Assert.Empty(mark.Owner.Children);
    }
}
