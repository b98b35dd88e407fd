using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.UI;

namespace Engine.Platform;

/// <summary>
/// The full-screen advert of the local network, over everything the game draws and in front of
/// every touch: its picture, its title, a countdown and a close button (also the back key). A
/// rewarded advert can be closed at any moment but earns its reward only once its countdown has
/// run out and the back end signed the reward; an interstitial can be closed after its countdown.
/// </summary>
public sealed class LocalAdScreen : Component
{
    public const string RootName = "LocalAdScreen";
    public const string CloseName = "AdClose";

    /// <summary>Above every popup, box and lock of the game.</summary>
    public const int PanelDepth = 1_000_000;

    public enum Phase { Starting, Playing, Rewarding, Done }

    private LocalAdNetwork _network = null!;
    private string _placement = "";
    private string? _impression;
    private string? _token;
    private bool _closeWanted;
    private bool _finished;
    private UILabel? _countdown;
    private SceneObject? _close;

    public bool Rewarded { get; private set; }

    public Phase State { get; private set; }

    /// <summary>Seconds left of the countdown.</summary>
    public float Remaining { get; private set; }

    public AdCreative Creative { get; private set; } = null!;

    /// <summary>The close button is there to press.</summary>
    public bool CanClose => _close?.ActiveSelf == true;

    internal static LocalAdScreen Open(LocalAdNetwork network, AdCreative creative, bool rewarded, string placement)
    {
        var root = UIRoot.Create(RootName);
        SceneObject.KeepAcrossScenes(root.Owner);
        var body = new SceneObject("Advert", root.Owner);
        body.Add<UIPanel>().Depth = PanelDepth;

        var backdrop = new SceneObject("Backdrop", body);
        var fill = backdrop.Add<UITexture>();
        fill.Solid = true;
        fill.Color = Color.FromHex("#1B2433");
        fill.SetSize(UIRoot.DesignWidth * 2, UIRoot.DesignHeight * 2);
        // Every touch lands on the advert, none on the game under it.
        backdrop.Add<BoxCollider>();

        var picture = new SceneObject("Picture", body) { LocalPosition = new Vector3(0, 40, 0) };
        var texture = picture.Add<UITexture>();
        texture.Texture = creative.Picture;
        texture.SetSize(880, 495);
        texture.Depth = 1;

        var title = new SceneObject("Title", body) { LocalPosition = new Vector3(0, -262, 0) };
        var label = title.Add<UILabel>();
        label.Text = creative.Title();
        label.FontSize = 36;
        label.Color = Color.FromHex("#F2F4F8");
        label.SetSize(1000, 56);
        label.Depth = 2;

        var countdown = new SceneObject("Countdown", body) { LocalPosition = new Vector3(516, 308, 0) };
        var count = countdown.Add<UILabel>();
        count.FontSize = 28;
        count.Color = Color.FromHex("#F2F4F8");
        count.SetSize(64, 40);
        count.Depth = 2;

        var close = new SceneObject(CloseName, body) { LocalPosition = new Vector3(588, 308, 0) };
        var glyph = close.Add<AdCloseGlyph>();
        glyph.SetSize(56, 56);
        glyph.Depth = 3;
        close.Add<BoxCollider>();

        var screen = body.Add<LocalAdScreen>();
        screen._network = network;
        screen._placement = placement;
        screen.Creative = creative;
        screen.Rewarded = rewarded;
        screen._countdown = count;
        screen._close = close;
        close.Add<UIButton>().SetOnClick(_ => screen.PressClose());
        if (rewarded) screen.Begin();
        else
        {
            screen.State = Phase.Playing;
            screen.Remaining = LocalAdNetwork.InterstitialCloseSeconds;
            close.SetActive(false);
        }
        screen.ShowCountdown();
        return screen;
    }

    private void Begin()
    {
        State = Phase.Starting;
        Remaining = LocalAdNetwork.RewardedSeconds;
        _network.Post(LocalAdNetwork.ShowPath, new JsonObject { ["user"] = _network.UserId, ["placement"] = _placement }, "impression", impression =>
        {
            if (_finished) return;
            if (impression == null)
            {
                // Without an impression the advert cannot earn anything: it does not play.
                Finish(failed: true);
                return;
            }
            _impression = impression;
            State = Phase.Playing;
        });
    }

    protected override void Update()
    {
        if (_finished) return;
        if (World.Input.BackReleased && CanClose)
        {
            _network.BackKeyFrame = Time.FrameCount;
            PressClose();
            return;
        }
        if (State != Phase.Playing) return;
        Remaining = MathF.Max(0, Remaining - Time.UnscaledDeltaTime);
        if (Remaining <= 0) CountdownOver();
        ShowCountdown();
    }

    private void CountdownOver()
    {
        if (!Rewarded)
        {
            State = Phase.Done;
            _close?.SetActive(true);
            return;
        }
        State = Phase.Rewarding;
        _network.Post(LocalAdNetwork.RewardPath, new JsonObject { ["impression"] = _impression }, "token", token =>
        {
            if (_finished) return;
            _token = token;
            State = Phase.Done;
            ShowCountdown();
            if (_closeWanted) Finish(failed: false);
        });
    }

    private void ShowCountdown()
    {
        if (_countdown == null) return;
        _countdown.Text = State == Phase.Playing && Remaining > 0
            ? ((int)MathF.Ceiling(Remaining)).ToString(CultureInfo.InvariantCulture)
            : "";
    }

    /// <summary>The close button: early, the advert ends without its reward; while the reward is signed, once it is.</summary>
    public void PressClose()
    {
        if (_finished || !CanClose) return;
        if (State == Phase.Rewarding)
        {
            _closeWanted = true;
            return;
        }
        Finish(failed: false);
    }

    private void Finish(bool failed)
    {
        _finished = true;
        var root = Owner.Parent;
        if (root != null) SceneObject.Destroy(root);
        if (failed) _network.Failed(this, Rewarded);
        else _network.Ended(this, Rewarded, Rewarded && State == Phase.Done ? _token : null);
    }
}

/// <summary>A round button face with a cross, drawn without a picture or a text.</summary>
public sealed class AdCloseGlyph : Widget
{
    public override string MaterialKey => "solid";

    protected internal override void Fill(UIDrawContext ctx)
    {
        var r = MathF.Min(Width, Height) / 2f;
        ctx.Circle(Vector2.Zero, r, Color.FromHex("#4A5A75"));
        var arm = r * 0.5f;
        var half = MathF.Max(2f, r * 0.09f);
        Stroke(ctx, new Vector2(-arm, -arm), new Vector2(arm, arm), half);
        Stroke(ctx, new Vector2(-arm, arm), new Vector2(arm, -arm), half);
    }

    private static void Stroke(UIDrawContext ctx, Vector2 a, Vector2 b, float half)
    {
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X) * half;
        var colour = Color.FromHex("#F2F4F8");
        ctx.Triangle(a + n, b + n, b - n, colour);
        ctx.Triangle(a + n, b - n, a - n, colour);
    }
}
