/*
 * Sets up one tab of the event window and reports a press on it to the popup. Init stores what the
 * tab stands for, picks caption and icon by type, paints the "On" and "Off" faces and wires the
 * press. UpdateNew then switches the "New" mark, working from the stored type and id, so Init has
 * to run before it.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Events;

/// <summary>One tab of the event window: an event, a mission list or the special missions.</summary>
public sealed class EventTab : Component
{
    public enum Type { Event = 0, Mission = 1, SpecialMission = 2 }

    public const string IconAtlasFolder = "Popup/Atlas";
    public const string IconAtlas = "Prefab_PopupUI_Common2";

    public PopupEvent? _popupEvent;
    public Type _type;
    /// <summary>
    /// An event id or a mission row id, depending on _type; the two are looked up in different
    /// places.
    /// </summary>
    public int _id;
    public SceneObject? _new;

    /// <summary>The tab's caption as shown on both faces.</summary>
    public string Caption { get; private set; } = "";

    public void Init(PopupEvent popupEvent, Type type, int id)
    {
        (_popupEvent, _type, _id) = (popupEvent, type, id);
        var icon = "";
        if (type == Type.Event)
        {
            var e = Global.Instance._eventManager.GetEvent(id);
            // An event may be over by the time its tab is set up. EndEvent is called then and the
            // setup stops, with the faces unpainted and the press unwired.
            if (e == null || !e.IsActive())
            {
                PopupEvent.EndEvent();
                return;
            }
            Caption = TableManager.String(e._tabName);
            icon = IconOf(e._eventType);
        }
        else if (type == Type.Mission)
        {
            var row = TableManager.Get<DesignMission>()?.GetData(id);
            // A mission without a table row still gets its tab and icon, with a blank caption.
            Caption = row == null ? "" : TableManager.String(row._buttonName);
            icon = "event_mission";
        }
        foreach (var face in new[] { "On", "Off" })
        {
            // No caption is picked for the special missions, so the names already on their faces
            // are left alone.
            if (type != Type.SpecialMission) Owner.Find(face + "/Name")?.Get<UILabel>()?.SetPlainText(Caption);
            var sprite = Owner.Find(face + "/Icon")?.Get<UISprite>();
            if (sprite != null)
            {
                ResManager.SetAtlas(sprite, IconAtlasFolder, IconAtlas);
                sprite.SpriteName = icon;
            }
        }
        Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(Owner, SelectTab);
        _new = Owner.Find("New");
    }

    /// <summary>The tab icon of an event kind; empty for kinds without one.</summary>
    public static string IconOf(EventList.eventType kind) => kind switch
    {
        EventList.eventType.banner => "event_banner",
        EventList.eventType.login => "event_connectday",
        EventList.eventType.teamLevel => "event_levelup",
        EventList.eventType.access => "event_connet",
        EventList.eventType.accessKeep => "event_connecttime",
        EventList.eventType.randomBox => "event_randombox",
        _ => "",
    };

    public void UpdateNew()
    {
        // Special missions have no case, so their mark is not touched here.
        switch (_type)
        {
            case Type.Mission:
                _new?.SetActive(MissionListManager.Instance.CheckMissionRewardOpen(_id));
                break;
            case Type.Event:
                var e = Global.Instance._eventManager.GetEvent(_id);
                // Once the event is gone or over, the mark stays as it was last set.
                if (e != null && e.IsActive()) _new?.SetActive(e.CheckNew());
                break;
        }
    }

    public void SelectTab(SceneObject button) => _popupEvent?.SelectTab(this);
}
