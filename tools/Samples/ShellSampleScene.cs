using Engine.Core;
using Game.Client.Screens;

namespace Samples;

/// <summary>
/// A developer scene of the shell's layers: a guide popup over the scene and its letterbox, and a
/// two-button box over the popup, and a toast above the popups.
/// </summary>
public sealed class ShellSampleScene : SceneBase
{
    public const string SceneName = "ShellSample";

    public override void InitScene()
    {
        ScenePlaceholder.Show(_root, "Shell sample");
        var guide = Owner.Add<AttachGuide>();
        guide._msg = 0;
        var popup = PopupManager.Instance.Show(guide);
        var label = popup.Owner.Find("Label")?.Get<Engine.UI.UILabel>();
        if (label != null) label.Text = "Popups stack from depth 5000; message boxes lie above them from 80000.";
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, "Leave the sample? The box sits over the popup.");
        InstanceMsg.Instance.AddMsg("Toasts lie above the popups at 30000.", InstanceMsg.Position.Top, 30f);
    }
}
