using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Shell.Popups;

/// <summary>
/// The base of every popup: its button handler, the calls when it has opened and closed, and the
/// refresh hooks the popup manager calls on every open popup.
/// </summary>
public class PopupBase : Component
{
    /// <summary>Every button of the popup lands here; by default any button closes it.</summary>
    public virtual void Message(SceneObject button) =>
        PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);

    /// <summary>The open motion has ended (at once when there is none).</summary>
    public virtual void PopupOpenCall() { }

    /// <summary>The popup has finished closing; its object goes right after.</summary>
    public virtual void PopupCloseCall() { }

    public virtual void UpdateNew() => Owner.Get<AttachTopUI>()?.UpdateNew();

    /// <summary>Every currency counter of the popup, its top bar's and inactive ones included, shows its count again.</summary>
    public virtual void UpdateCurrency()
    {
        foreach (var c in Owner.GetAllInChildren<AutoCurrency>(true)) c.UpdateCurrency();
    }

    public virtual void UpdateItem() { }

    public virtual void UpdateCharacter() { }

    public virtual void UpdateEventBuff() { }

    /// <summary>Plays a shared open motion of the popup manager.</summary>
    public void OpenAnimation(PopupManager.PopupAnimation animation) => OpenAnimation(animation.ToString(), playSound: true);

    /// <summary>
    /// Parks the popup off screen for this frame, brings it back at the end of the frame and plays
    /// the motion; <see cref="PopupOpenCall"/> follows when it ends.
    /// </summary>
    public void OpenAnimation(string clipName, bool playSound = false)
    {
        Owner.LocalPosition = new Vector3(0, 5000, 0);
        StartRoutine(PlayOpen(clipName, playSound));
    }

    private IEnumerator PlayOpen(string clipName, bool playSound)
    {
        yield return new WaitForEndOfFrame();
        Owner.LocalPosition = Vector3.Zero;
        var obj = Owner;
        PopupClips.AnimationOf(obj);
        AnimationSequence.Add(obj).PlaySequence(clipName, OpenAnimationAnd);
        if (playSound) SoundManager.Instance.PlaySE(Sound.SE___UI_PopupOpen);
    }

    public void OpenAnimationAnd(SceneObject popup)
    {
        if (popup == null || popup.IsDestroying) return;
        PopupOpenCall();
    }
}

/// <summary>An effect popup with motions of its own; it plays no open or close sound.</summary>
public sealed class IsEffectPopup : Component
{
    public UIClip? _open;
    public UIClip? _close;
}

/// <summary>The popup's blocking backdrop is fully transparent.</summary>
public sealed class IsBackgroundAlphaPopup : Component
{
}
