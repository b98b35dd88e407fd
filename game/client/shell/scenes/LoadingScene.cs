using System.Collections;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The scene every change through the loading road passes. It runs the server batch the target
/// needs (the login batch after the sign-in, the smaller batch before each main scene), frees
/// unused assets, sends a first-time player through the intro, and then tells the director to
/// finish the change. A change to any other scene it hands over at once.
/// </summary>
public sealed class LoadingScene : SceneBase
{
    public const string SceneName = "Loading";

    /// <summary>The object of the running batch loader; the loader destroys it when its batch is complete.</summary>
    public static SceneObject? _Loader;

    /// <summary>The scene this loading scene hands over to.</summary>
    public static string _currentSceneName = "";

    private static string _prevSceneName = "";

    private UISprite? _bar;

    public override bool AndroidBackButton() => false;

    public static SceneObject? GetLoaderObject() => _Loader;

    public override void InitScene()
    {
        InitSceneStart();
        var layout = Templates.Instantiate("Common/", "Prefab_LoadingScene", _root, "LoadingScene");
        // A layout with a bar of its own mirrors the overlay's progress.
        _bar = layout.Find("Progress/Bar")?.Get<UISprite>();
        _currentSceneName = SceneDirector.GetLastScene();
        _prevSceneName = SceneDirector.GetPrevSceneName();
        if (_prevSceneName == LoginScene.SceneName && _currentSceneName == MainScene.SceneName)
        {
            StartRoutine(initGameDataLoad());
            return;
        }
        if (_currentSceneName == MainScene.SceneName)
        {
            StartRoutine(initMainSceneLoad());
            return;
        }
        Loading.AddLoadingStep();
        Invoke(nameof(ClearResource), 0.1f);
        InitSceneEnd();
    }

    public IEnumerator initGameDataLoad() => RunBatch<WWWGameDataLoader>(WWWGameDataLoader.ObjectName);

    public IEnumerator initMainSceneLoad() => RunBatch<WWWMainSceneLoader>(WWWMainSceneLoader.ObjectName);

    private IEnumerator RunBatch<T>(string objectName) where T : WWWLoader, new()
    {
        if (_Loader == null || !_Loader.IsAlive)
        {
            var obj = new SceneObject(objectName);
            var loader = obj.Add<T>();
            _Loader = obj;
            loader.Init();
        }
        while (_Loader != null && _Loader.IsAlive) yield return WaitForEndOfFrame.Instance;
        _Loader = null;
        Loading.AddLoadingStep();
        Invoke(nameof(ClearResource), 0.1f);
    }

    /// <summary>A forced change took over: the batch is dropped, and its hand-over is ignored for the stale target.</summary>
    public void DestroyLoader()
    {
        if (_Loader == null) return;
        SceneObject.Destroy(_Loader);
        _Loader = null;
    }

    public void ClearResource() => ResManager.ClearResource(SuccessResourceClear);

    public static void SuccessResourceClear()
    {
        Loading.AddLoadingStep();
        GotoNextScene();
    }

    /// <summary>Hands over; a player who never passed the intro (no client save 11002) sees it first.</summary>
    public static void GotoNextScene()
    {
        if (_prevSceneName == LoginScene.SceneName && _currentSceneName == MainScene.SceneName
            && !Global.Instance._gameData.IsClientSave(ClientSave.eType.Intro))
        {
            SceneDirector.Instance.SetLastSceneName(IntroScene.SceneName);
            _currentSceneName = IntroScene.SceneName;
        }
        SceneDirector.EndLoading(_currentSceneName);
    }

    protected override void Update()
    {
        if (_bar != null) _bar.FillAmount = Loading.Instance.Value;
    }
}
