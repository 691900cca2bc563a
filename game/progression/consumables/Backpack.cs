using Game.Core.DataStore;
using Game.Shop;
using Game.UI.Dialogs;
using Platform.Core.Broker;
using Platform.Core.Hosting;
using Platform.Core.Roles;
using CountdownTimer = Game.Core.MiniGames.Timer;

namespace Game.Progression.Consumables;

/// <summary>Hides one consumable from the backpack's grid (<see cref="visible"/> false) or shows it again.</summary>
public sealed class ChangeBackpackItemVisibility
{
    public int Id;
#pragma warning disable IDE1006 // member names the message records give
    public bool visible;
#pragma warning restore IDE1006

    public ChangeBackpackItemVisibility()
    {
    }

    public ChangeBackpackItemVisibility(int id, bool visible)
    {
        Id = id;
        this.visible = visible;
    }
}

/// <summary>
/// The backpack's cooldowns: one timer per consumable id for its own cooldown and one under <see cref="GlobalCooldownKey"/>
/// shared by every item. A countdown completes only after its first one-second tick, so a global 0 still blocks for a second.
/// </summary>
public sealed class CoolDownManager
{
    public const int GlobalCooldownKey = 0;

    private readonly Dictionary<int, CountdownTimer> cooldowns = [];
    private readonly TweenManager? tweens;
    private List<int> allIds = [];

    public CoolDownManager(TweenManager? tweens = null) => this.tweens = tweens;

    public event Action<int, CountdownTimer>? OnCooldownStarted;
    public event Action<int>? OnCooldownComplete;

    /// <summary>Never raised: the tiles follow the timers' smooth updates instead.</summary>
    public event Action<int, int>? OnTick { add { } remove { } }

    public IReadOnlyList<int> AllIds => allIds;

    public void AddAllIds(IEnumerable<int> ids) => allIds = [.. ids];

    public bool HasActiveCoolDown(int id) => cooldowns.ContainsKey(id) || cooldowns.ContainsKey(GlobalCooldownKey);

    public CountdownTimer? GetActiveCoolDown(int id) =>
        cooldowns.TryGetValue(id, out var own) ? own : cooldowns.TryGetValue(GlobalCooldownKey, out var global) ? global : null;

    public bool ActiveSelfCooldown(int id) => cooldowns.ContainsKey(id);

    public void ApplyCooldown(ConsumableData.Data? entry, int id)
    {
        if (entry is null) return;
        var global = entry.globalCooldown;
        // An own cooldown that would end before the new global one gives way to it.
        foreach (var k in allIds)
        {
            if (!cooldowns.TryGetValue(k, out var timer) || timer.GetRemainingTime() >= global) continue;
            cooldowns.Remove(k);
            timer.Stop(false);
        }
        if (entry.localCooldown != 0) ApplyLocalCooldown(id, entry.localCooldown);
        ApplyGlobalCooldown(global);
    }

    public void ApplyLocalCooldown(int id, int seconds)
    {
        var timer = new CountdownTimer(seconds, onComplete: () => CooldownComplete(id), tweens: tweens);
        cooldowns.TryAdd(id, timer);
        CoolDownStarted(id, timer);
        timer.Start();
    }

    public void ApplyGlobalCooldown(int seconds)
    {
        var timer = new CountdownTimer(seconds, onComplete: () => CooldownComplete(GlobalCooldownKey), tweens: tweens);
        cooldowns.TryAdd(GlobalCooldownKey, timer);
        foreach (var k in allIds)
            if (!cooldowns.ContainsKey(k)) CoolDownStarted(k, timer);
        timer.Start();
    }

    public void RemoveCooldown(int id)
    {
        if (id == GlobalCooldownKey) return;
        GetActiveCoolDown(id)?.Stop(true);
        cooldowns.Remove(id);
    }

    public void CooldownComplete(int key)
    {
        cooldowns.Remove(key);
        OnCooldownComplete?.Invoke(key);
    }

    public void CoolDownStarted(int key, CountdownTimer timer) => OnCooldownStarted?.Invoke(key, timer);

    public void CooldownTick(int key, int remaining)
    {
    }
}

/// <summary>A tap that could not be paid: the difference is the balance minus the price (negative).</summary>
public readonly record struct BackpackPurchaseFailure(ProductResource Product, int Difference, Vector3 Position);

/// <summary>
/// The backpack menu's state and rules: the products, the blocked and recent items, the cooldowns and the one-tap
/// purchase and use. Client only; on the city server it does nothing.
/// </summary>
public sealed class BackpackViewModel : IInitializable, IDisposable
{
    public const int MaxRecentItems = 2;
    public const string RecentItemsKey = "BackpackRecentItems";
    public const string StopText = "مطمئنی می\u200cخوای افزونه رو متوقف کنی؟";
    public const string StopConfirmText = "توقف افزونه";
    public const string StopCancelText = "انصراف";

    private readonly ConsumableData consumableData;
    private readonly IConsumableController controller;
    private readonly Wallet wallet;
    private readonly BackpackShopRepositoryAdapter shop;
    private readonly ISubscriber<ChangeBackpackItemVisibility>? visibility;
    private readonly IDataStoreManager store;
    private readonly LoggerCore log;
    private readonly TweenManager? tweens;
    private readonly bool isServer;
    private IDisposable? visibilitySubscription;
    private ProductResource? activeProductData;
    private bool purchasing;

    /// <summary>The shop the items are bought from and the wallet that pays for them.</summary>
    [DependencyGroup]
    public sealed record Shop(BackpackShopRepositoryAdapter Products, Wallet Wallet);

    /// <summary>The menu's own state: the recent items kept on the device, items hidden and shown, the stop confirmation, the cooldowns' tweens.</summary>
    [DependencyGroup]
    public sealed record Menu(IDataStoreManager Store, [InjectOptional] ISubscriber<ChangeBackpackItemVisibility>? Visibility = null,
        [InjectOptional] Confirmation.Modal.Factory? Confirmations = null, [InjectOptional] TweenManager? Tweens = null);

    public BackpackViewModel(ConsumableData consumableData, IConsumableController controller, Shop shop, Menu menu,
        [InjectOptional] LoggerCore? log = null, [InjectOptional] ProgramRole? role = null)
    {
        this.consumableData = consumableData;
        var confirmations = menu.Confirmations;
        ShowConfirmation = data => confirmations?.Create(data);
        this.controller = controller;
        wallet = shop.Wallet;
        this.shop = shop.Products;
        visibility = menu.Visibility;
        store = menu.Store;
        this.log = log ?? Logger.Shared;
        tweens = menu.Tweens;
        isServer = GetMultiplayerType.IsServer(role);
    }

    public List<ProductResource> ConsumableDataList { get; private set; } = [];
    public List<int> BlockedItems { get; } = [];
    public List<int> RecentItemIds { get; private set; } = [];
    public ReactiveProperty<bool> ButtonsVisible { get; } = new(false);
    public ReactiveProperty<bool> IsLocked { get; } = new(false);
    public CoolDownManager? CoolDownManager { get; private set; }

    public Subject<Unit> OnItemsChanged { get; } = new();
    public Subject<Unit> OnRecentItemsChanged { get; } = new();
    public Subject<int> OnItemPurchased { get; } = new();
    public Subject<BackpackPurchaseFailure> OnPurchaseFailed { get; } = new();
    public Subject<string> OnShowSnack { get; } = new();
    public Subject<IConsumableStepHandler> RequireStep { get; } = new();

    /// <summary>Set while a purchase is on its way; further taps do nothing until its answer is handled.</summary>
    public bool IsPurchasing => purchasing;

    /// <summary>Completes when the start-up (the shop's refresh) has ended, well or not.</summary>
    public Task Started { get; private set; } = Task.CompletedTask;

    public void Initialize()
    {
        if (isServer) return;
        CoolDownManager = new CoolDownManager(tweens);
        LoadRecentItems();
        visibilitySubscription = visibility?.Subscribe(OnItemChangeVisibility);
        Started = StartAsync();
    }

    private async Task StartAsync()
    {
        try
        {
            await shop.RefreshAsync(CancellationToken.None);
        }
        catch (Exception e)
        {
            // The menu stays empty; the player sees no message.
            log.LogError(e);
            return;
        }
        ConsumableDataList = shop.GetCachedData();
        var ids = new List<int>();
        foreach (var product in ConsumableDataList)
            if (IdOf(product) is { } id) ids.Add(id);
        CoolDownManager!.AddAllIds(ids);
    }

    public void Dispose()
    {
        visibilitySubscription?.Dispose();
        visibilitySubscription = null;
    }

    /// <summary>The consumable id of a backpack product: its item's key as a decimal integer.</summary>
    public static int? IdOf(ProductResource product) =>
        product.Grantable?.item is ConsumableItem item && int.TryParse(item.key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : null;

    public void ToggleButtons()
    {
        if (ButtonsVisible.Value) ButtonsVisible.Value = false;
        else ShowButtons();
    }

    public void ShowButtons()
    {
        ButtonsVisible.Value = true;
        EventTrackerHelper.SelectContentOpenBackpack();
    }

    public void HideButtons() => ButtonsVisible.Value = false;

    public bool IsBlocked(int id) => BlockedItems.Contains(id);

    public async Task OnClickItem(ProductResource product, Vector3 itemPosition)
    {
        if (IsLocked.Value || purchasing || CoolDownManager is not { } cooldowns) return;
        if (IdOf(product) is not { } parsedId) return;
        var id = parsedId.ToString(CultureInfo.InvariantCulture);
        if (cooldowns.HasActiveCoolDown(parsedId))
        {
            if (consumableData.GetById(parsedId) is { type: ConsumableData.Data.ConsumableType.Effect }
                && !cooldowns.ActiveSelfCooldown(CoolDownManager.GlobalCooldownKey))
                AskToStop(product, parsedId);
            return;
        }
        if (!controller.HasLocalPlayer)
        {
            // Paying now would buy an item nobody can use.
            log.Log("[Backpack] tap on " + id + " ignored: no networked session with a local player.");
            return;
        }
        if (!CheckActionApplicable(id)) return;
        if (CheckEnoughWallet(product, out var difference))
        {
            if (consumableData.GetById(parsedId) is { isMultiStep: true } && controller.GetStepHandler(parsedId) is { } handler)
            {
                IsLocked.Value = true;
                activeProductData = product;
                RequireStep.OnNext(handler);
            }
            else await PurchaseAndUse(product, id, null);
        }
        else OnPurchaseFailed.OnNext(new BackpackPurchaseFailure(product, difference, itemPosition));
    }

    /// <summary>Opens a confirmation; tests record the data in its place.</summary>
    internal Action<Confirmation.Data> ShowConfirmation { get; set; }

    private void AskToStop(ProductResource product, int parsedId)
    {
        ShowConfirmation(new Confirmation.Data
        {
            text = StopText,
            confirmText = StopConfirmText,
            cancelText = StopCancelText,
            confirmType = ConfirmType.RedButton,
            cancelType = ConfirmType.WhiteButton,
            confirmTextColor = new Color(1, 1, 1, 1),
            cancelTextColor = new Color(0, 0, 0, 1),
            destroyOnConfirm = true,
            confirmAction = () => StopEffect(product, parsedId),
        });
    }

    /// <summary>The stop confirmation's action: the effect ends, its cooldown with it, and the stop is recorded.</summary>
    public void StopEffect(ProductResource product, int parsedId)
    {
        controller.CancelActionRequest(parsedId);
        CoolDownManager?.RemoveCooldown(parsedId);
        EventTrackerHelper.SelectContentStopConsumable(product.id.ToString(CultureInfo.InvariantCulture));
    }

    public void MultiStepResult(bool result, SharedData? data)
    {
        IsLocked.Value = false;
        if (result && data is not null && data.Valid() && activeProductData is { } product && IdOf(product) is { } id)
            _ = PurchaseAndUse(product, id.ToString(CultureInfo.InvariantCulture), data);
    }

    private bool CheckActionApplicable(string id)
    {
        var parsed = int.Parse(id, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var ok = controller.CanActionStart(parsed, out var reason);
        if (!ok && !string.IsNullOrEmpty(reason)) OnShowSnack.OnNext(reason);
        return ok;
    }

    public bool CheckEnoughWallet(ProductResource product, out int difference)
    {
        var currencies = wallet.GetCurrencies();
        var balance = product.Currency switch
        {
            CurrencyType.Gem => currencies.gems,
            CurrencyType.Coin => currencies.coins,
            _ => 0,
        };
        difference = balance - product.Price;
        return difference >= 0;
    }

    private async Task PurchaseAndUse(ProductResource product, string id, SharedData? data)
    {
        if (purchasing) return;
        var parsedId = int.Parse(id, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (!controller.HasLocalPlayer)
        {
            log.Log("[Backpack] purchase of " + id + " skipped: no networked session with a local player.");
            return;
        }
        purchasing = true;
        try
        {
            await shop.Purchase(product.id);
        }
        catch (Exception e)
        {
            log.LogError(e);
            return;
        }
        finally
        {
            purchasing = false;
        }
        try
        {
            controller.CallActionRequest(parsedId, data);
            var entry = consumableData.consumablesData.FirstOrDefault(d => d.id == parsedId)
                ?? throw new InvalidOperationException("no consumable entry for id " + id);
            CoolDownManager!.ApplyCooldown(entry, parsedId);
            AddToRecent(parsedId);
            OnItemPurchased.OnNext(parsedId);
            OnItemsChanged.OnNext(Unit.Default);
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    public void AddToRecent(int id)
    {
        RecentItemIds.Remove(id);
        RecentItemIds.Insert(0, id);
        if (RecentItemIds.Count > MaxRecentItems) RecentItemIds.RemoveRange(MaxRecentItems, RecentItemIds.Count - MaxRecentItems);
        SaveRecentItems();
        OnRecentItemsChanged.OnNext(Unit.Default);
    }

    public void LoadRecentItems()
    {
        var stored = store.Has(RecentItemsKey) ? store.Get<List<int>>(RecentItemsKey) ?? [] : [];
        RecentItemIds = stored.Take(MaxRecentItems).ToList();
    }

    public void SaveRecentItems() => store.Set(RecentItemsKey, new List<int>(RecentItemIds));

    public void OnItemChangeVisibility(ChangeBackpackItemVisibility message)
    {
        if (message.visible) BlockedItems.Remove(message.Id);
        else
        {
            if (!BlockedItems.Contains(message.Id)) BlockedItems.Add(message.Id);
            if (ButtonsVisible.Value) ButtonsVisible.Value = false;
        }
        OnItemsChanged.OnNext(Unit.Default);
    }
}

/// <summary>
/// The backpack's bindings: the broker of <see cref="ChangeBackpackItemVisibility"/> and, on the client when the shop, the
/// wallet and the data store are bound, the view model; with <c>onHud</c> also the HUD button, placed when the scene
/// starts.
/// </summary>
public sealed class BackpackInstaller(bool onHud = false) : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        if (!Container.HasBinding<ISubscriber<ChangeBackpackItemVisibility>>())
        {
            var bindings = new ContainerBrokerBindings(Container);
            var broker = Container.TryResolve<MessageBroker>() ?? BrokerInstaller.InstallBroker(bindings, Container.TryResolve<BrokerOptions>());
            BrokerInstaller.BindMessageBroker<ChangeBackpackItemVisibility>(bindings, broker);
        }
        if (GetMultiplayerType.IsServer() || Container.HasBinding<BackpackViewModel>()) return;
        if (!Container.HasBinding<Wallet>() || !Container.HasBinding<BackpackShopRepositoryAdapter>() || !Container.HasBinding<IDataStoreManager>()) return;
        if (!Container.HasBinding<IConsumableController>())
            Container.Bind<IConsumableController>().FromMethod(ctx => ctx.Container.Resolve<Controller.Manager>()).AsSingle();
        Container.BindInterfacesAndSelfTo<BackpackViewModel>().AsSingle();
        // After the view model, whose start-up makes the cooldown table the button follows.
        if (onHud) Container.BindInterfacesAndSelfTo<BackpackHud>().AsSingle();
    }
}
