using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The behaviour on every scene's own object. When the scene is built it lays the common skeleton
/// (the interface root "Root", the letterbox, the main scene's top bar) and then hands over to the
/// scene's own set-up; the director calls it as the scene is entered and left.
/// </summary>
public class SceneBase : Component
{
    public const int UILayer = 5;

    public SceneObject _root = null!;
    public LetterBox? _letterBox;
    public AttachTopUI? _attachTopUI;

    /// <summary>Every scene but the title scene has a letterbox.</summary>
    protected virtual bool HasLetterBox => true;

    /// <summary>Builds a scene: its "UI Root" with interface drawing and touches, and the scene's object.</summary>
    public static T Build<T>(string sceneName) where T : SceneBase, new()
    {
        var ui = UIRoot.Create("UI Root");
        ui.Owner.Layer = UILayer;
        ui.IsHost = true;
        return new SceneObject(sceneName).Add<T>();
    }

    protected override void Awake() => InitBase();

    /// <summary>The common set-up, run when the scene's object is created.</summary>
    public void InitBase()
    {
        var uiRoot = World.Find("UI Root");
        if (uiRoot == null)
        {
            uiRoot = UIRoot.Create("UI Root").Owner;
            uiRoot.Layer = UILayer;
        }
        // The scene's interface draws the ticker among its own panels.
        if (uiRoot.Get<UIRoot>() is { } drawRoot) drawRoot.IsHost = true;
        _root = uiRoot.Find("Root") ?? World.Find("Root") ?? new SceneObject("Root", uiRoot) { Layer = UILayer };
        // Every scene flashes a mark where the screen is touched.
        if (_root.Get<Game.Client.Widgets.InputMark>() == null) _root.Add<Game.Client.Widgets.InputMark>();

        SceneDirector.Instance.SetCurrentScene(this);
        Time.TimeScale = 1f;

        if (HasLetterBox)
        {
            var parent = _root.Parent ?? uiRoot;
            var obj = LetterBox.Instantiate(parent);
            obj.Name = "LetterBox";
            _letterBox = obj.GetOrAdd<LetterBox>();
            _letterBox.InitLetterBox();
        }

        if (this is MainScene)
        {
            _attachTopUI = _root.Add<AttachTopUI>();
            _attachTopUI.InitSceneTopUI();
        }

        InitScene();
    }

    public virtual void InitScene() { }
    public virtual void EnterScene() { }
    public virtual void ExitScene() { }
    public virtual void InitSceneStart() { }
    public virtual void InitSceneEnd() { }
    public virtual void EnterSceneStart() { }
    public virtual void EnterSceneEnd() { }
    public virtual void PauseScene() { }
    public virtual void ResumeScene() { }
    public virtual void ApplicationQuit() { }

    /// <summary>True: the back key may end in the quit question.</summary>
    public virtual bool AndroidBackButton() => true;

    public void UpdateLetterBox() => _letterBox?.UpdateLetterBox();

    /// <summary>The click volume of every button of the scene, hidden ones too (the options change it).</summary>
    public void UpdateALLUIPlaySoundVolume(float volume)
    {
        foreach (var p in _root.GetAllInChildren<UIPlaySound>(includeInactive: true)) p.Volume = volume;
    }

    public void UpdateTeamLevel() => _attachTopUI?.UpdateTeamLevel();
    public void UpdateCurrency() => _attachTopUI?.UpdateCurrency();
    public void UpdateNew() => _attachTopUI?.UpdateNew();
}
