using Engine.Core;

/// <summary>
/// The scene's message boxes. This holds only what the request engine needs: one-button boxes
/// with a text and a callback. The shell completes it with the box templates and their look.
/// </summary>
public sealed class MsgBox : Component
{
    public enum MSGBOXTYPE { None = 0, MsgBox_One = 1, MsgBox_Two = 2, MsgBox_One_Big = 3 }

    public delegate void PopupMessage(SceneObject box, int button);

    /// <summary>The open boxes, oldest first.</summary>
    public List<SceneObject> _msgList = new();

    public static MsgBox Instance
    {
        get
        {
            var root = SceneRoot.Get();
            return root.Find(nameof(MsgBox))?.Get<MsgBox>() ?? new SceneObject(nameof(MsgBox), root).Add<MsgBox>();
        }
    }

    public MsgBoxView Show(MSGBOXTYPE type, int textId, PopupMessage? callback = null) =>
        Show(type, TableManager.String(textId), callback);

    public MsgBoxView Show(MSGBOXTYPE type, string text, PopupMessage? callback = null)
    {
        var box = new SceneObject("MsgBox_" + type, Owner);
        var view = box.Add<MsgBoxView>();
        view.Type = type;
        view.Callback = callback;
        new SceneObject("Msg", box).Add<MsgBoxLabel>().Text = text;
        ShowLook(box, view, type, text);
        _msgList.Add(box);
        return view;
    }

    // The box's look, from "Common/Prefab_MsgBox_One" or "_Two" when the content has it: its "Text"
    // shows the message as written (never as markup) and its buttons press the box.
    private static void ShowLook(SceneObject box, MsgBoxView view, MSGBOXTYPE type, string text)
    {
        var name = type == MSGBOXTYPE.MsgBox_Two ? "Prefab_MsgBox_Two" : "Prefab_MsgBox_One";
        if (Engine.UI.Templates.Find("Common/", name) == null) return;
        var look = Engine.UI.Templates.Instantiate("Common/", name, box, "View");
        look.Find("Text")?.Get<Engine.UI.UILabel>()?.SetPlainText(text);
        Engine.UI.UIButton.BindAll(look, pressed => view.Press(pressed.Name == "No" ? 1 : 0));
    }

    public void Close(SceneObject? box)
    {
        if (box == null) return;
        var view = box.Get<MsgBoxView>();
        if (view != null) view.Callback = null;
        _msgList.Remove(box);
        SceneObject.Destroy(box);
    }

    /// <summary>Whether an open box's "Msg" label shows this text.</summary>
    public bool IsShowing(string text)
    {
        foreach (var b in _msgList)
            if (b != null && !b.IsDestroying && b.Find("Msg")?.Get<MsgBoxLabel>()?.Text == text) return true;
        return false;
    }

    /// <summary>The boxes still open, oldest first.</summary>
    public IEnumerable<MsgBoxView> Open =>
        _msgList.Where(b => b != null && !b.IsDestroying).Select(b => b.Get<MsgBoxView>()!).Where(v => v != null);
}

/// <summary>One open box.</summary>
public sealed class MsgBoxView : Component
{
    public MsgBox.MSGBOXTYPE Type;
    public MsgBox.PopupMessage? Callback;

    public string Text => Owner.Find("Msg")?.Get<MsgBoxLabel>()?.Text ?? "";

    /// <summary>The player pressed a button (0 the first).</summary>
    public void Press(int button = 0)
    {
        var cb = Callback;
        if (cb != null) cb(Owner, button);
        else MsgBox.Instance.Close(Owner);
    }
}

/// <summary>The text of a box; the interface toolkit's label takes its place.</summary>
public sealed class MsgBoxLabel : Component
{
    public string Text = "";
}

/// <summary>Marks a box the back key does not close.</summary>
public sealed class MsgBoxIgnoreBackButton : Component
{
}
