using Engine.Core;

namespace Game.Client.Screens;

/// <summary>
/// Short toasts of the current scene. This holds only what the request engine needs; the screens
/// complete it with the toast's look and timing.
/// </summary>
public sealed class InstanceMsg : Component
{
    public enum Position { Top = 0, Center = 1, Bottom = 2 }

    public readonly record struct Shown(string Text, Position Where, float Seconds);

    /// <summary>Toasts asked for in this scene, oldest first.</summary>
    public List<Shown> Messages { get; } = new();

    public static InstanceMsg Instance
    {
        get
        {
            var root = SceneRoot.Get();
            return root.Find(nameof(InstanceMsg))?.Get<InstanceMsg>() ?? new SceneObject(nameof(InstanceMsg), root).Add<InstanceMsg>();
        }
    }

    public void AddMsg(string text, Position where, float seconds) => Messages.Add(new Shown(text, where, seconds));

    public void AddMsg(int textId, Position where, float seconds) => AddMsg(TableManager.String(textId), where, seconds);
}
