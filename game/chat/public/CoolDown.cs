using Game.Backend.RemoteConfig;
using Newtonsoft.Json;

namespace Game.Chat.CoolDown;

/// <summary>The remote record "chat_cooldown".</summary>
public sealed class ChatCoolDownRemoteData
{
    public const string Key = "chat_cooldown";

    [JsonProperty("is_active")] public bool IsActive { get; set; }
    [JsonProperty("base_weight")] public float BaseWeight { get; set; }
    [JsonProperty("length_weight")] public float LengthWeight { get; set; }
    [JsonProperty("threshold")] public float Threshold { get; set; }
    [JsonProperty("minDuration")] public float MinDuration { get; set; }
    [JsonProperty("lambda")] public float Lambda { get; set; }
}

/// <summary>
/// The adaptive send cooldown of public and place chat: every counted message adds to a score that fades with game
/// time, and a message whose computed duration reaches the threshold holds sending for that long. Off unless the
/// remote record switches it on; the record is read once, when the scene starts.
/// </summary>
public sealed class CoolDownVm : IInitializable, IDisposable
{
    private readonly OrmundManager _remote;
    private readonly IFrameLoop _loop;
    private readonly LoggerCore _log;

    private readonly ReactiveProperty<bool> isOnCoolDown = new(false);
    private readonly ReactiveProperty<float> coolDownAmount = new(0f);
    private readonly ReactiveProperty<int> coolDownSeconds = new(0);

    private float minDuration, lambda, baseWeight, lengthWeight, threshold;
    private bool isActive;
    private float accumulatedScore;
    private float lastTriggerTime = float.NegativeInfinity;
    private CancellationTokenSource? cts;

    [Inject]
    public CoolDownVm(OrmundManager remote, IFrameLoop loop, [InjectOptional] LoggerCore? log = null)
    {
        _remote = remote;
        _loop = loop;
        _log = log ?? Logger.Shared;
    }

    public ReadOnlyReactiveProperty<bool> IsOnCoolDown => isOnCoolDown;

    /// <summary>The remaining fraction, 1 at the start down to 0.</summary>
    public ReadOnlyReactiveProperty<float> CoolDownAmount => coolDownAmount;

    /// <summary>The remaining whole seconds, rounded up.</summary>
    public ReadOnlyReactiveProperty<int> CoolDownSeconds => coolDownSeconds;

    public bool IsActive => isActive;

    /// <summary>The fading score after the last counted message.</summary>
    public float AccumulatedScore => accumulatedScore;

    public void Initialize()
    {
        if (!_remote.VariableExist(ChatCoolDownRemoteData.Key)) return;
        ChatCoolDownRemoteData? data;
        try
        {
            data = _remote.GetJsonData<ChatCoolDownRemoteData?>(ChatCoolDownRemoteData.Key);
        }
        catch (Exception e)
        {
            // A record that does not read leaves sending unthrottled rather than failing the scene's start.
            _log.LogError(new Exception("[CoolDownVm] chat_cooldown does not read: " + e.Message, e));
            return;
        }
        if (data is not { IsActive: true }) return;
        threshold = data.Threshold;
        minDuration = data.MinDuration;
        lambda = data.Lambda;
        baseWeight = data.BaseWeight;
        lengthWeight = data.LengthWeight;
        isActive = true;
        cts = new CancellationTokenSource();
    }

    /// <summary>Counts a sent message (its text after tag removal, unmasked).</summary>
    public void TriggerCoolDown(string? message)
    {
        if (!isActive) return;
        var length = string.IsNullOrEmpty(message) ? 0 : message.Length;
        var now = (float)_loop.Clock.Time;
        var delta = float.IsNegativeInfinity(lastTriggerTime) ? 0f : now - lastTriggerTime;
        TriggerCoolDownByLengthAndDuration(delta, length, now);
    }

    /// <summary>
    /// Fades the score by the time since the last message, computes this message's duration from the faded score
    /// and starts a cooldown when it reaches the threshold. Returns the duration, or 0 when the message was not counted.
    /// </summary>
    public float TriggerCoolDownByLengthAndDuration(float delta, int length, float now)
    {
        if (!isActive || isOnCoolDown.Value) return 0f;
        var score = accumulatedScore;
        if (delta > 0 && !float.IsNegativeInfinity(lastTriggerTime))
        {
            score *= MathF.Exp(-lambda * delta);
            accumulatedScore = score;
        }
        var factor = MathF.Pow(baseWeight, score);
        accumulatedScore = score + (lengthWeight * length * 0.5f + 1f);
        lastTriggerTime = now;
        var duration = (lengthWeight * length + 1f) * (minDuration * factor);
        if (duration >= threshold) RunCoolDown(duration, cts!.Token).Forget();
        return duration;
    }

    private async Task RunCoolDown(float duration, CancellationToken token)
    {
        isOnCoolDown.Value = true;
        coolDownAmount.Value = 1f;
        coolDownSeconds.Value = (int)MathF.Ceiling(duration);
        try
        {
            await _loop.EndOfFrame(token);
            var elapsed = 0f;
            while (elapsed < duration)
            {
                if (token.IsCancellationRequested) return;
                elapsed += _loop.Clock.DeltaTime;
                coolDownAmount.Value = Math.Clamp(1f - elapsed / duration, 0f, 1f);
                coolDownSeconds.Value = (int)MathF.Ceiling(duration - elapsed);
                await _loop.NextFrame(FrameTiming.Update, token);
            }
        }
        catch (OperationCanceledException)
        {
            // Ended with the scene: the values are left as they were.
            return;
        }
        coolDownAmount.Value = 0f;
        coolDownSeconds.Value = 0;
        isOnCoolDown.Value = false;
    }

    public void Dispose()
    {
        cts?.Cancel();
        cts?.Dispose();
        cts = null;
        isOnCoolDown.Dispose();
        coolDownAmount.Dispose();
        coolDownSeconds.Dispose();
    }
}

/// <summary>
/// Laid over the send button: hidden when it wakes, then shown exactly while a cooldown runs, with the remaining
/// fraction as the image's fill and the remaining seconds as the counter.
/// </summary>
public sealed class SendButtonCoolDown : Behaviour
{
    public Image? fillImage;
    public Label? counterText;

    private CoolDownVm? _vm;
    private readonly CompositeDisposable _subscriptions = new();

    [Inject]
    public void Construct(CoolDownVm vm)
    {
        _vm = vm;
        vm.IsOnCoolDown.Subscribe(on => { if (!IsDestroyed) GameObject.SetActive(on); }).AddTo(_subscriptions);
        vm.CoolDownAmount.Subscribe(amount => { if (fillImage is not null) fillImage.FillAmount = amount; }).AddTo(_subscriptions);
        vm.CoolDownSeconds.Subscribe(seconds =>
        {
            if (counterText is not null) counterText.Text = seconds.ToString(CultureInfo.InvariantCulture);
        }).AddTo(_subscriptions);
    }

    // A view built in code wakes before it is injected and is switched on by its builder: either way it shows only a
    // running cooldown.
    protected override void Awake() => GameObject.SetActive(_vm is { IsOnCoolDown.CurrentValue: true });

    protected override void OnEnable()
    {
        if (_vm is not { IsOnCoolDown.CurrentValue: true }) GameObject.SetActive(false);
    }

    protected override void OnDestroy() => _subscriptions.Dispose();
}

/// <summary>The cooldown's installers.</summary>
public static class Installers
{
    /// <summary>One view model for the scene, started and disposed with it.</summary>
    public sealed class PrivateInstaller : Platform.Core.DI.Installer
    {
        public override void InstallBindings() => Container.BindInterfacesAndSelfTo<CoolDownVm>().AsSingle();
    }
}
