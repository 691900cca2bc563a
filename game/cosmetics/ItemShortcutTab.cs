using Game.Shop;
using Game.Shop.Data;
using Platform.UI.Tweens;
using AssetList = System.Collections.Generic.List<Game.Shop.ServerData.AssetResource>;

#pragma warning disable IDE1006 // member names the panels' contract gives

namespace Game.Cosmetics;

/// <summary>
/// A folding HUD tab of owned cosmetics of one category: one <see cref="HudButton"/> per owned item in inventory
/// order, then the plus button that opens the category's shop. A new inventory list cancels the build in progress.
/// Client only.
/// </summary>
public abstract class ItemShortcutTab : HudTab
{
    [InjectOptional] public HudButton.Factory? buttonFactory;
    [InjectOptional] public CosmeticInventory? cosmeticInventory;
    [InjectOptional] public Platform.Core.Signals.SignalBus? signalBus;

    /// <summary>Makes the plus button (it carries a clickable button).</summary>
    public Func<GameObject>? plusButtonPrefab;
    public RectTransform? content;
    public Image? buttonImage;
    public GameObject? scrollbar;
    public DynamicScrollView? dynamicScrollView;
    public Sprite? openSprite, closeSprite;

    /// <summary>Loads an item's icon; the category's loader by default.</summary>
    public Func<string, Task<WorldSprite?>>? loadIcon;

    public GameObject? plusButton;
    public readonly List<GameObject> itemButtons = [];
    public bool isOpen;

    private CancellationTokenSource? loadCancellationTokenSource;
    protected readonly CompositeDisposable subscriptions = new();
    private bool _started;

    /// <summary>The category whose owned assets get a button.</summary>
    protected abstract Category ItemCategory { get; }

    /// <summary>Whether the plus button has a shop to open; without one it stays in place, greyed and inert.</summary>
    protected abstract bool HasShop { get; }

    protected abstract Task<WorldSprite?> LoadSprite(string key);

    public abstract void OnClick(string key);

    public abstract void OnPlusClicked();

    /// <summary>The running build, for tests to wait on.</summary>
    public Task? Building { get; private set; }

    protected override void Awake()
    {
        if (dynamicScrollView is null && scrollbar is not null) dynamicScrollView = scrollbar.GetComponent<DynamicScrollView>();
    }

    protected override void Start()
    {
        if (_started || GetMultiplayerType.IsServer()) return;
        _started = true;
        GameObject.SetActive(true);
        CreatePlusButton();
        OnStarting();
        ClosePanel();
        if (cosmeticInventory is not null) subscriptions.Add(cosmeticInventory.Data.Subscribe(LoadItems));
        SubscribeSignals();
    }

    /// <summary>After the plus button is made and before the panel first closes.</summary>
    protected virtual void OnStarting() { }

    /// <summary>Before the panel shows.</summary>
    protected virtual void OnOpening() { }

    /// <summary>Places the plus button (and any other fixed button) once the item buttons are built; last by default.</summary>
    protected virtual void PlaceFixedButtons() => plusButton?.Transform.SetAsLastSibling();

    /// <summary>An item button was made for <paramref name="key"/>.</summary>
    protected virtual void OnButtonCreated(HudButton button, string key) { }

    /// <summary>The subscriptions beyond the inventory's; removed with the component.</summary>
    protected virtual void SubscribeSignals()
    {
        if (signalBus is { } bus && bus.IsSignalDeclared<Shop.MountShop.Signals.ShopOpened>())
            subscriptions.Add(bus.Subscribe<Shop.MountShop.Signals.ShopOpened>(ClosePanel));
    }

    protected override void OnDestroy()
    {
        OnDestroying();
        loadCancellationTokenSource?.Cancel();
        loadCancellationTokenSource?.Dispose();
        loadCancellationTokenSource = null;
        subscriptions.Dispose();
    }

    /// <summary>When the component goes, before the build and the subscriptions end.</summary>
    protected virtual void OnDestroying() { }

    public override void Disable() => ClosePanel();

    public override bool GetActive() => isOpen;

    public void OpenPanel()
    {
        OnOpening();
        if (buttonImage is not null) buttonImage.Sprite = closeSprite;
        scrollbar?.SetActive(true);
        isOpen = true;
        dynamicScrollView?.AdjustContentSize();
    }

    public void ClosePanel()
    {
        if (buttonImage is not null) buttonImage.Sprite = openSprite;
        scrollbar?.SetActive(false);
        isOpen = false;
    }

    public void TogglePanel()
    {
        if (isOpen) ClosePanel();
        else OpenPanel();
    }

    private void CreatePlusButton()
    {
        if (plusButtonPrefab is null || content is null) return;
        plusButton = plusButtonPrefab();
        plusButton.Transform.SetParent(content.Transform, worldPositionStays: false);
        if (plusButton.GetComponent<WidgetButton>() is not { } widget) return;
        widget.OnClick.RemoveAllListeners();
        widget.OnClick.AddListener(() =>
        {
            if (HasShop) OnPlusClicked();
        });
        widget.Interactable = HasShop;
        if (!HasShop) FadeChildren.FadeChild(plusButton, 0.5f, 0);
    }

    public void LoadItems(AssetList? items)
    {
        if (items is null) return;
        var kept = items.Where(a => a.grantable?.item is { } item && item.PreviewData().category == ItemCategory).ToList();
        GameObject.SetActive(true);
        loadCancellationTokenSource?.Cancel();
        loadCancellationTokenSource?.Dispose();
        loadCancellationTokenSource = new CancellationTokenSource();
        Building = Build(kept, loadCancellationTokenSource.Token);
        Building.Forget();
    }

    private async Task Build(List<ServerData.AssetResource> assets, CancellationToken cancellation)
    {
        try
        {
            // Hidden at once: the size adapter counts active children, and destruction waits for the frame's end.
            foreach (var b in itemButtons)
            {
                if (b.IsDestroyed) continue;
                b.SetActive(false);
                EngineObject.Destroy(b);
            }
            itemButtons.Clear();
            foreach (var asset in assets)
            {
                if (cancellation.IsCancellationRequested) return;
                var item = ProductItemHelper.GetTypeFromItem<CosmeticItem>(asset.grantable?.item);
                if (item is null || string.IsNullOrEmpty(item.addressableId)) continue;
                await CreateButton(item.addressableId, cancellation);
            }
            if (cancellation.IsCancellationRequested || IsDestroyed) return;
            PlaceFixedButtons();
            dynamicScrollView?.AdjustContentSize();
            if (content is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Logger.LogError(e); }
    }

    private async Task CreateButton(string key, CancellationToken cancellation)
    {
        try
        {
            var model = new HudButton.Model
            {
                Id = key,
                MountIcon = loadIcon is not null ? await loadIcon(key) : await LoadSprite(key),
                OnClick = OnClick,
                expiredTime = cosmeticInventory?.GetExpirationDate(ItemCategory, key),
            };
            if (cancellation.IsCancellationRequested || IsDestroyed || buttonFactory is null || content is null) return;
            var button = buttonFactory.Create(model);
            button.Transform.SetParent(content.Transform, worldPositionStays: false);
            itemButtons.Add(button.GameObject);
            OnButtonCreated(button, key);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Logger.LogError(e); }
    }

    protected static void ShowSnack(Game.UI.Snacks.SnackWithText.Factory? factory, string text)
    {
        if (factory is null) return;
        try { factory.Create(new NormalSnackData { Body = text }); }
        catch (Exception e) { Logger.LogError(e); }
    }
}
