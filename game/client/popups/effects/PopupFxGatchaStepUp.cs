using Engine.Core;

namespace Game.Client.Popups.Effects;

/// <summary>
/// The celebration of a step-up chain moving on: the offer of the new step opens beneath it in the
/// gacha hall; at the end of its clip the draw's results close and the held pop-ins show. A press
/// does nothing.
/// </summary>
public sealed class PopupFxGatchaStepUp : PopupBase
{
    public const string Clip = "Ani_FxShopGatcha_LevelUp";

    /// <summary>The confirmation lies this much lower, so the effect and the result stay above it.</summary>
    public const int ConfirmDepthShift = -55;

    public int _openGachaGroupIdx;

    public void InitPopup(int openGachaGroupIdx)
    {
        _openGachaGroupIdx = openGachaGroupIdx;
        AnimationSequence.Add(Owner).PlaySequence(Clip, AnimationEnd);
        var popups = PopupManager.Instance;
        if (openGachaGroupIdx > 0 && GachaManager.Instance.GetGachaGroup(openGachaGroupIdx) != null && popups.IsOpenPopup<PopupShopGatchaList>())
            popups.GetPopupScript<PopupShopGatchaList>()?.OpenGachaItem(openGachaGroupIdx, ConfirmDepthShift);
    }

    public void AnimationEnd(SceneObject obj)
    {
        SoundManager.Instance.ResumeSound();
        var popups = PopupManager.Instance;
        popups.Close<PopupCharacterGatchaResult>(PopupManager.PopupAnimation.Close);
        popups.Close<PopupCharacter10GatchaResult>(PopupManager.PopupAnimation.Close);
        QuickNotice.UnLock();
        popups.Close<PopupFxGatchaStepUp>(PopupManager.PopupAnimation.Close);
    }

    public override void Message(SceneObject button)
    {
        // Only the end of the clip closes it.
    }
}
