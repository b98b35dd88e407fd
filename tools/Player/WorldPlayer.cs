using System.Globalization;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Battle;
using Game.Client.Net;
using Game.Client.Popups.Hero;
using Game.Client.Popups.Tower;
using Game.Client.Screens.Menu;
using Game.Client.Shell;
using Game.Client.Shell.Content;
using Game.Client.Shell.Popups;
using Game.Client.Shell.Scenes;
using Game.Client.Tables;
using Game.Rules.Core;
using Game.Rules.State;
using Game.Rules.Tables;
using Game.Client.Popups.Account;
using Game.Client.Popups.Battle;
using Result = Game.Rules.State.BattleData.Result;

namespace Player;

/// <summary>
/// A player of the sample game, headless against a real server: a fresh guest signs in and plays
/// a world from its first stage on as a player would. It picks the first stage not yet cleared on
/// the main menu's battle-start panel (or takes the result's "Next" after a win), fights it with
/// automatic play at fast speed, takes the result and its follow-ups, and after a loss spends what
/// it earned on its party's heroes and its tower through their popups before it goes again. It
/// waits for action points the way a player does: by letting the clock run.
/// </summary>
public sealed class WorldPlayer
{
    public const int ActionPointItem = 21;

    /// <summary>One battle fought: the stage, whether it was won, and the player's team level after it.</summary>
    public sealed record Fight(int World, int Stage, bool Won, int TeamLevel, int Raises);

    private readonly Func<HeadlessHost> _host;
    private readonly Action<string> _say;
    public readonly List<Fight> Fights = new();

    /// <summary>Growth steps bought after losses (hero levels, grades, tower levels).</summary>
    public int Raises;

    /// <summary>How long one wait may take in real time before the player gives up, in seconds.</summary>
    public double Patience = 60;

    public WorldPlayer(Func<HeadlessHost> host, Action<string>? say = null)
    {
        _host = host;
        _say = say ?? (_ => { });
    }

    private HeadlessHost Host => _host();

    private static string Scene => SceneDirector.GetCurScene()?.GetType().Name ?? "";

    private void Until(Func<bool> condition, string what, double? seconds = null) => Until(condition, () => what, seconds);

    /// <summary>Steps the game until the condition holds; <paramref name="what"/> is read only on a timeout, so it tells the state then.</summary>
    private void Until(Func<bool> condition, Func<string> what, double? seconds = null)
    {
        if (Host.StepUntilReal(() =>
            {
                // A newcomer's help holds the screen until it is tapped away; the player taps it.
                if (Tutorial.IsTutorial()) Tutorial.CloseTutorial();
                // An interstitial between battles holds the screen until its close button shows; the player closes it.
                if (Engine.Platform.LocalAdNetwork.Instance.Screen is { Rewarded: false, CanClose: true } advert) advert.PressClose();
                AgreeToPatch();
                return condition();
            }, TimeSpan.FromSeconds(seconds ?? Patience))) return;
        throw new TimeoutException($"the player waited in vain for {what()} (scene {Scene}, popups " +
                                   $"{string.Join(",", PopupManager.Instance.Owner.Children.Select(c => c.Name))}, boxes " +
                                   $"{string.Join(" | ", MsgBox.Instance.Open.Select(b => b.Text))})");
    }

    /// <summary>A fresh data folder holds no bundles yet: the player agrees to the download the login asks about.</summary>
    private static void AgreeToPatch()
    {
        var pm = PatchManager.Current;
        if (pm == null || pm.State != PatchManager.PATCH_STATE.GET_PATCH_CHECK) return;
        var question = LoginScene.PatchQuestion(pm.GetDownLoadSize(), pm.GetDownLoadTime());
        MsgBox.Instance.Open.FirstOrDefault(b => b.Text == question)?.Press(LoginScene.ButtonYes);
    }

    private static bool InMainScene() =>
        SceneDirector.GetCurScene() is MainScene && !SceneDirector.Instance.IsChangeScene() && WebConnector.GetClearState();

    private static int TeamLevel => Global.Instance._User.GetTeamLevel()?._teamLevel ?? 0;

    private static void Press(SceneObject? owner, string path)
    {
        var button = owner?.Find(path)?.Get<UIButton>() ?? owner?.FindDeep(path)?.Get<UIButton>()
                     ?? throw new InvalidOperationException($"no button '{path}' under {owner?.Name ?? "nothing"}");
        button.Click();
    }

    /// <summary>The first start: the terms, the guest sign-in and its confirmation, up to the main scene.</summary>
    public void SignInAsGuest()
    {
        Option.SetOption(Option.OptionType.ServicesPolicy, "1");
        Until(() => PopupManager.Instance.GetPopupScript<PopupPlatformLogin>() != null, "the first-login choice");
        // The choice answers only once its opening has played (and the sign-in's repeat guard has passed).
        Host.Step(30, 1f / 30f);
        Press(PopupManager.Instance.GetPopupScript<PopupPlatformLogin>()!.Owner, "State/AOS/Guest/Button");
        var confirm = TableManager.String(PopupPlatformLogin.GuestConfirmTextId);
        Until(() => MsgBox.Instance.Open.Any(b => b.Text == confirm), "the guest confirmation");
        MsgBox.Instance.Open.First(b => b.Text == confirm).Press(LoginScene.ButtonYes);
        Until(InMainScene, "the main scene");
        // The player's settings: automatic play and fast speed, as a seasoned player keeps them.
        Option.SetOption(Option.OptionType.InGame_Auto, 1);
        Option.SetOption(Option.OptionType.InGame_GameSpeed, 1);
    }

    /// <summary>The first stage of the world the player has not cleared, in stage order; none when all are.</summary>
    public static DesignStage.Data? NextStage(int world) =>
        TableManager.Get<DesignStage>()?.DataList.Where(s => s._worldId == world).OrderBy(s => s._stage)
            .FirstOrDefault(s => StageManager.Instance.GetStage(world, s._stage) == null);

    public static bool Cleared(int world) => NextStage(world) == null;

    /// <summary>The highest stage of the world the player has cleared; none before the first clear.</summary>
    public static DesignStage.Data? LastCleared(int world) => Cleared(world, 0);

    /// <summary>The cleared stage <paramref name="below"/> places under the highest; the lowest when there are fewer.</summary>
    public static DesignStage.Data? Cleared(int world, int below)
    {
        var cleared = TableManager.Get<DesignStage>()?.DataList.Where(s => s._worldId == world && StageManager.Instance.GetStage(world, s._stage) != null)
            .OrderBy(s => s._stage).ToList() ?? [];
        return cleared.Count == 0 ? null : cleared[Math.Max(0, cleared.Count - 1 - below)];
    }

    /// <summary>How far below its highest cleared stage the player practises: one lower after each practice it loses.</summary>
    private int _practiceBelow;

    /// <summary>A cleared stage for gold, potions and experience; a lost practice is tried lower next time.</summary>
    private void Practise(int world)
    {
        if (Cleared(world, _practiceBelow) is not { } stage) return;
        var (won, result) = Play(stage, false);
        Leave(result);
        if (won) _practiceBelow = Math.Max(0, _practiceBelow - 1);
        else _practiceBelow++;
    }

    /// <summary>
    /// Plays the world until every stage is cleared or <paramref name="maxFights"/> battles were
    /// fought. After a loss the player raises what it can; when it can raise nothing, it replays
    /// its last cleared stage for gold and potions before it tries again.
    /// </summary>
    public bool PlayWorld(int world, int maxFights)
    {
        var viaNext = false;
        while (Fights.Count < maxFights)
        {
            var stage = NextStage(world);
            if (stage == null) return true;
            if (!viaNext && Refused(stage) && LastCleared(world) != null)
            {
                // The stage asks for more than the player has (a team level): it plays what it can for experience.
                Practise(world);
                Raise();
                continue;
            }
            var (won, result) = Play(stage, viaNext);
            viaNext = false;
            var next = TableManager.Get<DesignStage>()?.GetData(stage.NextOpenStageId());
            if (won && next != null && next._worldId == world && next == NextStage(world) && CanPay(next) && next._startCondition == DesignStage.Data.Condition.None)
            {
                // Straight on to the next stage from the result, as a player does after a win.
                Press(result.Owner, "Next");
                viaNext = true;
                continue;
            }
            Leave(result);
            if (won || Raise() > 0 || LastCleared(world) == null || Fights.Count >= maxFights) continue;
            Practise(world);
            Raise();
        }
        return Cleared(world);
    }

    /// <summary>The battle-start panel would refuse the stage for its start condition.</summary>
    private static bool Refused(DesignStage.Data stage)
    {
        GlobalMenu.Instance.UpdateBattleStart(stage._id);
        return GlobalMenu.Instance.CheckStartCondition();
    }

    private (bool won, PopupBattleResult result) Play(DesignStage.Data stage, bool started)
    {
        if (!started) StartFromPanel(stage);
        var (won, result) = FightToResult(stage);
        Fights.Add(new Fight(stage._worldId, stage._stage, won, TeamLevel, Raises));
        _say($"battle {Fights.Count}: {stage._worldId}-{stage._stage} {(won ? "won" : "lost")} {_lastBattle}, team level {TeamLevel}, " +
             $"gold {Global.Instance._inventory.GetCount(DesignItem._moneyId):N0}, potions {Global.Instance._inventory.GetCount(111)}, stones {Global.Instance._inventory.GetCount(113)}, " +
             $"action points {Inventory.GetApCur(ActionPointItem)}, growth steps {Raises}, party {string.Join(" ", PartyManager.Instance.GetCurrentPartyBattleCharacter().Select(c => $"{c._designId}:{c._grade}/{c._level}"))}, tower {Global.Instance._towerManager.GetTower()?._level}");
        return (won, result);
    }

    private void Leave(PopupBattleResult result)
    {
        Press(result.Owner, "Close");
        Until(InMainScene, "the main scene after the result");
    }

    private static long Cost(DesignStage.Data stage) => Game.Client.Popups.Stage.StageEntry.Cost(stage);

    private static bool CanPay(DesignStage.Data stage) =>
        TableManager.Get<DesignItem>()?.GetData(stage._needItemType) == null || Global.Instance._inventory.GetCount(stage._needItemType) >= Cost(stage);

    /// <summary>Short of action points the player waits for them: the clock runs on until enough came back.</summary>
    private void WaitForEntry(DesignStage.Data stage)
    {
        if (stage._needItemType != ActionPointItem) return;
        var need = Cost(stage);
        var row = TableManager.Get<DesignItem>()?.GetData(ActionPointItem);
        var period = Math.Max(1L, row?._apChargePeriod ?? 1);
        var have = Inventory.GetApCur(ActionPointItem);
        if (have >= need) return;
        var wait = TimeSpan.FromSeconds((need - have - 1) * period) + Inventory.GetApRemainTime(ActionPointItem) + TimeSpan.FromSeconds(1);
        _say($"waiting {wait.TotalMinutes:0} minutes for {need - have} action points");
        Host.SetWallClock(Host.UtcNow + wait);
        Host.Step(2);
    }

    /// <summary>The stage on the battle-start panel, then its button.</summary>
    private void StartFromPanel(DesignStage.Data stage)
    {
        WaitForEntry(stage);
        var menu = GlobalMenu.Instance;
        menu.UpdateBattleStart(stage._id);
        Press(menu.Owner, "BattleStart");
    }

    /// <summary>The battle plays by itself; the result is taken with its follow-ups until its buttons act.</summary>
    private string _lastBattle = "";

    private (bool won, PopupBattleResult result) FightToResult(DesignStage.Data stage)
    {
        Until(() => SceneDirector.GetCurScene() is BattleScene { _battleData: not null } && !SceneDirector.Instance.IsChangeScene(),
            $"the battle of {stage._worldId}-{stage._stage}");
        var battle = ((BattleScene)SceneDirector.GetCurScene()!)._battleData!;
        if (battle._designStage?._id != stage._id) throw new InvalidOperationException($"the battle fights stage {battle._designStage?._id}, not {stage._id}");
        // When the last wave was through and how many enemies still stood then: the rest of the
        // battle is clearing the field, the part that drags when the party is too weak for it.
        float? wavesDone = null;
        var standing = 0;
        Until(() =>
            {
                if (wavesDone == null && battle._enemySummon?.CheckSummonFinish() == true)
                {
                    wavesDone = battle._enemySummon._time;
                    standing = battle._enemyList.Count(e => !e._isDeath);
                }
                return PopupManager.Instance.GetPopupScript<PopupBattleResult>() is { _battleAck: not null };
            },
            () => $"the result of {stage._worldId}-{stage._stage} (battle clock {battle._enemySummon?._time:0} s, waves done {battle._enemySummon?.CheckSummonFinish()}, " +
                  $"enemies {battle._enemyList.Count}, tower {battle._userTower?._hp}, heroes {string.Join(",", battle._userList.Select(u => u._hp))})", Patience * 3);
        var result = PopupManager.Instance.GetPopupScript<PopupBattleResult>()!;
        // How close the battle was: its clock at the end and what the tower kept.
        var tower = battle._userTower;
        var heroes = battle._userList.Count(u => u != tower && Game.Client.Battle.Units.BattleObjectBase.IsPresent(u) && !u._isDeath);
        _lastBattle = string.Format(CultureInfo.InvariantCulture, "at {0:0} s with tower {1:0}% and {2} heroes (waves done at {3:0} s with {4} enemies standing)",
            battle._enemySummon?._time ?? 0f, tower == null || tower._hpMax <= 0 ? 0 : 100.0 * Math.Max(0, tower._hp) / tower._hpMax,
            heroes, wavesDone ?? 0f, standing);
        // Until its buttons act, the player closes each follow-up the result opens (a first-clear
        // hero, rewards, a level reached) with its own button, and a press on the result walks the
        // queue on; its gauge fills and its card comes out by themselves.
        var frames = 0;
        Until(() => WalkResult(result, ref frames), "the result's follow-ups");
        if (result._battleAck!._isAbusing) throw new InvalidOperationException($"the server judged the battle of {stage._worldId}-{stage._stage} abusing");
        return (battle._result == Result.Win && result.IsWin, result);
    }

    /// <summary>
    /// One frame of taking a battle result as a player does: each follow-up it opens (a first-clear
    /// hero, rewards, a level reached) is closed with its own button and a press on the result walks
    /// its queue on, every 15 frames; true once its buttons act (the queue walked, the gauge standing,
    /// the reward card out). Popups <paramref name="keep"/> names stay open.
    /// </summary>
    public static bool WalkResult(PopupBattleResult result, ref int frames, Func<PopupBase, bool>? keep = null)
    {
        if (result._readyClose && !result._isExpIncrease && result._randomItemCard is not { Owner.ActiveSelf: false }) return true;
        if (++frames % 15 != 0) return false;
        var closed = false;
        foreach (var name in PopupManager.Instance.OpenNames.ToList())
        {
            if (PopupManager.Instance.GetPopupScript(name) is not { } popup || popup is PopupBattleResult || keep?.Invoke(popup) == true) continue;
            var close = popup.Owner.GetAllInChildren<UIButton>().FirstOrDefault(b => b.Owner.ActiveInHierarchy && b.Owner.Name is "Close" or "Back" or "Close1btn");
            if (close == null) continue;
            close.Click();
            closed = true;
        }
        if (!closed && !result._readyClose) result.NextResult();
        return false;
    }

    /// <summary>
    /// After a loss: the party's heroes are levelled (grade-ups at the cap) while the gold lasts,
    /// then the tower, each through its popup's button, as far as the menus are open to the player.
    /// </summary>
    private int Raise()
    {
        var before = Raises;
        var menu = GlobalMenu.Instance.Owner;
        if (menu.FindDeep("Character") is { ActiveInHierarchy: true }
            && PopupManager.Instance.Show<PopupCharacter>(PopupManager.PopupAnimation.Open) is { } heroes)
        {
            heroes.InitPopup();
            foreach (var hero in PartyManager.Instance.GetCurrentPartyBattleCharacter()) RaiseHero(heroes, hero._idx);
            PopupManager.Instance.Close<PopupCharacter>(PopupManager.PopupAnimation.None);
        }
        if (menu.FindDeep("Tower") is { ActiveInHierarchy: true } && PopupManager.Instance.Show<PopupTower>(PopupManager.PopupAnimation.Open) is { } tower)
        {
            tower.InitPopup();
            Host.Step(2);
            tower.SelectFilter(PopupTower.Filter.Level.ToString());
            var towers = Global.Instance._towerManager;
            for (var i = 0; i < 5 && Buy(tower, "LevelupRoot/RightInfo/LevelUp", () => towers.GetTower()._level); i++) { }
            PopupManager.Instance.Close<PopupTower>(PopupManager.PopupAnimation.None);
        }
        Until(InMainScene, "the main scene after raising");
        return Raises - before;
    }

    private void RaiseHero(PopupCharacter popup, long idx)
    {
        popup.InitPopup(idx);
        Host.Step(12, 1f / 60f);
        long Growth() => Global.Instance._inventory._char.Get(idx) is { } c ? c._grade * 1000L + c._level : 0;
        for (var i = 0; i < 10; i++)
        {
            var path = popup.Owner.Find("Grow/Level")?.ActiveSelf == true ? "Grow/Level/LevelUp" : "Grow/Grade/GradeUp";
            if (!Buy(popup, path, Growth)) return;
        }
    }

    /// <summary>Presses a growth button once; false when the button is not there or the press bought nothing.</summary>
    private bool Buy(PopupBase popup, string path, Func<long> growth)
    {
        if (popup.Owner.Find(path) is not { ActiveInHierarchy: true }) return false;
        var before = growth();
        // A press right after the last call is taken for a double tap and dropped: a player's hand is slower.
        Host.Step(20, 1f / 30f);
        Press(popup.Owner, path);
        // The answer comes when the server has given it, however few frames that took: wait until the
        // step shows or the growth calls' connector has nothing queued or in flight (a press the popup
        // refused, short of gold, sends nothing). The scene-change test (any connector idle) would not do:
        // it holds while the call still waits in the queue.
        var calls = WebConnector.Instance;
        Until(() => growth() != before || (calls._requestQueue.Count == 0 && calls._currentFormat == null && WWWRequest.InFlight == 0), "the growth answer");
        for (var i = 0; i < 10 && growth() == before; i++) Host.Step(1, 1f / 30f);
        if (growth() == before) return false;
        Raises++;
        return true;
    }

    /// <summary>"12 stages in 14 battles (2 lost), team level 6".</summary>
    public string Summary(int world) =>
        string.Format(CultureInfo.InvariantCulture, "world {0}: {1} in {2} battles ({3} lost), {4} growth steps, team level {5}",
            world, Cleared(world) ? "cleared" : "not cleared", Fights.Count, Fights.Count(f => !f.Won), Raises, TeamLevel);
}
