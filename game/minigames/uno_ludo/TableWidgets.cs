using Game.UI.Dialogs;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using Platform.Engine.Tweens;
using Platform.UI.Graphics;

#pragma warning disable IDE1006 // the template's field names

namespace Game.Minigames.UNO.UI;

/// <summary>The local player's turn countdown as the table screen drives it.</summary>
public interface ITurnTimer
{
    void StartTimer(float duration);
    /// <summary>Finishes the countdown at once; it hides.</summary>
    void EndTimer();
}

/// <summary>The leave confirmation of a running match.</summary>
public interface IExitGameConfirmation
{
    void Open(string sourceName, Transform parent, Action exit);
}

/// <summary>A ring that empties over the turn time, shown only while it runs.</summary>
public sealed class UnoTurnTimer : Behaviour, ITurnTimer
{
    public Image? fill;
    private TweenHandle running;

    public bool Running => GameObject.ActiveSelf;

    public void StartTimer(float duration)
    {
        running.Kill();
        GameObject.SetActive(true);
        if (fill is null) return;
        fill.FillAmount = 1;
        running = TransformTweens.ManagerOf(World)
            .To(() => fill.FillAmount, v => fill.FillAmount = v, 0f, duration)
            .SetEase(Ease.Linear).SetTimeKind(TimeKind.Unscaled).SetTarget(fill).SetLink(fill)
            .OnComplete(EndTimer);
    }

    public void EndTimer()
    {
        running.Kill();
        if (!IsDestroyed) GameObject.SetActive(false);
    }
}

/// <summary>The leave confirmation over the shared confirmation dialog.</summary>
public sealed class ConfirmationExit([InjectOptional] Confirmation.Modal.Factory? confirmations) : IExitGameConfirmation
{
    public const string Header = "خروج از بازی";
    public const string Text = "اگر الان بروی، این دست را باخته‌ای. مطمئنی؟";

    public void Open(string sourceName, Transform parent, Action exit) =>
        confirmations?.Create(new Confirmation.Data
        {
            header = Header,
            text = Text,
            confirmText = "خروج",
            cancelText = "ماندن",
            confirmAction = exit,
            destroyOnConfirm = true,
        });
}
