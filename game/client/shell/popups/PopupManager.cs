using System.Collections;
using System.Reflection;
using Engine.Core;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Shell.Popups;

/// <summary>
/// Opens, stacks, animates, refreshes and closes the popups of the current scene. A popup is known
/// by its name (its class name without "Popup"); at most one popup of a name is open. Ordinary
/// popups stack from depth 5000 in steps of 50; a few names have depths of their own.
/// </summary>
public sealed class PopupManager : Component
{
    public enum PopupAnimation { None = 0, Open = 1, Close = 2, Max = 3 }

    public const int BaseDepth = 5000;
    public const int DepthInterval = 50;
    public const string LockTag = "PopupLock";
    public const string RootName = "PopupRoot";

    private static readonly string[] TemplateFolders = ["Popup/", "Common/"];

    private readonly Dictionary<PopupAnimation, UIClip> _animations = new();
    private readonly Dictionary<string, int> _forceDepths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _popupList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PopupBase> _popupScript = new(StringComparer.Ordinal);
    /// <summary>Seconds until every popup closes without motion; 0 is idle. Popups read and set it.</summary>
    public float allCloseTime;

    public static PopupManager Instance
    {
        get
        {
            var root = SceneRoot.Get();
            var existing = root.Find(RootName)?.Get<PopupManager>();
            if (existing != null && !existing.Owner.IsDestroying) return existing;
            var manager = new SceneObject(RootName, root) { Layer = root.Layer }.Add<PopupManager>();
            manager.Init();
            return manager;
        }
    }

    private void Init()
    {
        AddForceDepth("Lock", 300000);
        AddForceDepth("Wait", 300000);
        AddForceDepth("StageRepeat", 7000);
        AddForceDepth("GamePause", 7050);
        foreach (var a in Enum.GetValues<PopupAnimation>())
        {
            if (a == PopupAnimation.Max) continue;
            var clip = PopupClips.Find("Popup_" + a);
            if (clip != null) _animations[a] = clip;
        }
    }

    // ---- names and depths -----------------------------------------------------------------------

    public static string GetPopupName<T>() => GetPopupName(typeof(T));

    public static string GetPopupName(Type type) => type.Name.Length > 5 ? type.Name[5..] : "";

    /// <summary>The name an open popup object is registered under; empty when it is not.</summary>
    public string GetPopupName(SceneObject? popup)
    {
        if (popup == null) return "";
        foreach (var (name, obj) in _popupList)
            if (ReferenceEquals(obj, popup)) return name;
        return "";
    }

    public void AddForceDepth(string name, int depth) => _forceDepths[name] = depth;

    public int GetForceDepth(string name) => _forceDepths.TryGetValue(name, out var d) ? d : -1;

    private static int DepthOf(SceneObject popup) => popup.Get<UIPanel>()?.Depth ?? 0;

    /// <summary>Forced popups keep their own depth; ordinary ones go 50 above the highest ordinary one.</summary>
    public int GetNextPopupDepth(string name)
    {
        var forced = GetForceDepth(name);
        if (forced >= 0) return forced;
        if (_popupList.Count == 0) return BaseDepth;
        var max = BaseDepth - DepthInterval;
        foreach (var (n, obj) in _popupList)
        {
            if (GetForceDepth(n) >= 0 || obj == null) continue;
            max = Math.Max(max, DepthOf(obj));
        }
        return max + DepthInterval;
    }

    // ---- opening --------------------------------------------------------------------------------

    public T? Show<T>(PopupAnimation openAnimation = PopupAnimation.Open, bool isLock = true) where T : PopupBase =>
        Show(typeof(T), openAnimation, isLock) as T;

    /// <summary>Opens the popup of a class over the others and returns its behaviour.</summary>
    public PopupBase Show(Type popupClass, PopupAnimation openAnimation, bool isLock)
    {
        if (!typeof(PopupBase).IsAssignableFrom(popupClass)) throw new ArgumentException($"{popupClass.Name} is not a popup");
        var name = GetPopupName(popupClass);
        var depth = GetNextPopupDepth(name);

        var parent = Owner;
        if (isLock) parent = Backdrop.Build(Owner, "Popup_" + name + "_Parent", depth, 1f);

        var obj = Instantiate(name, parent);
        obj.Name = name;
        obj.Tag = isLock ? LockTag : "Untagged";
        var script = (PopupBase)obj.Add(popupClass);

        var effect = obj.Get<IsEffectPopup>();
        Prepare(obj, script, depth, effect);
        obj.Get<AttachTopUI>()?.InitPopupTopUI(popupClass, depth);

        if (_popupList.TryGetValue(name, out var old) && old != null) Close(old, PopupAnimation.None);
        _popupList[name] = obj;
        _popupScript[name] = script;

        if (isLock && obj.Has<IsBackgroundAlphaPopup>()) Backdrop.SetAlpha(Backdrop.Find(parent), 0f);

        if (effect != null && effect._open != null) script.OpenAnimation(effect._open.Name);
        else if (effect != null || openAnimation == PopupAnimation.None) script.PopupOpenCall();
        else script.OpenAnimation(openAnimation);
        ResManager.Instance.CancelUnloadUnusedAssets();
        return script;
    }

    /// <summary>Opens the help popup of a guide button: its own template, or the standard guide.</summary>
    public PopupGuide Show(AttachGuide attach)
    {
        var folder = string.IsNullOrEmpty(attach._prefab) ? "Popup/" : attach._path;
        var name = string.IsNullOrEmpty(attach._prefab) ? "Prefab_Popup_Guide" : attach._prefab;
        var depth = GetNextPopupDepth(name);
        var parent = Backdrop.Build(Owner, "Guide_Parent", depth, 1f);
        var template = FindTemplate(folder, name);
        var obj = template != null ? template.Instantiate(parent, name) : Placeholder(parent, folder + name);
        obj.Name = name;
        obj.Tag = LockTag;
        var script = obj.Add<PopupGuide>();
        Prepare(obj, script, depth, null);
        if (_popupList.TryGetValue(name, out var old) && old != null) Close(old, PopupAnimation.None);
        _popupList[name] = obj;
        _popupScript[name] = script;
        script.PopupOpenCall();
        ResManager.Instance.CancelUnloadUnusedAssets();
        script.InitPopup(attach);
        return script;
    }

    /// <summary>Panel at its depth, the shared motions, every button to the popup's handler, inner panels lifted.</summary>
    private void Prepare(SceneObject obj, PopupBase script, int depth, IsEffectPopup? effect)
    {
        obj.GetOrAdd<UIPanel>().Depth = depth;
        var player = PopupClips.AnimationOf(obj);
        foreach (var (a, clip) in _animations) player.AddClip(clip, a.ToString());
        if (effect != null)
        {
            if (effect._open != null && player[effect._open.Name] == null) player.AddClip(effect._open, effect._open.Name);
            if (effect._close != null && player[effect._close.Name] == null) player.AddClip(effect._close, effect._close.Name);
        }
        foreach (var button in obj.GetAllInChildren<UIButton>(includeInactive: true))
        {
            button.ClearOnClick();
            button.AddOnClick(script.Message);
            button.AddOnClick(SceneDirector.ButtonMsg);
        }
        var rootPanel = obj.Get<UIPanel>();
        foreach (var panel in obj.GetAllInChildren<UIPanel>(includeInactive: true))
            if (!ReferenceEquals(panel, rootPanel)) panel.Depth += depth;
        SoundManager.UpdateButtonSound(obj);
        var seVolume = SoundManager.Instance.GetSEVolume();
        foreach (var source in obj.GetAllInChildren<Engine.Platform.AudioSource>(includeInactive: true)) source.Volume = seVolume;
    }

    private SceneObject Instantiate(string name, SceneObject parent)
    {
        if (!_templates.TryGetValue(name, out var template))
        {
            foreach (var folder in TemplateFolders)
            {
                var found = FindTemplate(folder, "Prefab_Popup_" + name);
                if (found == null) continue;
                template = found;
                _templates[name] = found;
                break;
            }
        }
        return template != null ? template.Instantiate(parent, name) : Placeholder(parent, "Prefab_Popup_" + name);
    }

    private static Template? FindTemplate(string folder, string name)
    {
        try { return ResManager.GetObject(folder, name); }
        catch (TemplateException e)
        {
            Log.Error($"popup template '{folder}{name}' is broken: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Without its template a popup still opens, as the plain popup with its top bar and close
    /// button, so the flow that asked for it goes on and the player can leave it.
    /// </summary>
    private static SceneObject Placeholder(SceneObject parent, string what)
    {
        Log.Error($"no popup template '{what}' in Popup/ or Common/; the plain popup stands in");
        var plain = FindTemplate("Common/", LeastTemplate);
        return plain != null ? plain.Instantiate(parent, what) : new SceneObject(what, parent) { Layer = parent.Layer };
    }

    /// <summary>The plain popup that stands in for a popup without a template of its own.</summary>
    public const string LeastTemplate = "Prefab_Popup_Least";

    // ---- closing --------------------------------------------------------------------------------

    public void Close<T>(PopupAnimation closeAnimation) where T : PopupBase => Close(GetPopup<T>(), closeAnimation);

    /// <summary>Closes a popup with a shared motion (an effect popup with its own); None closes at once.</summary>
    public void Close(SceneObject? popup, PopupAnimation closeAnimation)
    {
        if (popup == null || popup.IsDestroying) return;
        var effect = popup.Get<IsEffectPopup>();
        string? clip;
        if (effect != null) clip = effect._close?.Name;
        else clip = closeAnimation == PopupAnimation.None ? null : closeAnimation.ToString();
        CloseWith(popup, clip, effect != null);
    }

    /// <summary>Closes a popup with a named motion of its own player.</summary>
    public void Close(SceneObject? popup, string clipName)
    {
        if (popup == null || popup.IsDestroying) return;
        CloseWith(popup, clipName, popup.Has<IsEffectPopup>());
    }

    private void CloseWith(SceneObject popup, string? clip, bool isEffect)
    {
        var name = GetPopupName(popup);
        // The figures of a closing popup go at once; they would otherwise draw over the motion.
        foreach (var figure in popup.GetAllInChildren<ObjectSkeleton>(includeInactive: true)) figure.Owner.SetActive(false);
        // A hidden popup plays no motion, so it would never finish and its backdrop would stay.
        if (clip == null || !popup.ActiveInHierarchy)
        {
            CloseAnimationEnd(popup);
        }
        else
        {
            foreach (var npc in popup.GetAllInChildren<ObjectNPC>(includeInactive: true)) SkeletonFadeEffect.Add(npc.Owner).FadeOut(null);
            // Its particles end at once too, rather than hang over the closing motion.
            foreach (var e in popup.GetAllInChildren<Engine.Particles.ParticleEmitter>(includeInactive: true)) Component.Destroy(e);
            AnimationSequence.Add(popup).PlaySequence(clip, _ => CloseAnimationEnd(popup));
            // The backdrop goes at once, so the scene is free while the motion plays: its dimming
            // and the full-screen collider that swallows taps, or the next tap beneath is lost.
            if (popup.Tag == LockTag)
            {
                var bg = popup.Parent?.Find(Backdrop.WidgetName);
                if (bg != null) SceneObject.Destroy(bg);
                if (popup.Parent != null && !ReferenceEquals(popup.Parent, Owner) && popup.Parent.Get<BoxCollider>() is { } blocker)
                    blocker.Enabled = false;
            }
        }
        if (name.Length > 0)
        {
            _popupList.Remove(name);
            _popupScript.Remove(name);
        }
        if (!isEffect) SoundManager.Instance.PlaySE(Sound.SE___UI_PopupClose);
    }

    private void CloseAnimationEnd(SceneObject popup)
    {
        if (popup is null || !popup.IsAlive) return;
        var script = popup.Get<PopupBase>();
        if (script != null)
        {
            try { script.PopupCloseCall(); }
            catch (Exception e) { Log.Error($"closing popup '{popup.Name}' failed: {e}"); }
        }
        // A closed popup lets unused assets go a while later; the lock and wait popups come and go too often.
        if (IsAlive && script is not (PopupLock or PopupWait)) Invoke(nameof(UnloadUnusedAssets), 0.2f);
        var target = popup.Tag == LockTag && popup.Parent != null && !ReferenceEquals(popup.Parent, Owner) ? popup.Parent : popup;
        SceneObject.Destroy(target);
    }

    /// <summary>Asks the resource manager to unload unused assets after its own delay.</summary>
    public void UnloadUnusedAssets() => ResManager.UnloadUnusedAssets();

    /// <summary>Closes every popup without motion in 0.2 s.</summary>
    public void SetCloseAllPopup() => allCloseTime = 0.2f;

    public void CloseAllPopup()
    {
        foreach (var obj in _popupList.Values.ToList()) Close(obj, PopupAnimation.None);
    }

    protected override void Update()
    {
        if (allCloseTime <= 0) return;
        allCloseTime -= Time.DeltaTime;
        if (allCloseTime > 0) return;
        allCloseTime = 0;
        CloseAllPopup();
    }

    // ---- lookups --------------------------------------------------------------------------------

    public SceneObject? GetPopup<T>() where T : PopupBase =>
        _popupList.TryGetValue(GetPopupName<T>(), out var obj) && obj != null && !obj.IsDestroying ? obj : null;

    public T? GetPopupScript<T>() where T : PopupBase =>
        _popupScript.TryGetValue(GetPopupName<T>(), out var s) && s != null ? s as T : null;

    public bool IsOpenPopup<T>() where T : PopupBase => GetPopup<T>() != null;

    /// <summary>The open popup registered under a name (the class name without "Popup"); none when it is not open.</summary>
    public PopupBase? GetPopupScript(string name) =>
        _popupScript.TryGetValue(name, out var s) && s != null && !s.Owner.IsDestroying ? s : null;

    public bool CheckOpenPopup() => _popupList.Count > 0;

    public int CheckOpenPopupCount() => _popupList.Count;

    /// <summary>The names of the open popups, in opening order.</summary>
    public IReadOnlyCollection<string> OpenNames => _popupList.Keys;

    /// <summary>The open popup with the greatest panel depth above 0; the first met wins a tie.</summary>
    public SceneObject? GetTopPopup()
    {
        SceneObject? top = null;
        var best = 0;
        foreach (var obj in _popupList.Values)
        {
            if (obj == null) continue;
            var d = DepthOf(obj);
            if (d > best) { best = d; top = obj; }
        }
        return top;
    }

    /// <summary>
    /// The back key on the top popup: its open side menu, else its "Back" button, else its "Close".
    /// A popup without either (a celebration that ends by itself, the lock) keeps the key, so no
    /// question of the scene beneath opens over it.
    /// </summary>
    public bool CloseTopPopup()
    {
        var top = GetTopPopup();
        if (top == null) return false;
        var bar = top.Get<AttachTopUI>();
        if (bar != null && bar.CheckEscapeMenu()) return true;
        var buttons = top.GetAllInChildren<UIButton>(includeInactive: true);
        var pick = buttons.FirstOrDefault(b => b.Owner.ActiveInHierarchy && b.Owner.Name == "Back")
                   ?? buttons.FirstOrDefault(b => b.Owner.ActiveInHierarchy && b.Owner.Name == "Close");
        pick?.RunFirstHandler();
        return true;
    }

    // ---- refreshing -----------------------------------------------------------------------------

    /// <summary>After a delay calls a refresh hook by name on every open popup; a name a popup lacks does nothing.</summary>
    public void PopupInvoke(string methodName, float delay) => StartRoutine(InvokeLater(methodName, delay));

    private IEnumerator InvokeLater(string methodName, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        else yield return null;
        foreach (var script in _popupScript.Values.ToList())
        {
            if (script == null) continue;
            var m = script.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m == null) continue;
            try { m.Invoke(script, null); }
            catch (TargetInvocationException e) { Log.Error($"{methodName} of {script.GetType().Name} failed: {e.InnerException}"); }
        }
    }

    /// <summary>Shows or hides every open popup but one.</summary>
    public void AllActivePopup(bool isShow, SceneObject? ignore)
    {
        foreach (var obj in _popupList.Values)
            if (obj != null && !ReferenceEquals(obj, ignore)) obj.SetActive(isShow);
    }
}
