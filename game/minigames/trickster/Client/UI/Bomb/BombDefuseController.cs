/*
 * Shows a penalty in one of two ways. For the local player it opens a modal dialog, held in
 * activeModal, and passes the timer and the result on to it. For an opponent it enlarges the bomb
 * at the seat, cuts a wire on it and, once the bomb reports completion, returns it to rest and
 * calls back. Pending seat completions are kept in attached, so they can be replaced or removed.
 */
using Game.UI.Snacks;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>Plays a penalty: the local player's defuse dialog, an opponent defusing at a seat, and each outcome.</summary>
public sealed class BombDefuseController : Component
{
    public const string DefusingText = " در حال خنثی کردن بمب!";
    public const string DefusedText = "بمب را خنثی کرد";
    public const string BlownText = "بمب ترکید";

    [Inject(Optional = true)] public DefuseBombModal.Factory? defuseFactory;
    [Inject(Optional = true)] public SnackWithText.Factory? snackFactory;

    public DefuseBombModal? activeModal;

    // One completion handler per seat bomb, each running once: an opponent's outcome that overlaps another's keeps its own.
    private readonly Dictionary<PlayerBomb, Action> attached = [];

    private Platform.Core.Tween.TweenManager Tweens => TransformTweens.ManagerOf(World);

    public void ShowActiveDefuse(byte[] chances, Action<byte>? onWireClick, Action? onComplete, int duration)
    {
        ClearModal();
        // Declared before the data because the completion callback captures it, and the dialog
        // exists only after the factory has run.
        DefuseBombModal? modal = null;
        var data = new DefuseBombModal.BombData(duration, chances, onWireClick, () =>
        {
            if (modal is not null) Close(modal);
            // Clears the field only if it still points to this dialog, so a newer one stays
            // active.
            if (ReferenceEquals(activeModal, modal)) activeModal = null;
            onComplete?.Invoke();
        });
        modal = defuseFactory?.Create(data) ?? throw new InvalidOperationException("the bomb controller has no dialog factory");
        activeModal = modal;
    }

    public void ShowOpponentDefuseAnimation(UIManager.PlayerUiElement targetPlayer, int duration)
    {
        Snack(targetPlayer.DisplayName + DefusingText);
        var bomb = targetPlayer.playerBomb;
        if (bomb is null) return;
        var t = bomb.Transform;
        if (targetPlayer.defusePosition is { } at) t.DOMove(at.Position, 0.5f);
        // Defusing starts when the half-second enlargement ends, unless the bomb was destroyed
        // meanwhile.
        t.DOScale(new Vector3(2f), 0.5f).OnComplete(() =>
        {
            if (!bomb.IsDestroyed) bomb.StartDefusing(duration);
        });
    }

    public void UpdateTimer(uint seconds) => activeModal?.UpdateTime(seconds);

    public void ResolveSelfDefuse(UIManager.PlayerUiElement target, bool success, byte chosenIndex)
    {
        // DefuseResult is given the opposite of success, as is SetChance for a seat bomb.
        activeModal?.DefuseResult(!success, chosenIndex);
        target.playerBomb?.ReduceChances();
    }

    public void ResolveOpponentDefuse(UIManager.PlayerUiElement targetPlayer, bool success, byte chosenIndex, Action? onAnimationEnd)
    {
        Snack(targetPlayer.DisplayName + " " + (success ? DefusedText : BlownText) + "!");
        var bomb = targetPlayer.playerBomb;
        // With no bomb to animate, the callback runs at once so that the caller can go on.
        if (bomb is null) { onAnimationEnd?.Invoke(); return; }
        // A bomb keeps at most one pending handler, so one completion does not run two.
        if (attached.Remove(bomb, out var previous)) bomb.OnDefuseComplete -= previous;
        // Assigned in two steps so that the lambda can name itself when it unsubscribes.
        Action? handler = null;
        handler = () =>
        {
            bomb.OnDefuseComplete -= handler;
            if (attached.TryGetValue(bomb, out var h) && h == handler) attached.Remove(bomb);
            var t = bomb.Transform;
            if (targetPlayer.normalPosition is { } rest) t.DOMove(rest.Position, 0.5f);
            t.DOScale(Vector3.One, 0.5f);
            // The one-second wait covers the half-second return to the seat and ignores the time
            // scale.
            Tweens.DelayedCall(1f, () => onAnimationEnd?.Invoke(), ignoreTimeScale: true);
        };
        attached[bomb] = handler;
        // Subscribed before the wire is cut, so a completion raised during the cut is not missed.
        bomb.OnDefuseComplete += handler;
        bomb.CutWire(chosenIndex);
        bomb.SetChance(chosenIndex, !success);
    }

    public void ClearModal()
    {
        if (activeModal is { } modal) Close(modal);
        activeModal = null;
    }

    public bool IsSelfDefuseActive() => activeModal is not null;

    private void Snack(string body) => snackFactory?.Create(new NormalSnackData { Body = body });

    private static void Close(DefuseBombModal modal)
    {
        if (modal.IsDestroyed) return;
        // A dialog without a modal manager is destroyed directly; otherwise it closes through its
        // own Destroy.
        if (modal.modalManager is null) EngineObject.Destroy(modal.GameObject);
        else modal.Destroy();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Detaches from bombs that may outlive this controller.
        foreach (var (bomb, handler) in attached) bomb.OnDefuseComplete -= handler;
        attached.Clear();
    }
}
