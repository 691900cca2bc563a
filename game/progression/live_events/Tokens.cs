/*
 * Shows the player's event tokens in a counter and keeps it current. A refresh of the token
 * inventory is started by TokenVM.Initialize and by Tracker on a granted-token push; the list it
 * brings reaches TokenVM.OnList, which sets Quantity, makes the TokenView through the Coordinator
 * when there is something to count, and asks for a flying icon. TokenView follows Quantity and
 * animates its number. Tracker and TokenVM each hold a cancellation source from Initialize to
 * Dispose, and neither starts on the server.
 */
using Game.Backend.Realtime;
using Game.Content;
using Game.Progression.Rewards;
using Game.Shop;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

#pragma warning disable IDE1006 // member names the tokens' records and templates give

namespace Game.Progression.LiveEvents;

/// <summary>Event tokens: the granted-item listener, the quantity and the top-left counter.</summary>
public static class Tokens
{
    /// <summary>Refreshes the inventory in the background; a cancel by the owner is quiet, any other failure is logged.</summary>
    internal static async void Refresh(TokenInventory inventory, bool force, LoggerCore log, CancellationToken token)
    {
        // Nothing can await an async void method, and an exception leaving it would surface
        // outside the caller's reach, so failures end here. A cancellation that the given token
        // did not ask for, such as a timeout inside the inventory, fails the filter and is logged
        // like the rest.
        try
        {
            await inventory.RefreshAsync(token, force);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    /// <summary>Refreshes the token inventory whenever the backend says a token was granted. Idle in the city server.</summary>
    public sealed class Tracker : IInitializable, IDisposable
    {
        /// <summary>The record of one "item.granted" push.</summary>
        public sealed class ReceivedResource
        {
            [JsonProperty("resource")] public Grantable? grantable { get; set; }
        }

        private readonly Socket? socket;
        private readonly TokenInventory inventory;
        private readonly LoggerCore log;
        /// <summary>
        /// Set only between Initialize and Dispose. It makes a second Initialize a no-op and lets
        /// OnItemGranted drop pushes outside that span.
        /// </summary>
        private CancellationTokenSource? cts;

        [Inject]
        public Tracker(TokenInventory inventory, [InjectOptional] Socket? socket = null, [InjectOptional] LoggerCore? log = null)
        {
            this.socket = socket;
            this.inventory = inventory;
            this.log = log ?? Logger.Shared;
        }

        public void Initialize()
        {
            if (GetMultiplayerType.IsServer() || cts is not null) return;
            cts = new CancellationTokenSource();
            socket?.SubscribeEventMethod(SocketEventsName.TokenItemGranted, (_, frame) => OnItemGranted(frame));
        }

        /// <summary>The raw message; its "data" is the record as an object or as a string holding its JSON text.</summary>
        public void OnItemGranted(string message)
        {
            ReceivedResource? record;
            try
            {
                // Malformed JSON, a missing data member or a wrong type costs just this push;
                // other exception types pass to the caller.
                record = Read(message);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or InvalidCastException)
            {
                log.LogError(new InvalidDataException("[Tokens] An item.granted push did not read; it is dropped.", e));
                return;
            }
            // A null anywhere in the chain gives a null category, which differs from Token, so an
            // incomplete record is skipped like a grant of another kind.
            if (record?.grantable?.item?.PreviewData().category != Category.Token || cts is null) return;
            Refresh(inventory, force: true, log, cts.Token);
        }

        public static ReceivedResource? Read(string message)
        {
            // A missing member throws, but an explicit null is a JSON token of its own and goes on
            // as the text null.
            var data = JObject.Parse(message)["data"] ?? throw new InvalidDataException("The push has no data member.");
            // Both forms end as the same text: {"data":{"resource":{}}} and
            // {"data":"{\"resource\":{}}"} each give {"resource":{}}.
            var text = data.Type == JTokenType.String ? (string)data! : data.ToString(Formatting.None);
            return Platform.Core.Json.JsonConventions.Deserialize<ReceivedResource>(text);
        }

        public void Dispose()
        {
            if (cts is null) return;
            // Cancelled before it is disposed, so a refresh still running sees the request and
            // ends quietly in Refresh.
            cts.Cancel();
            cts.Dispose();
            cts = null;
            socket?.UnsubscribeEventMethod(SocketEventsName.TokenItemGranted);
        }
    }

    /// <summary>Makes the counter under the top-left HUD and sends token icons flying to it.</summary>
    public sealed class Coordinator(TokenView.Factory tokenViewFactory, [InjectOptional(Id = HudIds.TopLeft)] RectTransform? topLeftHUD = null,
        [InjectOptional] CollectPopUp.Spawner.CustomItemFactory? spawnerFactory = null)
    {
        public TokenView CreateTokenView(TokenView.Data data)
        {
            var view = tokenViewFactory.Create(data);
            // With false the view keeps its local placement and lands at its laid-out spot in the
            // HUD; without a HUD it stays where the factory put it.
            if (topLeftHUD is not null) view.Transform.SetParent(topLeftHUD.Transform, worldPositionStays: false);
            return view;
        }

        public CollectPopUp.Spawner? CreatePopUpSpawner(PreviewData previewData, Transform target, int count) =>
            spawnerFactory?.Create(new CollectPopUp.Spawner.CustomItemData(previewData), Game.Shop.RewardWheel.Item.Token, new CollectPopUp.Spawner.EndTarget(target), count);
    }

    /// <summary>The game scene's token bindings (client only): the coordinator, the tracker, the view model and the counter.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // Without a TokenInventory nothing is bound, so users of TokenVM must take it as
            // optional, as TokenView does.
            if (GetMultiplayerType.IsServer() || !Container.HasBinding<TokenInventory>()) return;
            Container.Bind<Coordinator>().AsSingle();
            Container.BindInterfacesTo<Tracker>().AsSingle();
            Container.BindInterfacesAndSelfTo<TokenVM>().AsSingle();
            Container.Install(new UI.ViewInstaller(TokenViews.Counter));
        }
    }

    public static class UI
    {
        /// <summary>Binds the counter's factory to a new instance of the given template.</summary>
        public sealed class ViewInstaller(Func<DiContainer, TokenView.Data, TokenView> tokenView) : Platform.Core.DI.Installer
        {
            public override void InstallBindings() =>
                Container.BindFactory<TokenView.Data, TokenView, TokenView.Factory>().FromMethod(tokenView);
        }
    }
}

/// <summary>The player's token count from the token inventory; makes the counter once there are tokens, and flies an icon to it on each change.</summary>
public sealed class TokenVM : IInitializable, IDisposable
{
    private readonly TokenInventory inventory;
    private readonly Tokens.Coordinator coordinator;
    private readonly ReactiveProperty<int> quantity = new(0);
    private readonly LoggerCore log;
    private IDisposable? disposable;
    private CancellationTokenSource? cts;
    private TokenView? tokenView;
    private ServerData.AssetResource? cached;

    [Inject]
    public TokenVM(TokenInventory inventory, Tokens.Coordinator coordinator, [InjectOptional] LoggerCore? log = null)
    {
        this.inventory = inventory;
        this.coordinator = coordinator;
        this.log = log ?? Logger.Shared;
    }

    public ReadOnlyReactiveProperty<int> Quantity => quantity;

    public TokenView? View => tokenView;

    public ServerData.AssetResource? Cached => cached;

    public void Initialize()
    {
        if (GetMultiplayerType.IsServer() || cts is not null) return;
        cts = new CancellationTokenSource();
        // Subscribed before the refresh starts, so the list that refresh brings is not missed.
        disposable = inventory.Data.Subscribe(OnList);
        Tokens.Refresh(inventory, force: false, log, cts.Token);
    }

    private void OnList(List<ServerData.AssetResource>? list)
    {
        // A null or empty list changes nothing: the last quantity stays. Of a longer list, only
        // the first entry counts.
        if (list is not { Count: > 0 }) return;
        var asset = list[0];
        // Set before the view is made, because TokenView.Start reads it: with a first quantity of
        // 5 the counter opens at 5 instead of counting up from 0.
        quantity.Value = asset.quantity;
        cached = asset;
        var preview = asset.grantable?.item?.PreviewData() ?? new PreviewData { category = Category.Token };
        // A quantity of 0 does not bring the counter up, but one already made goes on to show 0.
        if (asset.quantity > 0 && tokenView is null) tokenView = coordinator.CreateTokenView(new TokenView.Data(preview));
        if (tokenView is { IsDestroyed: false }) coordinator.CreatePopUpSpawner(preview, tokenView.Transform, 1);
    }

    public void Dispose()
    {
        disposable?.Dispose();
        disposable = null;
        cts?.Cancel();
        cts?.Dispose();
        cts = null;
    }
}

/// <summary>The top-left token counter: the token's icon and a number that counts to each new quantity.</summary>
public sealed class TokenView : Behaviour
{
    public const float CountDelay = 1f, CountDuration = 1f, ChildFade = 0.2f;
    public static readonly Color Rising = new(0, 1, 0, 1), Falling = new(1, 0, 0, 1);

    public sealed class Data(PreviewData previewData)
    {
        public PreviewData previewData = previewData;
    }

    public sealed class Factory : PlaceholderFactory<Data, TokenView>;

    public Label? tokenQuantityText;
    public Image? tokenImage;

    [InjectOptional] public AssetFinder? assetFinder;
    [InjectOptional] public TokenVM? tokenVM;
    [InjectOptional] public TweenManager? tweens;
    public Data data = new(new PreviewData());

    /// <summary>
    /// The number on screen, also in mid-count; the next count starts from it.
    /// </summary>
    public int currentValue;

    private TweenHandle count, fade;
    private IDisposable? subscription;

    /// <summary>
    /// The caption, which TokenViews.Counter puts under the number; null when there is no number or
    /// it has no child.
    /// </summary>
    private Label? ChildText => tokenQuantityText?.Transform.ChildCount > 0 ? tokenQuantityText.Transform.GetChild(0).GameObject.GetComponent<Label>() : null;

    private TweenManager Tweens => tweens ?? Platform.Core.Tween.Tweens.Main;

    protected override void Start()
    {
        // Set before subscribing, so a value delivered at once counts from the current quantity
        // and not from 0.
        currentValue = tokenVM?.Quantity.CurrentValue ?? 0;
        Show(currentValue);
        subscription = tokenVM?.Quantity.Subscribe(SetAnimated);
        LoadImage();
    }

    private async void LoadImage()
    {
        if (assetFinder is null || tokenImage is null) return;
        try
        {
            var sprite = await assetFinder.GetItemUISprite(data.previewData);
            // The view may be gone by the time the sprite arrives. With no sprite, the icon drawn
            // by TokenViews stays.
            if (!IsDestroyed && sprite is not null) tokenImage.Sprite = sprite;
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
    }

    private void Show(int value)
    {
        if (tokenQuantityText is not null) tokenQuantityText.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Counts from the number shown now to <paramref name="n"/>, after a second, red when falling and green otherwise.</summary>
    public void SetAnimated(int n)
    {
        // Colour and start follow the number shown, not the last target: a count from 10 to 20
        // stopped at 15 by a new 12 runs from 15 down to 12 in red.
        var start = currentValue;
        var colour = n < start ? Falling : Rising;
        // Both old tweens write to the same labels, so they must end before the new count starts.
        count.Kill();
        fade.Kill();
        count = Tweens.Float(start, n, CountDuration, v =>
            {
                if (IsDestroyed) return;
                currentValue = (int)MathF.Round(v);
                Show(currentValue);
                if (tokenQuantityText is not null) tokenQuantityText.Color = colour;
                if (ChildText is { } child) child.Color = colour;
            })
            .SetEase(Ease.OutCubic).SetDelay(CountDelay).SetLink(this)
            .OnComplete(() =>
            {
                if (IsDestroyed) return;
                // Written from n itself, since the count ran in floats, which hold every integer
                // only up to 16,777,216.
                currentValue = n;
                Show(n);
                if (tokenQuantityText is not null) tokenQuantityText.Color = Color.White;
                if (ChildText is { } child)
                    fade = Tweens.ToColor(() => child.Color.ToVector4(), v => child.Color = Color.FromVector4(v), Color.White.ToVector4(), ChildFade).SetLink(this);
            });
    }

    protected override void OnDestroy()
    {
        subscription?.Dispose();
        count.Kill();
        fade.Kill();
    }
}
