/*
 * Roll and Rotate take turns: Roll slides the whole object left, and Rotate, run when the slide
 * finishes, reorders the children and books the next Roll while _isLoop holds. With RestTime 5 and
 * SlideTime 1, slides start about 6 seconds apart.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>Turns a horizontal grid into an endless carousel that slides one item on every 5 seconds.</summary>
public sealed class CycleAnimation : Component
{
    public const float ItemWidth = 286f;
    public const float RestTime = 5f;
    public const float SlideTime = 1f;

    public UIGrid? _grid;
    public UITweener? _twenner;
    public bool _isLoop;

    protected override void Start()
    {
        _grid = Owner.Get<UIGrid>();
        StartAnim();
    }

    public void StartAnim()
    {
        if (Owner.ChildCount > 1)
        {
            if (_twenner != null) _twenner.Enabled = true;
            _grid?.Reposition();
            _isLoop = true;
            // The check keeps a repeated StartAnim from booking a second Roll beside the waiting
            // one.
            if (!IsInvoking(nameof(Roll))) Invoke(nameof(Roll), RestTime);
        }
        else _isLoop = false;
    }

    public void StopAnim()
    {
        if (_twenner != null) _twenner.Enabled = false;
        _isLoop = false;
        CancelInvoke(nameof(Roll));
    }

    public void Roll()
    {
        if (Owner.ChildCount < 2) return;
        var p = Owner.LocalPosition;
        TweenPosition.Begin(Owner, SlideTime, new Vector3(-ItemWidth, p.Y, p.Z)).SetOnFinished(Rotate);
    }

    private void Rotate()
    {
        // Moving the first child last and setting x from -286 back to 0 cancel out on screen when
        // grid cells are 286 wide.
        if (Owner.ChildCount > 0) Owner.GetChild(0).SetAsLastSibling();
        _grid?.Reposition();
        var p = Owner.LocalPosition;
        Owner.LocalPosition = new Vector3(0, p.Y, p.Z);
        if (_isLoop) Invoke(nameof(Roll), RestTime);
    }
}
