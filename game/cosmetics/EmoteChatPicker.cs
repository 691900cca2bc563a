using Game.Content;
using Game.Shop;
using Platform.Core.Broker;
using Platform.UI.Tweens;
using AssetList = System.Collections.Generic.List<Game.Shop.ServerData.AssetResource>;
using EmoteActionSource = Game.Core.GameEvents.TextChatEvents.EmoteActionSource;

#pragma warning disable IDE1006 // member names the picker's templates give

namespace Game.Cosmetics;

/// <summary>Opens and closes one chat screen's emote picker when that screen asks, and answers it.</summary>
public sealed class SelectEmoteFrameCoordinator : Behaviour
{
    public SelectEmoteFrameView? selectEmoteFrameView;
    public GameObject? frame;
    public EmoteActionSource emoteActionSource;

    private IPublisher<GameEvents.TextChatEvents.EmoteChatPanelResponse>? _responses;
    private IDisposable? _requests;

    public EmoteActionSource ActionSource => emoteActionSource;

    /// <summary>The chat icon set; asking for it makes the catalogue exist and warm the loader's caches.</summary>
    public IRepositoryReader<EmoteIconsModel>? Icons { get; private set; }

    [Inject]
    public void Construct([InjectOptional] ISubscriber<GameEvents.TextChatEvents.EmoteChatPanelRequest>? requests = null,
        [InjectOptional] IPublisher<GameEvents.TextChatEvents.EmoteChatPanelResponse>? responses = null,
        [InjectOptional] IRepositoryReader<EmoteIconsModel>? icons = null)
    {
        _responses = responses;
        Icons = icons;
        _requests?.Dispose();
        _requests = requests?.Subscribe(OnRequest);
    }

    protected override void OnDestroy()
    {
        _requests?.Dispose();
        _requests = null;
    }

    private void OnRequest(GameEvents.TextChatEvents.EmoteChatPanelRequest request)
    {
        if (request.ActionSource != emoteActionSource || IsDestroyed) return;
        frame?.SetActive(request.IsRequestToCreate);
        _responses?.Publish(new GameEvents.TextChatEvents.EmoteChatPanelResponse(emoteActionSource));
    }
}

/// <summary>
/// The picker frame: one button per owned emote (duplicates kept, in inventory order) and the plus button that opens
/// the emote shop, which stays greyed and inert until the shop exists.
/// </summary>
public sealed class SelectEmoteFrameView : Behaviour
{
    public WidgetButton? plusButton;
    public RectTransform? emoteFrameViewContainer;
    public SelectEmoteFrameCoordinator? coordinator;

    private EmoteButtonFrameView.Factory? emoteChatFrameViewFactory;
    private CosmeticInventory? cosmeticInventory;
    private EmoteSelectVM? emoteSelectVm;
    private readonly List<EmoteButtonFrameView> emoteButtonFrameViews = new(10);
    private IDisposable? _inventory;

    public IReadOnlyList<EmoteButtonFrameView> Buttons => emoteButtonFrameViews;

    public EmoteSelectVM? SelectVm => emoteSelectVm;

    [Inject]
    public void Construct([InjectOptional] EmoteButtonFrameView.Factory? factory = null, [InjectOptional] CosmeticInventory? inventory = null,
        [InjectOptional] EmoteSelectVM? selectVm = null)
    {
        emoteChatFrameViewFactory = factory;
        cosmeticInventory = inventory;
        emoteSelectVm = selectVm;
        if (plusButton is not null)
        {
            plusButton.OnClick.RemoveAllListeners();
            if (selectVm is not null) plusButton.OnClick.AddListener(selectVm.OnClickPlusButton);
            plusButton.Interactable = selectVm?.IsShopAvailable == true;
            FadeChildren.FadeChild(plusButton.GameObject, plusButton.Interactable ? 1f : 0.5f, 0);
        }
        _inventory?.Dispose();
        _inventory = inventory?.Data.Subscribe(OnInventory);
    }

    protected override void OnDestroy()
    {
        _inventory?.Dispose();
        _inventory = null;
    }

    private void OnInventory(AssetList? list)
    {
        if (list is null || IsDestroyed) return;
        foreach (var b in emoteButtonFrameViews)
            if (!b.IsDestroyed) EngineObject.Destroy(b.GameObject);
        emoteButtonFrameViews.Clear();
        if (emoteChatFrameViewFactory is null) return;
        foreach (var key in OwnedEmotes.Keys(list))
        {
            var button = emoteChatFrameViewFactory.Create(key, this);
            button.Transform.SetParent(emoteFrameViewContainer?.Transform, false);
            emoteButtonFrameViews.Add(button);
        }
        if (emoteFrameViewContainer is not null) ReBuildNestedLayout.RebuildRectTransformRecursive(emoteFrameViewContainer);
    }

    /// <summary>Sends <paramref name="key"/> into this picker's chat.</summary>
    public void OnClickEmote(string key) => emoteSelectVm?.OnEmoteClick(key, coordinator?.ActionSource ?? EmoteActionSource.PublicChat);
}

/// <summary>
/// One emote in the picker. A click sends it unless the send cooldown runs; a player whose subscription lacks emotes
/// in chat is offered the subscription instead, and nothing is sent.
/// </summary>
public sealed class EmoteButtonFrameView : Behaviour
{
    public WidgetButton? button;
    public RawImage? image;

    private string emoteKey = "";
    private SelectEmoteFrameView? selectEmoteFrameView;
    private ISubscriptionRepository? subscriptionRepository;
    private BuySubscriptionModal.Factory? buySubscriptionModalFactory;
    private CoolDownVM? coolDownVm;
    private EmoteLoader? emoteLoader;
    private LoggerCore _log = Logger.Shared;
    private bool _woke;

    public string Key => emoteKey;

    [Inject]
    public void Construct([InjectOptional] ISubscriptionRepository? subscriptions = null, [InjectOptional] BuySubscriptionModal.Factory? buySubscription = null,
        [InjectOptional] CoolDownVM? coolDown = null, [InjectOptional] EmoteLoader? loader = null, [InjectOptional] LoggerCore? log = null)
    {
        subscriptionRepository = subscriptions;
        buySubscriptionModalFactory = buySubscription;
        coolDownVm = coolDown;
        emoteLoader = loader;
        _log = log ?? Logger.Shared;
    }

    /// <summary>The factory's arguments, given once after injection (a later injection of the scene leaves them).</summary>
    public void Setup(string key, SelectEmoteFrameView frame)
    {
        emoteKey = key ?? "";
        selectEmoteFrameView = frame;
        Wake();
    }

    private void Wake()
    {
        if (_woke) return;
        _woke = true;
        button?.OnClick.AddListener(OnClick);
        image?.GameObject.SetActive(false);
        if (emoteLoader is not null) LoadIcon(emoteLoader).Forget();
    }

    private async Task LoadIcon(EmoteLoader loader)
    {
        var token = LifetimeToken;
        Platform.Engine.World.Sprite? icon;
        try { icon = await loader.LoadSprite(emoteKey); }
        catch (Exception e)
        {
            _log.LogError(e);
            return;
        }
        if (token.IsCancellationRequested || IsDestroyed) return;
        if (icon is null)
        {
            _log.LogError(new NullReferenceException("[EmoteButtonFrameView] no icon for emote " + emoteKey));
            return;
        }
        if (image is null) return;
        EmoteIcons.Show(image, icon);
        image.GameObject.SetActive(true);
    }

    public void OnClick()
    {
        if (coolDownVm is { IsOnCoolDown.CurrentValue: true }) return;
        if (subscriptionRepository?.IsFeatureActive(SubscriptionFeatures.EmoteInChat) != true)
        {
            if (buySubscriptionModalFactory is not null) buySubscriptionModalFactory.Create(BuySubscriptionModal.Source.Emote);
            else selectEmoteFrameView?.SelectVm?.NoSubscriptionPrompt(_log);
            return;
        }
        selectEmoteFrameView?.OnClickEmote(emoteKey);
        coolDownVm?.TriggerCoolDown();
    }

    /// <summary>Makes a picker button from its template with the emote key and its picker frame.</summary>
    public class Factory : PlaceholderFactory<string, SelectEmoteFrameView, EmoteButtonFrameView>;
}

/// <summary>
/// A chat screen's emote button: it shows whether that screen's picker is open and hands clicks to the screen. A
/// button without a screen that can open a picker stays inert.
/// </summary>
public sealed class EmoteOpenPanelButtonView : Behaviour
{
    public Image? image;
    public WidgetButton? button;
    public UISprite? openPanelSprite;
    public UISprite? closePanelSprite;
    public GameObject? chatManager;

    /// <summary>Drawn in code: the label shows the two looks when there are no sprites.</summary>
    public Label? label;
    public string openPanelText = "☺";
    public string closePanelText = "×";

    private IEmotePanelOpenable? _openable;
    private IDisposable? _open;

    public IEmotePanelOpenable? Openable => _openable;

    protected override void Start()
    {
        _openable = chatManager?.GetComponents<Component>().OfType<IEmotePanelOpenable>().FirstOrDefault();
        if (_openable is null) return;
        _open = _openable.IsEmotePanelOpen.Subscribe(Show);
        button?.OnClick.AddListener(_openable.OnClickEmotePanelButton);
    }

    private void Show(bool open)
    {
        if (IsDestroyed) return;
        if (image is not null && (openPanelSprite is not null || closePanelSprite is not null)) image.Sprite = open ? closePanelSprite : openPanelSprite;
        if (label is not null) label.Text = open ? closePanelText : openPanelText;
    }

    protected override void OnDestroy() => _open?.Dispose();
}

/// <summary>The picker's actions: send a picked emote into its chat, open the emote shop from the plus button.</summary>
public sealed class EmoteSelectVM
{
    public const string ShopOrderId = "EmoteModal";

    private bool _promptLogged;
    private readonly EmoteShopPanel.Factory? _shop;
    private readonly OrderManager? _order;
    private readonly IPublisher<GameEvents.TextChatEvents.SendEmote> _send;

    [Inject]
    public EmoteSelectVM(IPublisher<GameEvents.TextChatEvents.SendEmote> send, [InjectOptional] EmoteShopPanel.Factory? shop = null,
        [InjectOptional] OrderManager? order = null)
    {
        _send = send;
        _shop = shop;
        _order = order;
    }

    public bool IsShopAvailable => _shop is not null;

    public void OnEmoteClick(string key, EmoteActionSource actionSource) => _send.Publish(new GameEvents.TextChatEvents.SendEmote(actionSource, key));

    public void OnClickPlusButton()
    {
        if (_shop is null) return;
        var shop = _shop.Create(new EmoteShopData(ShopOpenSource.Emote_In_Chat));
        _order?.SetTransform(ShopOrderId, shop.Transform);
    }

    /// <summary>Until the subscription modal exists a tap without the feature is logged once and does nothing else.</summary>
    public void NoSubscriptionPrompt(LoggerCore log)
    {
        if (_promptLogged) return;
        _promptLogged = true;
        log.Log("[EmoteButtonFrameView] emotes in chat need a subscription, and the subscription modal is not available");
    }
}

/// <summary>
/// The chat emote send cooldown: at least <see cref="MinDuration"/> seconds of game time, growing by
/// <see cref="Base"/> to the power of a count of recent sends that fades by <see cref="Lambda"/> per second.
/// </summary>
public sealed class CoolDownVM : IInitializable, IDisposable
{
    public const float MinDuration = 3.0f;
    public const float Base = 1.5f;
    public const float Lambda = 0.1f;

    private readonly IFrameLoop _loop;
    private readonly ReactiveProperty<bool> isOnCoolDown = new(false);
    private readonly ReactiveProperty<float> coolDownAmount = new(0f);
    private float callCount;
    private float lastTriggerTime = float.NegativeInfinity;
    private CancellationTokenSource? cts;

    [Inject]
    public CoolDownVM(IFrameLoop loop) => _loop = loop;

    public ReadOnlyReactiveProperty<bool> IsOnCoolDown => isOnCoolDown;

    /// <summary>Progress of the running cooldown, 0 to 1.</summary>
    public ReadOnlyReactiveProperty<float> CoolDownAmount => coolDownAmount;

    /// <summary>The duration of the last cooldown started, in seconds.</summary>
    public float LastDuration { get; private set; }

    public void Initialize() => cts ??= new CancellationTokenSource();

    public void TriggerCoolDown()
    {
        if (isOnCoolDown.Value) return;
        var now = (float)_loop.Clock.Time;
        if (!float.IsNegativeInfinity(lastTriggerTime)) callCount *= MathF.Exp(-Lambda * (now - lastTriggerTime));
        var duration = MinDuration * MathF.Pow(Base, callCount);
        callCount += 1;
        lastTriggerTime = now;
        LastDuration = duration;
        cts ??= new CancellationTokenSource();
        Run(duration, cts.Token).Forget();
    }

    private async Task Run(float duration, CancellationToken token)
    {
        isOnCoolDown.Value = true;
        coolDownAmount.Value = 0;
        try
        {
            await _loop.EndOfFrame(token);
            var elapsed = 0f;
            while (elapsed < duration)
            {
                if (token.IsCancellationRequested) return;
                elapsed += _loop.Clock.DeltaTime;
                coolDownAmount.Value = Math.Clamp(elapsed / duration, 0f, 1f);
                await _loop.NextFrame(FrameTiming.Update, token);
            }
        }
        catch (OperationCanceledException)
        {
            // Ended with the scene: the values stay as they were.
            return;
        }
        coolDownAmount.Value = 1;
        isOnCoolDown.Value = false;
    }

    public void Dispose()
    {
        cts?.Cancel();
        cts?.Dispose();
        cts = null;
        isOnCoolDown.Dispose();
        coolDownAmount.Dispose();
    }
}

/// <summary>Shows the chat emote cooldown: its object while it runs, the progress as the filler's fill.</summary>
public sealed class CoolDown : Behaviour
{
    public GameObject? coolDownObject;
    public Image? coolDownFiller;

    private readonly CompositeDisposable _subscriptions = new();

    [Inject]
    public void Construct(CoolDownVM vm)
    {
        _subscriptions.Clear();
        vm.IsOnCoolDown.Subscribe(on => { if (!IsDestroyed) coolDownObject?.SetActive(on); }).AddTo(_subscriptions);
        vm.CoolDownAmount.Subscribe(amount => { if (coolDownFiller is not null) coolDownFiller.FillAmount = amount; }).AddTo(_subscriptions);
    }

    protected override void OnDestroy() => _subscriptions.Dispose();
}

public partial class Emote
{
    /// <summary>The chat emote picker's bindings.</summary>
    public static class Chat
    {
        /// <summary>
        /// The picker's button factory, view model and send cooldown, one each for the container, so every chat screen
        /// below it shares one cooldown.
        /// </summary>
        public sealed class PrivateInstaller : Platform.Core.DI.Installer
        {
            public override void InstallBindings()
            {
                if (Container.HasBinding<CoolDownVM>()) return;
                Container.BindFactory<string, SelectEmoteFrameView, EmoteButtonFrameView, EmoteButtonFrameView.Factory>().FromMethod(EmoteChatViews.FrameButton);
                Container.Bind<EmoteSelectVM>().AsSingle();
                Container.BindInterfacesAndSelfTo<CoolDownVM>().AsSingle();
            }
        }
    }
}
