using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The scene between two others. After the sign-in it would run the login batch that fills the
/// player model; until that model exists it fills its progress bar and stops with a line saying
/// so. A change to any other scene it hands over at once.
/// </summary>
public sealed class LoadingScene : SceneBase
{
    public const string SceneName = "Loading";

    /// <summary>The line shown where the login batch will run.</summary>
    public const string PlayerModelNextText = "Signed in. The player model comes next.";

    public static string _currentSceneName = "";

    private UISprite? _bar;
    private UILabel? _label;
    private float _progress;
    private bool _waitsForModel;

    public float Progress => _progress;

    public override bool AndroidBackButton() => false;

    public override void InitScene()
    {
        var root = _root;
        var layout = Templates.Instantiate("Common/", "Prefab_LoadingScene", root, "LoadingScene");
        _bar = layout.Find("Progress/Bar")?.Get<UISprite>();
        _label = layout.Find("Label")?.Get<UILabel>();
        _currentSceneName = SceneDirector.GetLastScene();
        var prev = SceneDirector.GetPrevSceneName();
        _waitsForModel = prev == LoginScene.SceneName && _currentSceneName == "Main";
        SetProgress(0);
        if (_waitsForModel) return;
        // No batch to run: the overlay takes its first step at once, the second on the hand-over.
        Loading.AddLoadingStep();
        Invoke(nameof(GotoNextScene), 0.1f);
    }

    /// <summary>A forced change took over: stop waiting and hand over, which the director ignores for a stale target.</summary>
    public void DestroyLoader()
    {
        if (!_waitsForModel) return;
        _waitsForModel = false;
        Invoke(nameof(GotoNextScene), 0.1f);
    }

    protected override void Update()
    {
        if (!_waitsForModel || _progress >= 1f) return;
        SetProgress(MathF.Min(1f, _progress + Time.UnscaledDeltaTime * 2f));
        if (_progress >= 1f)
        {
            _label?.SetPlainText(PlayerModelNextText);
            Log.Normal("Loading: " + PlayerModelNextText);
        }
    }

    public void GotoNextScene()
    {
        Loading.AddLoadingStep();
        SceneDirector.EndLoading(_currentSceneName);
    }

    private void SetProgress(float value)
    {
        _progress = value;
        if (_bar != null) _bar.FillAmount = value;
    }
}
