/*
 * Plays a skeleton figure's summoning in three stages (an opening clip, an idle loop that waits
 * for a touch, an opening-up clip) and then shows the result popup for the heroes drawn. InitPopup
 * must run first, since it stores the draw, finds the scene objects and starts the first clip.
 * Each finished clip calls the next stage through a single completion handler, and _step lets only
 * the first touch advance. A missing figure or clip skips its animation but not its stage, so the
 * results are still reached.
 */
using Engine.Core;
using Engine.Skeleton;

namespace Game.Client.Popups.Gacha;

/// <summary>
/// A summoning scene before the results: the figure opens by the best fame drawn, waits for a
/// touch, opens up and hands over to the result popups. The draw answer opens the results
/// directly; nothing opens this one.
/// </summary>
public sealed class PopupGatcha : PopupBase
{
    public enum GatchaState { Normal = 0, Elite = 1, Master = 2, Hero = 3 }

    public SkeletonAnimation? _skeletonAnimation;
    public SceneObject? _skip, _touch;
    public int _step = 1;
    public GatchaState _gatchaState;
    public int _gachaGroupIdx;
    public readonly List<Character> _gatchaResult = new();
    public List<ItemReward> _eventRewardItemList = new();
    public bool _IsStepLevelUp = true;

    /// <summary>The opening, waiting and opening-up clips of a state.</summary>
    public static (string start, string idle, string open) Clips(GatchaState state) => state switch
    {
        GatchaState.Elite => ("start4", "idle4", "open4"),
        GatchaState.Master => ("start2", "idle2", "open2"),
        GatchaState.Hero => ("start3", "idle3", "open3"),
        _ => ("start", "idle", "open"),
    };

    /// <summary>
    /// Fame 2 or lower gives Normal and 5 or higher gives Hero, so every number has a state.
    /// </summary>
    public static GatchaState StateOf(int bestFame) => bestFame switch
    {
        <= 2 => GatchaState.Normal,
        3 => GatchaState.Elite,
        4 => GatchaState.Master,
        _ => GatchaState.Hero,
    };

    public void InitPopup(int gachaGroupIdx, List<Character> gatchaResult, List<ItemReward> eventRewardItemList, bool IsStepLevelUp)
    {
        // Nothing in this class resumes the sound; closing the result popup does.
        SoundManager.Instance.PauseSound();
        _gachaGroupIdx = gachaGroupIdx;
        _gatchaResult.AddRange(gatchaResult);
        _eventRewardItemList = new List<ItemReward>(eventRewardItemList ?? []);
        _IsStepLevelUp = IsStepLevelUp;
        var figure = Owner.Find("Gatcha");
        _skeletonAnimation = figure?.Get<SkeletonAnimation>();
        _skip = Owner.Find("Skip");
        _touch = Owner.Find("Touch");
        if (figure != null && !figure.Has<SkeletonSoundAttach>()) figure.Add<SkeletonSoundAttach>();
        // The appended 1 keeps Max from throwing on an empty draw and yields Normal. Heroes of
        // fame 2, 4 and 3 give a best of 4, so Master.
        _gatchaState = StateOf(_gatchaResult.Select(h => h.GetFame()).Append(1).Max());
        _skip?.SetActive(false);
        _touch?.SetActive(false);
        // Without the clip no completion would ever fire, so the waiting stage is entered
        // directly.
        if (!Play(Clips(_gatchaState).start, false, WaitTouchAnimation)) WaitTouchAnimation(null);
        Invoke(nameof(ShowSkip), 1f);
    }

    /// <summary>Plays a clip on track 0 with its completion handler; false when the figure lacks it.</summary>
    private bool Play(string clip, bool loop, Action<TrackEntry?>? complete)
    {
        var state = _skeletonAnimation?.AnimationState;
        if (state == null || !state.HasAnimation(clip)) return false;
        state.ClearTrack(0);
        _onComplete = complete;
        // Unsubscribing first keeps OnComplete attached at most once, however many clips are
        // played in turn.
        state.Complete -= OnComplete;
        if (complete != null) state.Complete += OnComplete;
        state.SetAnimation(0, clip, loop);
        return true;
    }

    private Action<TrackEntry?>? _onComplete;

    private void OnComplete(TrackEntry entry) => _onComplete?.Invoke(entry);

    public void WaitTouchAnimation(TrackEntry? entry)
    {
        if (_skeletonAnimation != null) _skeletonAnimation.AnimationState.Complete -= OnComplete;
        _onComplete = null;
        // The loop gets no handler, so only a touch leaves this stage.
        Play(Clips(_gatchaState).idle, true, null);
        _step = 1;
        Invoke(nameof(ShowTouch), 0.1f);
    }

    public void NextStep()
    {
        // A second touch finds _step at 2 and is ignored, so the opening-up clip and the results
        // start once.
        if (_step != 1) return;
        _step = 2;
        if (!Play(Clips(_gatchaState).open, false, CompleteAnimation)) CompleteAnimation(null);
    }

    public void CompleteAnimation(TrackEntry? entry)
    {
        if (_skeletonAnimation != null) _skeletonAnimation.AnimationState.Complete -= OnComplete;
        _onComplete = null;
        ShowResultPopup();
    }

    public void ShowResultPopup()
    {
        var popups = PopupManager.Instance;
        // One hero gets the single reveal and several get the ten-draw popup; an empty draw only
        // closes this one.
        if (_gatchaResult.Count == 1)
            popups.Show<PopupCharacterGatchaResult>(PopupManager.PopupAnimation.Open, true)?.InitPopup(_gachaGroupIdx, _gatchaResult[0], _eventRewardItemList, _IsStepLevelUp);
        else if (_gatchaResult.Count > 1)
            popups.Show<PopupCharacter10GatchaResult>(PopupManager.PopupAnimation.Open, true)?.InitPopup(_gachaGroupIdx, _gatchaResult, _eventRewardItemList, _IsStepLevelUp);
        popups.Close<PopupGatcha>(PopupManager.PopupAnimation.Close);
    }

    public void ShowSkip()
    {
        // The call comes a second after the start; if the touch prompt is already up there is no
        // opening left to skip, so the button stays hidden.
        if (_step == 1 && _touch?.ActiveSelf == true) return;
        _skip?.SetActive(true);
    }

    public void HideSkip() => _skip?.SetActive(false);

    public void ShowTouch()
    {
        HideSkip();
        _touch?.SetActive(true);
    }

    public void HideTouch() => _touch?.SetActive(false);

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Skip":
                // The opening jumps to its end, which completes it at once.
                if (_skeletonAnimation?.AnimationState.GetCurrent(0) is { } current) current.TrackTime = current.Animation.Duration;
                break;
            case "Touch":
                NextStep();
                HideTouch();
                break;
        }
    }
}
