/*
 * Turns layout text into scene objects and checks the copies, the error reports and the links to
 * atlases and texts. The constructor points UIContent.Root at a fresh temporary folder, tests
 * write layout files there, and Dispose restores the root. Root, template cache, log sink and text
 * resolver are static, so whatever a test replaces has to be put back before the next one runs.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class TemplateTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "templates-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the switch to the temporary folder.
    /// </summary>
    private readonly string _oldRoot = UIContent.Root;

    public TemplateTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Popup"));
        UIContent.Root = _dir;
        // The cache is emptied with each change of root, so that a template read from another
        // folder does not answer for this one.
        Templates.ClearCache();
    }

    public void Dispose()
    {
        UIContent.Root = _oldRoot;
        Templates.ClearCache();
        Directory.Delete(_dir, true);
    }

    /// <summary>A game-side component with an underscore field, as layouts set them.</summary>
    public sealed class CounterStub : Component
    {
        public int _designId;
        public UILabel? _count;
        /// <summary>
        /// Starts at -1 so that three cases stay apart: Awake not run (-1), Awake run before the
        /// settings (0), and Awake run after them (5).
        /// </summary>
        public int SeenInAwake = -1;
        protected override void Awake() => SeenInAwake = _designId;
    }

    private const string Tower = """
        # a small popup
        object Prefab_Popup_Tower
          UIPanel depth=0 alpha=0.5
          object Body pos=0,-10
            UISprite atlas=Common/Prefab_Common spriteName=popup_bg type=Sliced width=600 height=400 color=#2A3547
          object Close pos=270,170
            UISprite atlas=Common/Prefab_Common spriteName=btn_close width=56 height=56
            BoxCollider
            UIButton
          object Title pos=0,170 active=false
            UILabel text="The \"Tower\"" fontSize=28 width=400 height=40 overflow=ClampContent
          object Money
            CounterStub _designId=5 count=@Money/Count
            object Count
              UILabel text=0
        """;

    [Fact]
    public void A_template_loads_clones_under_a_parent_and_renames()
    {
        using var ui = new UIFixture();
        File.WriteAllText(Path.Combine(_dir, "Popup", "Prefab_Popup_Tower.layout"), Tower);
        var t = Templates.Load("Popup/", "Prefab_Popup_Tower");
        // The folder counts as the same with or without its trailing slash, and the second load
        // returns the cached instance.
        Assert.Same(t, Templates.Load("Popup", "Prefab_Popup_Tower"));

        var a = t.Instantiate(ui.Root.Owner, "Tower");
        // With no name given, the copy takes the name of the template's root object.
        var b = t.Instantiate(ui.Root.Owner);
        Assert.Equal("Tower", a.Name);
        Assert.Equal("Prefab_Popup_Tower", b.Name);
        Assert.Same(ui.Root.Owner, a.Parent);
        Assert.Equal(0.5f, a.Get<UIPanel>()!.Alpha);
        var body = a.Find("Body")!.Get<UISprite>()!;
        Assert.Equal((UISpriteType.Sliced, 600, 400, "Common/Prefab_Common"), (body.Type, body.Width, body.Height, body.Atlas));
        Assert.Equal(new Vector3(0, -10, 0), a.Find("Body")!.LocalPosition);
        Assert.False(a.Find("Title")!.ActiveSelf);
        Assert.Equal("The \"Tower\"", a.Find("Title")!.Get<UILabel>()!.Text);
        Assert.NotNull(a.Find("Close")!.Get<UIButton>());

        // Settings arrive before Awake; references point into their own copy.
        var counterA = a.Find("Money")!.Get<CounterStub>()!;
        var counterB = b.Find("Money")!.Get<CounterStub>()!;
        Assert.Equal(5, counterA.SeenInAwake);
        Assert.Same(a.Find("Money/Count")!.Get<UILabel>(), counterA._count);
        Assert.Same(b.Find("Money/Count")!.Get<UILabel>(), counterB._count);

        // A copy of a built object is independent of the original.
        var c = SceneObject.Clone(a, ui.Root.Owner, "Tower2");
        // The variable body belongs to a, so its width must still be 600 after the copy's is set
        // to 10.
        c.Find("Body")!.Get<UISprite>()!.Width = 10;
        Assert.Equal(600, body.Width);
        Assert.Same(c.Find("Money/Count")!.Get<UILabel>(), c.Find("Money")!.Get<CounterStub>()!._count);

        // A missing template is an answer of null from Find but an exception from Load.
        Assert.Null(Templates.Find("Popup/", "Prefab_Popup_Missing"));
        Assert.Throws<FileNotFoundException>(() => Templates.Load("Popup/", "Prefab_Popup_Missing"));
    }

    [Theory]
    [InlineData("object A\n  NoSuchWidget depth=1\n", 2, "unknown component 'NoSuchWidget'")]
    [InlineData("object A\n  UISprite\n  UISprite widht=4\n", 3, "has no setting 'widht'")]
    [InlineData("object A\n  UISprite type=Sliceded\n", 2, "not one of")]
    [InlineData("object A\n  UILabel color=#12\n", 2, "not a colour")]
    [InlineData("object A\n  UILabel width=wide\n", 2, "not a Int32")]
    [InlineData("object A\n\tUILabel\n", 2, "tabs")]
    [InlineData("object A\nobject B\n", 2, "one root")]
    [InlineData("UILabel\n", 1, "starts with 'object NAME'")]
    [InlineData("object A\n  UIButton target=@Nope\n", 2, "not in the template")]
    [InlineData("object A\n  object B\n    UILabel text=\"open\n", 3, "not closed")]
    [InlineData("object A pos=1,x\n", 1, "not a number")]
    public void A_broken_template_is_refused_with_file_and_line(string text, int line, string what)
    {
        var path = Path.Combine(_dir, "Popup", "Prefab_Broken.layout");
        File.WriteAllText(path, text);
        var e = Assert.Throws<TemplateException>(() => Templates.Load("Popup/", "Prefab_Broken"));
        Assert.Equal(path, e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(what, e.Message);
        // The message opens with path and line, so a log reader can go straight to the fault.
        Assert.StartsWith($"{path}:{line}:", e.Message);
    }

    [Fact]
    public void Resource_names_cannot_leave_the_resource_folder()
    {
        // The file really exists beside the temporary folder, so a null below comes from the
        // refusal and not from a missing file. From Popup, "../../" climbs to that place; from the
        // root, "../" does.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_dir)!, "Outside.layout"), "object Outside\n");
        var old = EngineLog.SetSink((_, _) => { });
        try
        {
            Assert.Null(Templates.Find("Popup/", "../../Outside"));
            Assert.Null(Templates.Find("../", "Outside"));
        }
        finally { EngineLog.SetSink(old); }
        var e = Assert.Throws<FormatException>(() => UIAtlas.Parse("X/Y", ["texture ../../secret.png"], "Y.atlas"));
        Assert.Contains("Y.atlas:1", e.Message);
    }

    [Fact]
    public void The_sample_template_and_its_atlas_load()
    {
        // The sample lives under the usual content root, so the constructor's switch is undone for
        // this test.
        UIContent.Root = _oldRoot;
        using var ui = new UIFixture();
        var lines = new List<string>();
        var old = EngineLog.SetSink((_, m) => lines.Add(m));
        try
        {
            var o = Templates.Instantiate("Sample/", "Prefab_UISample", ui.Root.Owner);
            ui.Host.Step();
            Assert.NotNull(UIAtlas.Load("Sample/", "Sample_Atlas")!.GetSprite("frame"));
            Assert.True(o.Find("Window")!.Get<UISprite>()!.IsVisible);
            Assert.False(o.Find("Window/List/Row5")!.Get<UISprite>()!.IsVisible);
            Assert.False(o.Find("Buttons/Locked")!.Get<UIButton>()!.IsEnabled);
            // A missing atlas is logged by name, so silence about it means that the real one was
            // found.
            Assert.DoesNotContain(lines, l => l.Contains("Sample/Sample_Atlas"));
        }
        finally { EngineLog.SetSink(old); }
    }

    [Fact]
    public void A_caption_named_by_text_id_shows_the_current_language_and_follows_a_switch()
    {
        using var ui = new UIFixture();
        var language = "en";
        var texts = new Dictionary<(string, int), string> { [("en", 7)] = "Close", [("ko", 7)] = "닫기", [("en", 8)] = "Name", [("ko", 8)] = "이름" };
        var before = UIText.Resolver;
        // The lambda reads the local variable language at each call, so assigning it changes later
        // answers; labels ask again only once UIText.Changed is called.
        UIText.Resolver = id => texts.GetValueOrDefault((language, id), "");
        try
        {
            var t = Templates.Parse("""
                object Box
                  object Close
                    UILabel textId=7 width=200 height=40
                  object Input
                    UILabel
                    UIInput defaultTextId=8
                """, "Box.layout");
            var box = t.Instantiate(ui.Root.Owner);
            var close = box.Find("Close")!.Get<UILabel>()!;
            var hint = box.Find("Input")!.Get<UILabel>()!;
            Assert.Equal("Close", close.Text);
            Assert.Equal("Name", hint.Text);

            language = "ko";
            UIText.Changed();
            Assert.Equal("닫기", close.Text);
            Assert.Equal("이름", hint.Text);
            ui.Host.Step();
            Assert.Equal("닫기", close.ProcessedText);

            // A text the code sets is the label's own from then on: a switch leaves it.
            close.Text = "3 / 9";
            language = "en";
            UIText.Changed();
            // Setting Text cleared the id to 0, which takes this label out of the switch, while
            // the hint keeps its id and returns to "Name".
            Assert.Equal(0, close.TextId);
            Assert.Equal("3 / 9", close.Text);
            Assert.Equal("Name", hint.Text);
        }
        finally { UIText.Resolver = before; }
    }
}
