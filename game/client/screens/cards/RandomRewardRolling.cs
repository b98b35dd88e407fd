namespace Game.Client.Screens.Cards;

/// <summary>A slot-machine roll on an item card: ten quick draws over the stage's rewards, then the reward itself.</summary>
public sealed class RandomRewardRolling : Component
{
    public delegate void RandomRewardRollingDelegate();

    public RandomRewardRollingDelegate? _delegate;
    public ItemCard? _itemCard;
    public int _finishIndex;
    public List<ItemReward> _rollingRewards = new();
    public int _rollingCount = 10;
    public float _rollingTime = 0.1f;

    /// <summary>Draws the roll's steps; uniform over the list.</summary>
    public Func<int, int> Draw { get; set; } = n => Random.Shared.Next(n);

    protected override void OnCloned(CloneMap map)
    {
        _itemCard = map.Map(_itemCard);
        _rollingRewards = new List<ItemReward>(_rollingRewards);
    }

    public void Init(ItemReward reward, RandomRewardRollingDelegate? callback)
    {
        _delegate = callback;
        _itemCard = Owner.Get<ItemCard>();
        var stage = TableManager.Get<DesignStage>()?.GetData(Global.Instance._battleInfo._stageId);
        _rollingRewards = stage?.GetRewardList() ?? [];
        _finishIndex = _rollingRewards.FindIndex(r => r._itemId == reward._itemId);
        // A reward the stage does not list still settles on itself.
        if (_finishIndex < 0)
        {
            _rollingRewards.Add(reward);
            _finishIndex = _rollingRewards.Count - 1;
        }
        RandomRolling();
    }

    public void RandomRolling()
    {
        if (_rollingCount > 0)
        {
            _itemCard?.SetCard(_rollingRewards[Draw(_rollingRewards.Count)].GetItem());
            _rollingCount--;
            Invoke(nameof(RandomRolling), _rollingTime);
            return;
        }
        _itemCard?.SetCard(_rollingRewards[_finishIndex].GetItem());
        _delegate?.Invoke();
    }
}
