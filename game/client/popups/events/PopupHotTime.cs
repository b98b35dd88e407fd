/*
 * Draws a popup with a block for each current hot-time group and answers its buttons. InitPopup
 * builds the layout and looks up the scroll view and the node that holds the blocks, then
 * UpdateState empties that node and rebuilds it from the event manager's list. Blocks are stacked
 * by hand: the running offset y grows by the height of every block placed. The buttons are wired
 * once the blocks exist, and Message sorts a press by hero card first, then by button name.
 * PopupHottime_Schedule is a static page that Message opens from a weekday group.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Events;

/// <summary>
/// The running hot times: each visible group with its remaining time, its hero conditions and its
/// visible bonuses, highest order first. Built once when opened; the times are those of that moment.
/// </summary>
public sealed class PopupHotTime : PopupBase
{
    public const string TemplateFolder = "Prefab/Object/";
    public const string IconFolder = "EventIcons";
    public const string IconAtlas = "Prefab_EventIcons";

    /// <summary>A dated group's remaining time is shown only while fewer whole days than this remain.</summary>
    public const int MaxShownDays = 90;

    public UIScrollView? _scrollView;
    public SceneObject? _groupForm;

    /// <summary>The group blocks in shown order.</summary>
    public List<SceneObject> Groups { get; } = new();

    public void InitPopup()
    {
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        _scrollView = Owner.Find("ScrollView")?.Get<UIScrollView>();
        _groupForm = Owner.Find("ScrollView/Group");
        UpdateState();
    }

    /// <summary>The time a group's title shows, or none: weekday groups to midnight, dated groups to their end under 90 days.</summary>
    public static TimeSpan? ShownTime(EventBuffGroup group, DateTime now)
    {
        // A weekday of 0 to 6 marks a weekly group and its end time is ignored: at 21:30 the title
        // shows 2 h 30 min. Another value means a dated group: 89 days 23 hours left is shown,
        // exactly 90 days is not.
        if (group._dayOfWeek is >= 0 and <= 6) return now.Date.AddDays(1) - now;
        var left = group._endTime - now;
        return left.TotalDays < MaxShownDays ? left : null;
    }

    public void UpdateState()
    {
        if (_groupForm == null) return;
        // The children are copied to a list first, so destroying them cannot disturb the
        // enumeration.
        foreach (var child in _groupForm.Children.ToList()) SceneObject.Destroy(child);
        Groups.Clear();
        // Read once, so the choice of groups and the remaining times refer to the same moment.
        var now = Util.GetCurrentTime();
        var y = 0f;
        foreach (var group in EventBuffManager.instance.GetClientBuffGroupList(null, true, now))
        {
            var block = Templates.Instantiate(TemplateFolder, "Prefab_HotTimeGroup", _groupForm, "Group_" + group._groupId);
            block.LocalPosition = new System.Numerics.Vector3(0, -y, 0);
            Groups.Add(block);
            block.Find("Title/Name")?.Get<UILabel>()?.SetPlainText(TableManager.String(group._name));
            var weekly = group._dayOfWeek is >= 0 and <= 6;
            block.Find("Title/Name/Information")?.SetActive(weekly);
            var time = ShownTime(group, now);
            var timeLabel = block.Find("Title/Time");
            timeLabel?.SetActive(time != null);
            if (time is { } span) timeLabel?.Get<UILabel>()?.SetPlainText(UpdateTimeLabel.GetString(UpdateTimeLabel.eType.Remain, span));

            // The height mirrors what is placed: 60 for the title, 100 for hero conditions, 44 a
            // bonus. With conditions and two bonuses it is 60 + 100 + 88 = 248, and the next block
            // starts 258 lower.
            var height = 60f;
            var buffSet = block.Find("PositionBuffSet");
            if (group._characterConditionList.Count > 0 && block.Find("PositionCharCondition") is { } at)
            {
                var condition = Templates.Instantiate(TemplateFolder, "Prefab_HotTimeCharacterCondition", at);
                var grid = condition.Find("Grid");
                ItemCharacterCard? last = null;
                // When no card is made for an id, the previous one is kept, so the information
                // button below hangs on the last card that exists.
                foreach (var id in group._characterConditionList) last = ItemCharacterCard.Add(grid, id) ?? last;
                grid?.Get<UIGrid>()?.Reposition();
                if (last != null && condition.Find("Information_anchor") is { } anchor)
                {
                    anchor.SetParent(last.Owner);
                    anchor.LocalPosition = default;
                }
                const float conditionHeight = 100f;
                // The bonus rows are children of this node, so moving it down once makes room for
                // the conditions above them.
                if (buffSet != null) buffSet.LocalPosition -= new System.Numerics.Vector3(0, conditionHeight, 0);
                height += conditionHeight;
            }
            var by = 0f;
            foreach (var buff in group._clientBuffList.Where(b => !b._isInvisible))
            {
                if (buffSet == null) break;
                var row = Templates.Instantiate(TemplateFolder, "Prefab_HotTimeInfo", buffSet, "Buff_" + (int)buff._type);
                row.LocalPosition = new System.Numerics.Vector3(0, -by, 0);
                if (row.Find("Buff/BuffIcon/Icon")?.Get<UISprite>() is { } icon)
                {
                    ResManager.SetAtlas(icon, IconFolder, IconAtlas);
                    icon.SpriteName = ((int)buff._type).ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                row.Find("Buff/Desc")?.Get<UILabel>()?.SetPlainText(TableManager.String(buff._name));
                by += 44f;
            }
            height += by;
            y += (int)height + 10;
        }
        // Must follow the loop: the layout was built before these blocks and their buttons
        // existed.
        Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(Owner, Message);
        _scrollView?.ResetPosition();
    }

    public override void Message(SceneObject button)
    {
        // A hero of a bonus's condition: its book page.
        if (button.Get<ItemCharacterCard>() is { Hero: { } hero })
        {
            PopupManager.Instance.Show<PopupBookCharacterDetail>(PopupManager.PopupAnimation.Open, true)?.InitPopup(hero._designId);
            return;
        }
        switch (button.Name)
        {
            case "Close":
                PopupManager.Instance.Close<PopupHotTime>(PopupManager.PopupAnimation.Close);
                return;
            // Two buttons share this name. The one under a group's name opens the schedule, the
            // other the tooltip, so the guarded case has to stand first.
            case "Information" when button.Parent?.Name == "Name":
                PopupManager.Instance.Show<PopupHottime_Schedule>(PopupManager.PopupAnimation.Open, true)?.InitPopup();
                return;
            case "Information":
                Owner.Find("SimpleToolTip")?.SetActive(true);
                return;
            case "Back" or "Tip":
                Owner.Find("SimpleToolTip")?.SetActive(false);
                return;
        }
    }
}

/// <summary>The weekly schedule of the hot times: a page of its own, opened from a weekday group.</summary>
public sealed class PopupHottime_Schedule : PopupBase
{
    public void InitPopup() => PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close<PopupHottime_Schedule>(PopupManager.PopupAnimation.Close);
    }
}
