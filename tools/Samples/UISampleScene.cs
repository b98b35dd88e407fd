using Engine.Core;
using Engine.UI;

namespace Samples;

/// <summary>A developer screen that shows the interface sample template ("Sample/Prefab_UISample").</summary>
public sealed class UISampleScene : Component
{
    public const string SceneName = "UISample";

    private UILabel? _serverName;
    private int _presses;

    protected override void Awake()
    {
        var root = UIRoot.Create("UIRoot", Owner);
        var screen = Templates.Instantiate("Sample/", "Prefab_UISample", root.Owner);
        _serverName = screen.Find("Texts/ServerName")?.Get<UILabel>();
        ShowName();
        UIButton.BindAll(screen, OnButton);
    }

    private void OnButton(SceneObject pressed)
    {
        if (pressed.Name != "Start") return;
        _presses++;
        ShowName();
    }

    private void ShowName()
    {
        // A name as the server sends it: shown as written, never read as markup.
        _serverName?.SetPlainText($"Player [FF0000]Admin[-] pressed Start {_presses} times");
    }
}
