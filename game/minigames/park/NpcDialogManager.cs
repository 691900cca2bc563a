/*
 * Runs one asynchronous loop per character that picks a random line, scales the bubble up, waits,
 * scales it back to zero and waits again. Start launches the loop unless the role check reports a
 * server, and Tween and Wait turn engine callbacks into tasks that the loop can await. Those
 * awaits share the token of one cancellation source, which OnDestroy cancels, so the loop ends
 * with its character.
 */
using Platform.Core.Roles;
using Platform.Engine.Tweens;
using Platform.UI.WorldText;

#pragma warning disable IDE1006 // field names as the scene gives them

namespace Game.Minigames.Park;

/// <summary>
/// A park character's speech bubble: a random line pops up, stays, shrinks away and stays hidden, endlessly, on each
/// client on its own; the city server runs none.
/// </summary>
public sealed class NpcDialogManager : Behaviour
{
    public const string MissingLine = "NpcDialogManager: Missing references or no dialogs provided. Disabling.";

    public string[]? dialogs;
    public Transform? dialogTransform;
    public WorldLabel? text;
    public float showDuration = 0.5f;
    public float visibleHold = 5;
    public float hideDuration = 0.5f;
    public float hiddenHold = 20;
    public Random random = Random.Shared;
    [InjectOptional] public ProgramRole? role;
    [InjectOptional] public LoggerCore? log;

    private readonly CancellationTokenSource _destroy = new();
    private CancellationToken _destroyToken;

    /// <summary>The running loop, for tests.</summary>
    public Task? Loop { get; private set; }

    protected override void Awake()
    {
        // Copied before OnDestroy can dispose the source: reading Token from a disposed source
        // throws, while the copy still reports cancellation.
        _destroyToken = _destroy.Token;
        if (dialogTransform is not null) dialogTransform.LocalScale = Vector3.Zero;
    }

    protected override void Start()
    {
        if (dialogTransform is not null) dialogTransform.LocalScale = Vector3.Zero;
        var isServer = GetMultiplayerType.IsServer(role);
        if (isServer)
        {
            Enabled = false;
            return;
        }
        Loop = RunLoopAsync(_destroyToken);
    }

    private LoggerCore Log => log ?? Logger.Shared;

    public async Task RunLoopAsync(CancellationToken token)
    {
        if (text is null || dialogTransform is null || dialogs is not { Length: > 0 })
        {
            Log.Log(MissingLine);
            Enabled = false;
            return;
        }
        try
        {
            // Checked only between cycles, so disabling the component lets the current one finish.
            // With the default timings a cycle lasts 0.5 + 5 + 0.5 + 20 = 26 seconds.
            while (!token.IsCancellationRequested && !IsDestroyed && IsActiveAndEnabled)
            {
                // The upper bound of Next is exclusive, so each index is valid; the same line may
                // come up twice in a row.
                text.Text = dialogs[random.Next(0, dialogs.Length)];
                await Tween(dialogTransform.DOScale(Vector3.One, showDuration).SetEase(Ease.OutBounce), token);
                await Wait(visibleHold, token);
                await Tween(dialogTransform.DOScale(Vector3.Zero, hideDuration).SetEase(Ease.OutQuad), token);
                await Wait(hiddenHold, token);
            }
        }
        catch (OperationCanceledException)
        {
            // The character went away.
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
    }

    private static Task Tween(TweenHandle handle, CancellationToken token)
    {
        var done = new TaskCompletionSource();
        // Completion, kill and cancellation can each arrive, in any order. The Try variants let
        // the first one decide the task and ignore the rest, where SetResult or SetCanceled would
        // throw.
        handle.OnComplete(() => done.TrySetResult()).OnKill(() => done.TrySetCanceled());
        token.Register(() => done.TrySetCanceled());
        return done.Task;
    }

    private Task Wait(float seconds, CancellationToken token)
    {
        var done = new TaskCompletionSource();
        var wait = TransformTweens.ManagerOf(World).DelayedCall(seconds, () => done.TrySetResult(), TimeKind.Scaled);
        token.Register(() =>
        {
            // Drops the pending delayed call too, so it does not outlive the wait it served.
            wait.Kill();
            done.TrySetCanceled();
        });
        return done.Task;
    }

    protected override void OnDestroy()
    {
        // Cancel comes first because it throws on a disposed source, and it is what releases a
        // pending await.
        _destroy.Cancel();
        _destroy.Dispose();
    }
}
