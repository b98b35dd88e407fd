using System.Collections;
using System.Reflection;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The one road between scenes, on a persistent object "SceneDirector". A change never starts while
/// another change or fade runs, waits until the request engine is clear, lets the old scene exit,
/// loads the new one, locks input for 0.2 s and enters it. It also routes every button of a screen
/// to one handler, runs the back key, relays pause and quit to the scene and reports the shown scene.
/// </summary>
public sealed class SceneDirector : Component, IDrawSource
{
    public enum LoadingType { None = 0, Normal = 1, Fade = 2, FadeEffect = 3, FastFadeEffect = 4 }

    public const string TitleSceneName = "Title";
    public const string LoadingSceneName = "Loading";
    public const float _fadeTime = 9.0f;
    public const float _fastFadeTime = 50.0f;
    public const double DELAY_SEND_LOG = 30.0;
    public const int QuitTextId = 100008;
    public const int QuitDepth = 200010;

    private static SceneDirector? _instance;
    private World? _world;

    public SceneBase? _curScene;
    public Color _drawColor = new(0, 0, 0, 1);
    public bool _isChangeScene;
    public bool _isFade;
    public bool _isFastFade;
    public string _sceneName = "";
    public string _prevSceneName = "";
    public SceneLoad? _Async;
    public DateTime _prevSendLogTime;

    private Routine? _road;
    private bool _requestsStuck;
    private bool _roadForced;

    /// <summary>
    /// How long a change waits for the request engine before it gives up: three tries of a call
    /// and its ping, each with the transfer time-out. Counted on the machine's clock, as the
    /// transfers' own time-outs are: frames can run faster (a headless host) or slower than the
    /// requests they wait for.
    /// </summary>
    public static float RequestWaitLimitSeconds { get; set; } = WWWRequest.TimeOutSeconds * 4f;

    /// <summary>The scene last asked for (accepted or dropped), with its transition.</summary>
    public string LastRequested { get; private set; } = "";
    public LoadingType LastLoadingType { get; private set; }

    public static SceneDirector Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive && ReferenceEquals(_instance._world, World.Current)) return _instance;
            var obj = new SceneObject(nameof(SceneDirector));
            SceneObject.KeepAcrossScenes(obj);
            _instance = obj.Add<SceneDirector>();
            _instance._world = World.Current;
            return _instance;
        }
    }

    private static SceneDirector? Existing =>
        _instance != null && _instance.IsAlive && World.HasCurrent && ReferenceEquals(_instance._world, World.Current) ? _instance : null;

    protected override void Awake()
    {
        _prevSendLogTime = Time.UtcNow.AddSeconds(DELAY_SEND_LOG);
        World.AddDrawSource(this);
    }

    protected override void OnDestroy() => World.RemoveDrawSource(this);

    // ---- current scene --------------------------------------------------------------------------

    public static SceneBase? GetCurScene()
    {
        var d = Existing;
        return d?._curScene != null && d._curScene.IsAlive ? d._curScene : null;
    }

    public static LetterBox? GetLetterBox() => GetCurScene()?._letterBox;

    public static string GetLastScene() => Existing?._sceneName ?? "";

    public static string GetPrevSceneName() => Existing?._prevSceneName ?? "";

    public string GetLastSceneName() => _sceneName;

    public void SetLastSceneName(string name) => _sceneName = name;

    public void SetCurrentScene(SceneBase scene) => _curScene = scene;

    public bool IsChangeScene() => _isChangeScene || _isFade;

    public void EnterScene() => RunSceneStep(s => s.EnterScene(), "entering");

    public void ExitScene() => RunSceneStep(s => s.ExitScene(), "leaving");

    // A scene that throws while it is entered or left must not end the road half way: the
    // director would stay busy and drop every later change, the way back to the title included.
    private static void RunSceneStep(Action<SceneBase> step, string what)
    {
        var scene = GetCurScene();
        if (scene == null) return;
        try { step(scene); }
        catch (Exception e) { EngineLog.Error($"SceneDirector: {what} scene '{scene.Owner.Name}' failed: {e}"); }
    }

    // ---- screen ---------------------------------------------------------------------------------

    /// <summary>Keeps the screen size of the first start and applies it.</summary>
    public void InitSceneDirector()
    {
        Option.SetOption(Option.OptionType.Original_Screen_Width, Screen.Width);
        Option.SetOption(Option.OptionType.Original_Screen_Height, Screen.Height);
        ChangeScreen();
    }

    public void ChangeScreen()
    {
        var w = Option.GetOption(Option.OptionType.Original_Screen_Width, Screen.Width);
        var h = Option.GetOption(Option.OptionType.Original_Screen_Height, Screen.Height);
        Screen.SetResolution(w, h, true);
        GetCurScene()?.UpdateLetterBox();
    }

    public void UpdateFrameRate() => ApplyFrameRate();

    /// <summary>30 frames a second on low quality, else 60.</summary>
    public static void ApplyFrameRate() =>
        Screen.TargetFrameRate = Option.GetOption(Option.OptionType.LowQuality, 0) == 1 ? 30 : 60;

    // ---- changing scenes ------------------------------------------------------------------------

    public static void ChangeScene(string sceneName, LoadingType type) => Instance.LoadScene(sceneName, type, false);

    /// <summary>
    /// For the request engine's fatal errors: always the road through the loading scene. A change
    /// or fade still under way is stopped first, so only one road ever runs and the forced target
    /// is the scene finally entered.
    /// </summary>
    public static void ForceChangeScene(string sceneName, LoadingType type)
    {
        var d = Instance;
        d.StopRoad();
        d.LoadScene(sceneName, type, true);
        (GetCurScene() as LoadingScene)?.DestroyLoader();
    }

    public static void EndLoading(string sceneName) => Existing?.EndLoadingScene(sceneName);

    private void StopRoad()
    {
        if (_road != null && _road.IsRunning) StopRoutine(_road);
        _road = null;
        _isChangeScene = false;
        _isFade = false;
        _isFastFade = false;
        _requestsStuck = false;
    }

    private void LoadScene(string sceneName, LoadingType type, bool isForce)
    {
        if (_isChangeScene || _isFade) return;
        LastRequested = sceneName;
        LastLoadingType = type;
        var scenes = World.Scenes;
        if (!scenes.Exists(sceneName))
        {
            Log.Warning($"SceneDirector: no scene named '{sceneName}'");
            return;
        }
        Time.TimeScale = 1f;
        _prevSceneName = scenes.ActiveName;
        if (sceneName == TitleSceneName) SoundManager.Instance.StopSound();
        _drawColor = _drawColor with { A = 0 };
        _sceneName = sceneName;
        IEnumerator road = isForce ? ChangeSceneStart() : type switch
        {
            LoadingType.None => NoneRoad(),
            LoadingType.Fade => FadeRoad(),
            LoadingType.FadeEffect => FadeEffectRoad(false),
            LoadingType.FastFadeEffect => FadeEffectRoad(true),
            _ => ChangeSceneStart(),
        };
        // The road is busy from this moment, so a second request in the same frame is dropped.
        _roadForced = isForce;
        if (isForce || type == LoadingType.Normal || !Enum.IsDefined(type))
            _isChangeScene = true;
        else
        {
            _isFade = true;
            _isFastFade = type == LoadingType.FastFadeEffect;
        }
        _road = StartRoutine(road);
    }

    /// <summary>Waits at frame ends until the request engine is clear, then one frame more; gives up after the limit.</summary>
    private IEnumerator CheckRemainPacket()
    {
        _requestsStuck = false;
        var since = Time.MachineSeconds;
        while (true)
        {
            yield return new WaitForEndOfFrame();
            if (WebConnector.GetClearState()) break;
            if (Time.MachineSeconds - since >= RequestWaitLimitSeconds)
            {
                _requestsStuck = true;
                yield break;
            }
        }
        yield return null;
    }

    /// <summary>
    /// The requests never cleared: an ordinary change is given up for the network-failure box,
    /// whose button takes the player to the title; a forced change goes on without them.
    /// </summary>
    private bool GiveUpOnStuckRequests(bool forced)
    {
        if (!_requestsStuck) return false;
        _requestsStuck = false;
        Log.Error($"SceneDirector: requests did not finish within {RequestWaitLimitSeconds} s; change to '{_sceneName}' {(forced ? "goes on" : "given up")}");
        if (forced)
        {
            WebConnector.Stop();
            return false;
        }
        _isChangeScene = false;
        _isFade = false;
        _isFastFade = false;
        _drawColor = _drawColor with { A = 0 };
        _road = null;
        WebConnector.OnError(WebConnector.Text(WebConnector.FAILED_NET_LANG_ID), "");
        return true;
    }

    private IEnumerator LoadAndWait(string name)
    {
        while (World.Scenes.IsLoading) yield return null;
        _Async = World.Scenes.LoadAsync(name);
        while (!_Async.IsDone) yield return null;
    }

    /// <summary>The road through the loading scene with the progress overlay.</summary>
    private IEnumerator ChangeSceneStart()
    {
        _isChangeScene = true;
        yield return CheckRemainPacket();
        if (GiveUpOnStuckRequests(_roadForced)) yield break;
        Loading.Instance.StartLoading();
        yield return new WaitForEndOfFrame();
        ExitScene();
        yield return new WaitForEndOfFrame();
        yield return LoadAndWait(LoadingSceneName);
    }

    /// <summary>The loading scene has done its work for a target; a stale one (another target) is ignored.</summary>
    public void EndLoadingScene(string name)
    {
        if (name != _sceneName) return;
        _road = StartRoutine(_isFade ? ContinueFade() : ChangeSceneEnd());
    }

    private IEnumerator ChangeSceneEnd()
    {
        Log.Normal("Prev Scene = " + _prevSceneName + "  NextScene = " + _sceneName);
        yield return LoadAndWait(_sceneName);
        yield return new WaitForEndOfFrame();
        PopupLock.Show(0.2f);
        EnterScene();
        yield return new WaitForEndOfFrame();
        Loading.EndLoading();
        _isChangeScene = false;
        _road = null;
    }

    private IEnumerator LoadLevel()
    {
        yield return LoadAndWait(_sceneName);
        yield return new WaitForEndOfFrame();
        PopupLock.Show(0.2f);
        EnterScene();
        yield return new WaitForEndOfFrame();
        _Async = null;
        yield return null;
    }

    private IEnumerator FadeRoad()
    {
        _isFade = true;
        yield return CheckRemainPacket();
        if (GiveUpOnStuckRequests(false)) yield break;
        yield return FadeOut();
        yield return new WaitForEndOfFrame();
        ExitScene();
        yield return new WaitForEndOfFrame();
        // The loading scene works behind the black screen; its end continues the fade.
        yield return LoadAndWait(LoadingSceneName);
    }

    private IEnumerator ContinueFade()
    {
        yield return LoadLevel();
        yield return new WaitForEndOfFrame();
        yield return FadeIn();
        _isFade = false;
        _road = null;
    }

    private IEnumerator FadeEffectRoad(bool fast)
    {
        _isFade = true;
        _isFastFade = fast;
        yield return CheckRemainPacket();
        if (GiveUpOnStuckRequests(false)) yield break;
        yield return FadeOut();
        yield return new WaitForEndOfFrame();
        ExitScene();
        yield return new WaitForEndOfFrame();
        yield return LoadLevel();
        yield return new WaitForEndOfFrame();
        yield return FadeIn();
        _isFade = false;
        _isFastFade = false;
        _road = null;
    }

    private IEnumerator NoneRoad()
    {
        _isFade = true;
        yield return CheckRemainPacket();
        if (GiveUpOnStuckRequests(false)) yield break;
        yield return new WaitForEndOfFrame();
        ExitScene();
        yield return new WaitForEndOfFrame();
        yield return LoadLevel();
        yield return new WaitForEndOfFrame();
        _isFade = false;
        _road = null;
    }

    private float FadeRate => _isFastFade ? _fastFadeTime : _fadeTime;

    private IEnumerator FadeOut()
    {
        var alpha = 0f;
        _drawColor = _drawColor with { A = 0 };
        while (alpha < 1f)
        {
            alpha += Time.DeltaTime * FadeRate;
            _drawColor = _drawColor with { A = Math.Min(alpha, 1f) };
            yield return new WaitForEndOfFrame();
        }
        _drawColor = _drawColor with { A = 1 };
        yield return null;
    }

    private IEnumerator FadeIn()
    {
        var alpha = 1f;
        _drawColor = _drawColor with { A = 1 };
        while (alpha > 0f)
        {
            alpha -= Time.DeltaTime * FadeRate;
            _drawColor = _drawColor with { A = Math.Max(alpha, 0f) };
            yield return new WaitForEndOfFrame();
        }
        _drawColor = _drawColor with { A = 0 };
        yield return null;
    }

    /// <summary>The fade: a black sheet over everything while a fading change runs.</summary>
    public void Collect(DrawList list)
    {
        if (!_isFade || _drawColor.A <= 0) return;
        list.Rect(-4000, -4000, 8000, 8000, _drawColor);
    }

    protected override void LateUpdate()
    {
        // Drawn after every scene's interface, also one built during the change.
        if (_isFade)
        {
            // Parked on the loading scene behind the black sheet, the fading road waits for a batch
            // that a failure has stopped: the sheet lifts so the failure box can be read.
            if (_road is not { IsRunning: true } && WebConnector.IsFailureShown) _drawColor = _drawColor with { A = 0 };
            World.RemoveDrawSource(this);
            World.AddDrawSource(this);
        }
    }

    // ---- buttons --------------------------------------------------------------------------------

    /// <summary>
    /// Binds every button under a root (inactive ones too) to one handler, the method of that name
    /// on the target taking the pressed button; binding again replaces, never doubles.
    /// </summary>
    public static void BuildButtonMessage(SceneObject root, Component target, string methodName)
    {
        var m = target.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            [typeof(SceneObject)]) ?? throw new MissingMethodException($"{target.GetType().Name} has no method '{methodName}(SceneObject)'");
        var handler = (Action<SceneObject>)Delegate.CreateDelegate(typeof(Action<SceneObject>), target, m);
        BuildButtonMessage(root, handler);
    }

    public static void BuildButtonMessage(SceneObject root, Action<SceneObject> handler)
    {
        foreach (var button in root.GetAllInChildren<UIButton>(includeInactive: true))
        {
            button.ClearOnClick();
            button.AddOnClick(handler);
            button.AddOnClick(ButtonMsg);
        }
        SoundManager.UpdateButtonSound(root);
    }

    /// <summary>The director's own hook on every bound button.</summary>
    public static void ButtonMsg(SceneObject button) { }

    // ---- back key -------------------------------------------------------------------------------

    protected override void Update()
    {
        // The shell acts when the back key is let go, as a phone's back button does.
        // An advert on screen has the back key to itself, as a phone's advert screen does.
        if (World.Input.BackReleased && !Engine.Platform.LocalAdNetwork.Instance.OwnsBackKey) OnBackKey();
        SendScreenLog();
    }

    /// <summary>The back key goes to the platform's dialog, the top box, the tutorial, the top popup, the side menu, the scene, then the quit question.</summary>
    public void OnBackKey()
    {
        // A dialog the platform draws over the game (the store's) answers first.
        if (Engine.Platform.PlatformBackKey.Take()) return;
        if (MsgBox.Instance.CloseTopMsg()) return;
        if (Tutorial.CloseTutorial()) return;
        if (PopupManager.Instance.CloseTopPopup()) return;
        var scene = GetCurScene();
        if (scene == null) return;
        if (scene._attachTopUI != null && scene._attachTopUI.CheckEscapeMenu()) return;
        if (!scene.AndroidBackButton()) return;
        Prefs.Save();
        var box = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, TableManager.CommonString(QuitTextId), callBackQuit);
        MsgBox.Instance.ChangeDepth(box, QuitDepth);
    }

    public static void callBackQuit(SceneObject box, SceneObject button)
    {
        if (button.Name == "Yes") Util.GameQuit();
        MsgBox.Instance.Close(box);
    }

    // ---- reports, pause, quit -------------------------------------------------------------------

    private void SendScreenLog()
    {
        var now = Time.UtcNow;
        if (now < _prevSendLogTime) return;
        var name = World.Scenes.ActiveName;
        if (string.IsNullOrEmpty(name)) return;
        if (name != LoadingSceneName) AnalyticsIntegration.Instance.LogScreen(name);
        _prevSendLogTime = now.AddSeconds(DELAY_SEND_LOG);
    }

    protected override void OnApplicationPause(bool paused)
    {
        var scene = GetCurScene();
        if (scene == null) return;
        if (paused)
        {
            scene.PauseScene();
            CancelInvoke(nameof(UpdateFrameRate));
            Screen.TargetFrameRate = 30;
        }
        else
        {
            scene.ResumeScene();
            Invoke(nameof(UpdateFrameRate), 5f);
        }
    }

    protected override void OnApplicationQuit() => GetCurScene()?.ApplicationQuit();
}
