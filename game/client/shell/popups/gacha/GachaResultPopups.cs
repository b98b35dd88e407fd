namespace Game.Client.Shell.Popups.Gacha;

/// <summary>
/// The result of a single pull (or of a hero taken from the mailbox). This holds what the answers
/// hand it; the gacha popups complete it (the figure, the "Onemore" button).
/// </summary>
public sealed class PopupCharacterGatchaResult : PopupBase
{
    /// <summary>The offer pulled; 0 for a hero that came another way.</summary>
    public int GachaIdx { get; private set; }

    public Character? Hero { get; private set; }
    public List<ItemReward> EventRewards { get; private set; } = new();
    public bool StepChanged { get; private set; }

    public void InitPopup(int gachaIdx, Character hero, List<ItemReward> eventRewards, bool isStepChanged)
    {
        GachaIdx = gachaIdx;
        InitPopup(hero, eventRewards, isStepChanged);
    }

    public void InitPopup(Character hero, List<ItemReward> eventRewards, bool isStepChanged)
    {
        Hero = hero;
        EventRewards = eventRewards;
        StepChanged = isStepChanged;
    }

    /// <summary>The hero came as a stage's first-clear reward: its label says so.</summary>
    public void ShowClearRewardLabel() => Owner.Find("Label_GetClearReward")?.SetActive(true);
}

/// <summary>The result of a multi-pull. This holds what the pull answer hands it; the gacha popups complete it.</summary>
public sealed class PopupCharacter10GatchaResult : PopupBase
{
    public int GachaIdx { get; private set; }
    public List<Character> Heroes { get; private set; } = new();
    public List<ItemReward> EventRewards { get; private set; } = new();
    public bool StepChanged { get; private set; }

    public void InitPopup(int gachaIdx, List<Character> heroes, List<ItemReward> eventRewards, bool isStepChanged)
    {
        GachaIdx = gachaIdx;
        Heroes = heroes;
        EventRewards = eventRewards;
        StepChanged = isStepChanged;
    }
}
