using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens;

/// <summary>
/// Short toasts of the current scene: each opens near its position with a fade, stays for its
/// time and fades out. Toasts shown while others are on screen are drawn above them, in place.
/// </summary>
public sealed class InstanceMsg : Component
{
    public enum Position { Top = 0, Center = 1, Bottom = 2 }

    public const int BaseDepth = 30000;
    public const string TemplateFolder = "Common/";
    public const string TemplateName = "Prefab_InstanceMsg";

    public readonly record struct Shown(string Text, Position Where, float Seconds);

    /// <summary>Toasts asked for in this scene, oldest first.</summary>
    public List<Shown> Messages { get; } = new();

    public static InstanceMsg Instance
    {
        get
        {
            var root = SceneRoot.Get();
            var layer = root.Find(nameof(InstanceMsg))?.Get<InstanceMsg>();
            if (layer != null && !layer.Owner.IsDestroying) return layer;
            var obj = new SceneObject(nameof(InstanceMsg), root) { Layer = root.Layer };
            obj.Add<UIPanel>().Depth = BaseDepth;
            return obj.Add<InstanceMsg>();
        }
    }

    public void AddMsg(string text, Position where, float seconds)
    {
        Messages.Add(new Shown(text, where, seconds));
        var offset = GetOffsetDepth();
        var holder = new SceneObject(where.ToString(), Owner) { Layer = Owner.Layer };
        holder.LocalPosition = where switch
        {
            Position.Top => new Vector3(0, 236, 0),
            Position.Bottom => new Vector3(0, -236, 0),
            _ => Vector3.Zero,
        };
        var toast = ResManager.GetObject_Inst(TemplateFolder, TemplateName, holder);
        if (toast == null)
        {
            Log.Error($"the toast template {TemplateFolder}{TemplateName} is missing: '{text}' is not shown");
            SceneObject.Destroy(holder);
            return;
        }
        toast.Name = "Msg";
        toast.Add<InstanceMsgData>().Open(text, seconds, offset);
    }

    public void AddMsg(int textId, Position where, float seconds) => AddMsg(TableManager.String(textId), where, seconds);

    /// <summary>0 with no toast on screen; else 3 above the first sprite of the newest toast.</summary>
    public int GetOffsetDepth()
    {
        var last = Owner.Children.LastOrDefault(c => !c.IsDestroying);
        var sprite = last?.GetAllInChildren<UISprite>(true).FirstOrDefault();
        return sprite == null ? 0 : sprite.Depth + 3;
    }
}

/// <summary>One toast: open clip, a wait of its time, close clip, then its holder goes.</summary>
public sealed class InstanceMsgData : Component
{
    public const string OpenClip = "InstanceMsgOpen";
    public const string CloseClip = "InstanceMsgClose";

    public float _duration = 1f;

    public void Open(string msg, float duration, int offsetDepth)
    {
        _duration = duration;
        if (Owner.Find("Background")?.Get<UISprite>() is { } bg) bg.Depth += offsetDepth;
        if (Owner.Find("Msg")?.Get<UILabel>() is { } label)
        {
            label.Depth += offsetDepth;
            label.Text = msg;
        }
        AnimationSequence.Add(Owner).PlaySequence(OpenClip, callBackOpen);
    }

    public void callBackOpen(SceneObject obj) => Invoke(nameof(CloseWaiting), _duration);

    public void CloseWaiting() => AnimationSequence.Add(Owner).PlaySequence(CloseClip, callBackDestroy);

    public void callBackDestroy(SceneObject obj) => SceneObject.Destroy(obj.Parent ?? obj);
}
