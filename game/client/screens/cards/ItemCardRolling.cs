/*
 * Plays a queue of rewards as rising cards. Init must come first, since it makes the root that
 * Next needs; PlayRolling then appends to the queue and schedules Next, which takes one reward and
 * schedules itself again until it finds the queue empty.
 */
using System.Numerics;
using Engine.UI;

namespace Game.Client.Screens.Cards;

/// <summary>Rewards rising one after another: each card floats up and goes after a second, the next 1.2 s later.</summary>
public sealed class ItemCardRolling : Component
{
    public const float _moveTime = 1.0f;
    public const float FirstDelay = 0.3f;
    public const float NextDelay = 1.2f;

    public Vector3 _startPos = Vector3.Zero;
    public SceneObject? _root;
    public List<ItemReward> _rewards = new();

    protected override void OnCloned(CloneMap map)
    {
        _root = map.Map(_root);
        // A copy gets its own queue, because Next removes entries and would otherwise drain the
        // queue of the other instance too.
        _rewards = new List<ItemReward>(_rewards);
    }

    public static ItemCardRolling Add(SceneObject obj) => obj.GetOrAdd<ItemCardRolling>();

    public void Init(Vector3 origin)
    {
        _startPos = origin;
        _root = new SceneObject("Root", Owner) { Layer = Owner.Layer, LocalPosition = origin };
    }

    public void SetScale(float s)
    {
        if (_root != null) _root.LocalScale = new Vector3(s, s, 1);
    }

    public void PlayRolling(List<ItemReward> rewards)
    {
        _rewards.AddRange(rewards);
        Invoke(nameof(Next), FirstDelay);
    }

    public void Next()
    {
        // Returning without a new Invoke ends the chain. Three rewards start at 0.3, 1.5 and 2.7
        // s, and the call at 3.9 s stops here.
        if (_rewards.Count == 0 || _root == null) return;
        var reward = _rewards[0];
        _rewards.RemoveAt(0);
        var card = ItemCard.Add(_root, reward.GetItem(), true, false);
        if (card != null)
        {
            TweenPosition.Begin(card.Owner, _moveTime, new Vector3(0, 100, 0));
            var bomb = card.Owner.Add<Game.Client.Widgets.TimeBomb>();
            bomb.SetTime(1f);
            bomb.StartBomb();
        }
        Invoke(nameof(Next), NextDelay);
    }
}
