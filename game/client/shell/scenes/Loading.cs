using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The progress overlay of a change through the loading scene, on the persistent object
/// "Loading" → "LoadingRoot". The bar creeps at 0.3 per second towards the next step and jumps
/// there when the loading scene reports the step done. It is drawn over the loading scene only:
/// the scene being left and the one just built show without it.
/// </summary>
public sealed class Loading : Component
{
    public const float DesignWidth = 1280f;

    private static Loading? _instance;
    private World? _world;
    private UIRoot? _drawRoot;

    public UISprite? _progress;
    public int _loadingStep = 2;
    public int _curStep;
    public float _curValue;
    public float _nextValue;

    public static Loading Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive && ReferenceEquals(_instance._world, World.Current)) return _instance;
            var holder = new SceneObject("Loading") { Layer = SceneBase.UILayer };
            SceneObject.KeepAcrossScenes(holder);
            var draw = holder.Add<UIRoot>();
            SceneObject rootObj;
            var template = ResManager.GetObject("Common/Fx_Loading/", "Prefab_Fx_LoadingRoot");
            if (template != null) rootObj = template.Instantiate(holder, "LoadingRoot");
            else
            {
                Log.Error("no template 'Common/Fx_Loading/Prefab_Fx_LoadingRoot'; the loading overlay is a bare bar");
                rootObj = new SceneObject("LoadingRoot", holder);
                rootObj.Add<UIPanel>();
                var fg = new SceneObject("Foreground", new SceneObject("Progress", rootObj)).Add<UISprite>();
                fg.Type = UISpriteType.Filled;
                fg.FillDirection = UIFillDirection.Horizontal;
                fg.SetSize(1280, 16);
            }
            rootObj.Layer = SceneBase.UILayer;
            rootObj.SetActive(false);
            _instance = rootObj.GetOrAdd<Loading>();
            _instance._world = World.Current;
            _instance._drawRoot = draw;
            return _instance;
        }
    }

    /// <summary>The value the bar shows, 0..1.</summary>
    public float Value => _progress?.FillAmount ?? 0f;

    public bool IsShowing => Owner.ActiveSelf;

    public void StartLoading()
    {
        _progress = Owner.Find("Progress/Foreground")?.Get<UISprite>();
        if (_progress != null)
        {
            _progress.FillAmount = 0;
            var letterBox = SceneDirector.GetLetterBox();
            _progress.Width = (int)DesignWidth + (letterBox != null && letterBox.IsHorizontal() ? 2 * letterBox.GetLetterBoxSize() : 0);
        }
        _curStep = 0;
        _curValue = 0;
        _nextValue = 1f / _loadingStep;
        Owner.SetActive(true);
    }

    public static void EndLoading()
    {
        if (_instance != null && _instance.IsAlive) _instance.Owner.SetActive(false);
    }

    /// <summary>The loading scene finished one step of its work.</summary>
    public static void AddLoadingStep()
    {
        if (_instance == null || !_instance.IsAlive) return;
        _instance.AddStep();
    }

    public void AddStep()
    {
        if (_curStep < _loadingStep)
        {
            _curValue = _nextValue;
            _nextValue = Math.Min((_curStep + 2) / (float)_loadingStep, 1f);
            _curStep++;
        }
        else
        {
            _curValue = _nextValue = 1f;
        }
        if (_progress != null) _progress.FillAmount = _curValue;
    }

    protected override void Update()
    {
        if (_progress == null) return;
        _curValue = Math.Min(_curValue + Time.DeltaTime * 0.3f, _nextValue);
        _progress.FillAmount = _curValue;
    }

    /// <summary>Whether the overlay is drawn this frame: while it shows and the loading scene is the one on screen.</summary>
    public bool IsDrawn => IsShowing && World.Scenes.ActiveName == LoadingScene.SceneName;

    protected override void LateUpdate()
    {
        if (_drawRoot == null) return;
        World.RemoveDrawSource(_drawRoot);
        // Over the loading scene's interface, above whatever it built this frame.
        if (IsDrawn) World.AddDrawSource(_drawRoot);
    }
}
