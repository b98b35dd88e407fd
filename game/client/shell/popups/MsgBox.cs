using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Popups;

/// <summary>
/// The message boxes of the current scene: a stack above every ordinary popup, from depth 80000
/// in steps of 10. A box shows one text with one or two buttons; a caller's callback receives the
/// box and the pressed button and closes the box itself.
/// </summary>
public sealed class MsgBox : Component
{
    public enum MSGBOXTYPE { None = 0, MsgBox_One = 1, MsgBox_Two = 2, MsgBox_One_Big = 3, Max = 4 }

    public enum PopupAnimation { None = 0, Ani_PopupMiddleSize_Open = 1, Max = 2 }

    public delegate void PopupMessage(SceneObject box, SceneObject button);

    public const int BaseDepth = 80000;
    public const int DepthInterval = 10;
    public const string RootName = "MsgBoxRoot";

    private readonly Dictionary<PopupAnimation, UIClip> _animations = new();
    private readonly Dictionary<SceneObject, PopupMessage?> _callbacks = new();

    /// <summary>The open boxes, oldest first; the last is the top box.</summary>
    public List<SceneObject> _msgList = new();

    public static MsgBox Instance
    {
        get
        {
            var root = SceneRoot.Get();
            var existing = root.Find(RootName)?.Get<MsgBox>();
            if (existing != null && !existing.Owner.IsDestroying) return existing;
            var box = new SceneObject(RootName, root) { Layer = root.Layer }.Add<MsgBox>();
            foreach (var a in Enum.GetValues<PopupAnimation>())
            {
                if (a == PopupAnimation.Max) continue;
                var clip = PopupClips.Find("Popup_" + a) ?? PopupClips.Find(a.ToString());
                if (clip != null) box._animations[a] = clip;
            }
            return box;
        }
    }

    public SceneObject Show(MSGBOXTYPE type, int textId, PopupMessage? callback = null) =>
        Show(type, TableManager.String(textId), callback);

    public SceneObject Show(MSGBOXTYPE type, string text, PopupMessage? callback = null)
    {
        var depth = NextDepth();
        var kind = type.ToString();
        var parent = Backdrop.Build(Owner, "Popup_" + kind + "_Parent", depth, 0.6f);

        var box = Instantiate(type, parent);
        box.Name = "Msg_" + kind;
        box.GetOrAdd<UIPanel>().Depth = depth;
        var msg = box.Find("Msg")?.Get<UILabel>();
        if (msg != null) msg.Text = text ?? "";

        var player = PopupClips.AnimationOf(box);
        foreach (var (a, clip) in _animations) player.AddClip(clip, a.ToString());

        foreach (var button in box.GetAllInChildren<UIButton>(includeInactive: true))
        {
            var pressed = button.Owner;
            button.AddOnClick(_ => Message(box, pressed));
        }
        var bgRoot = box.FindDeep("BGRoot")?.Get<UIPanel>();
        if (bgRoot != null) bgRoot.Depth = depth - 1;
        SoundManager.UpdateButtonSound(box);

        _callbacks.TryAdd(box, callback);
        _msgList.Add(box);

        box.Add<MsgBoxBase>().OpenAnimation(PopupAnimation.Ani_PopupMiddleSize_Open.ToString());
        return box;
    }

    private int NextDepth()
    {
        if (_msgList.Count == 0) return BaseDepth;
        var max = BaseDepth;
        foreach (var b in _msgList)
            if (b != null) max = Math.Max(max, b.Get<UIPanel>()?.Depth ?? 0);
        return max + DepthInterval;
    }

    private static SceneObject Instantiate(MSGBOXTYPE type, SceneObject parent)
    {
        Template? template = null;
        try { template = ResManager.GetObject("Common/", "Prefab_" + type); }
        catch (TemplateException e) { Log.Error($"message box template 'Common/Prefab_{type}' is broken: {e.Message}"); }
        if (template != null) return template.Instantiate(parent);
        Log.Error($"no message box template 'Common/Prefab_{type}'; a plain box stands in");
        return PlainBox(type, parent);
    }

    /// <summary>A box built in code, so that an error can still be read and answered without its template.</summary>
    private static SceneObject PlainBox(MSGBOXTYPE type, SceneObject parent)
    {
        var box = new SceneObject("Msg_" + type, parent) { Layer = parent.Layer };
        var msg = new SceneObject("Msg", box).Add<UILabel>();
        msg.SetSize(520, 160);
        msg.Depth = 5;
        var bgRoot = new SceneObject("BGRoot", box);
        bgRoot.Add<UIPanel>();
        var background = new SceneObject("Background", bgRoot);
        var body = background.Add<UITexture>();
        body.Solid = true;
        body.Color = Color.FromHex("#2A3547");
        body.SetSize(600, 320);
        string[] buttons = type == MSGBOXTYPE.MsgBox_Two ? ["Close", "Yes"] : type == MSGBOXTYPE.MsgBox_One ? ["Yes"] : ["Close"];
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = new SceneObject(buttons[i], background) { LocalPosition = new Vector3((i - (buttons.Length - 1) / 2f) * 200, -110, 0) };
            var face = b.Add<UITexture>();
            face.Solid = true;
            face.Color = Color.FromHex(buttons[i] == "Yes" ? "#E8A33D" : "#4A5A75");
            face.SetSize(180, 56);
            face.Depth = 1;
            b.Add<BoxCollider>();
            b.Add<UIButton>();
        }
        return box;
    }

    /// <summary>A press on a box: its callback decides; without one the box closes.</summary>
    public void Message(SceneObject box, SceneObject button)
    {
        if (_callbacks.TryGetValue(box, out var cb) && cb != null)
        {
            cb(box, button);
            return;
        }
        Close(box);
    }

    /// <summary>Forgets the box's callback and removes it with its backdrop.</summary>
    public void Close(SceneObject? box)
    {
        if (box is null) return;
        _callbacks.Remove(box);
        _msgList.Remove(box);
        SoundManager.Instance.PlaySE(Sound.SE___UI_PopupClose);
        if (box.IsDestroying) return;
        var parent = box.Parent;
        SceneObject.Destroy(parent != null && !ReferenceEquals(parent, Owner) ? parent : box);
    }

    /// <summary>The back key on the top box: "Yes" of a one-button box, else "Close"; false for a box that ignores it.</summary>
    public bool CloseTopMsg()
    {
        _msgList.RemoveAll(b => b == null || b.IsDestroying);
        if (_msgList.Count == 0) return false;
        var top = _msgList[^1];
        if (top.Has<MsgBoxIgnoreBackButton>()) return false;
        var buttonName = top.Name == "Msg_" + MSGBOXTYPE.MsgBox_One ? "Yes" : "Close";
        var background = top.FindDeep("Background");
        var button = background?.FindDeep(buttonName)?.Get<UIButton>();
        return button != null && button.RunFirstHandler();
    }

    /// <summary>Moves a shown box to another depth (the quit question sits above every other box).</summary>
    public void ChangeDepth(SceneObject box, int depth)
    {
        var parentPanel = box.Parent?.Get<UIPanel>();
        if (parentPanel != null) parentPanel.Depth = depth - 2;
        var panel = box.Get<UIPanel>();
        if (panel != null) panel.Depth = depth;
        var bgRoot = box.FindDeep("BGRoot")?.Get<UIPanel>();
        if (bgRoot != null) bgRoot.Depth = depth - 1;
    }

    /// <summary>Sets the box's "Notice" line: the common text of the id, or its ordinary text when there is none.</summary>
    public void ChangeNotice(SceneObject box, int id)
    {
        var label = box.FindDeep("Background")?.FindDeep("Notice")?.Get<UILabel>();
        if (label == null) return;
        var text = TableManager.CommonString(id);
        label.Text = string.IsNullOrEmpty(text) ? TableManager.String(id) : text;
    }

    public bool CheckOpenPopup() => CheckOpenPopupCount() > 0;

    public bool IsMsgBoxOpen() => CheckOpenPopup();

    public int CheckOpenPopupCount() => _msgList.Count(b => b != null && !b.IsDestroying);

    /// <summary>Whether an open box shows this text.</summary>
    public bool IsShowing(string text) => Open.Any(b => b.Text == text);

    /// <summary>The boxes still open, oldest first.</summary>
    public IEnumerable<MsgBoxBase> Open =>
        _msgList.Where(b => b != null && !b.IsDestroying).Select(b => b.Get<MsgBoxBase>()!).Where(v => v != null);
}

/// <summary>Every box carries this: it plays the box's open motion and tells its text and buttons.</summary>
public sealed class MsgBoxBase : Component
{
    public string Text => Owner.Find("Msg")?.Get<UILabel>()?.Text ?? "";

    public int Depth => Owner.Get<UIPanel>()?.Depth ?? 0;

    public void OpenAnimation(string clipName)
    {
        Owner.LocalPosition = new Vector3(0, 5000, 0);
        StartRoutine(PlayOpen(clipName));
    }

    private IEnumerator PlayOpen(string clipName)
    {
        yield return new WaitForEndOfFrame();
        Owner.LocalPosition = Vector3.Zero;
        PopupClips.AnimationOf(Owner).Play(clipName);
        SoundManager.Instance.PlaySE(Sound.SE___UI_PopupOpen);
    }

    /// <summary>Presses a button of the box as a touch would ("Yes" by default).</summary>
    public void Press(string buttonName = "Yes")
    {
        var button = Owner.FindDeep(buttonName)?.Get<UIButton>()
                     ?? throw new InvalidOperationException($"box '{Owner.Name}' has no button '{buttonName}'");
        button.Click();
    }
}

/// <summary>Marks a box the back key does not close.</summary>
public sealed class MsgBoxIgnoreBackButton : Component
{
}
