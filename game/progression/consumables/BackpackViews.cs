/*
 * Draws the backpack menu and passes taps on to `BackpackViewModel`, which holds the rules.
 * `BackpackViews` builds the object tree, and `BackpackHud` places it and binds a
 * `BackpackManager` to the view model. The manager fills a grid and a recent row with
 * `BackpackItem` tiles from a pool. A tap runs from tile to manager to `OnClickItem`; the outcome
 * comes back through the view model's subjects and the cooldown manager's start event, after which
 * each tile follows its timer by itself. The view model must be initialized before binding, since
 * that creates the cooldown manager the tiles depend on.
 */
using Game.Shop;
using Game.UI.Snacks;
using Platform.UI.Tweens;
using Platform.UI.Events;
using CountdownTimer = Game.Core.MiniGames.Timer;

namespace Game.Progression.Consumables;

/// <summary>
/// One tile of the backpack: icon, price in gems or coins, a cooldown overlay that fills as the cooldown runs out, and
/// for a running effect an end button in place of the price.
/// </summary>
public sealed class BackpackItem : Behaviour
{
    public Image? icon, cooldownProgress, bg, coin, gem;
    public GameObject? cooldown, priceTag, endButton;
    public Label? priceText;
    public Sprite? effectSprite, actionSprite;
    public Color effectColor = new(0.35f, 0.6f, 1f, 0.75f), actionColor = new(1f, 0.75f, 0.2f, 0.75f);

    private ConsumableData? table;
    private System.Action<ProductResource>? click;
    /// <summary>
    /// The timer now listened to, or null when nothing cools down. Under a global cooldown many
    /// tiles hold the same instance, so a tile only adds and removes its own listeners and leaves
    /// starting and stopping to `CoolDownManager`.
    /// </summary>
    private CountdownTimer? timer;
    /// <summary>
    /// Set at spawn from the item's own cooldown and by `SetInUse` after a purchase. A global
    /// cooldown found at spawn leaves it false.
    /// </summary>
    private bool isInUse;
    /// <summary>
    /// Both delegates are made once in the constructor, so `Follow` removes exactly the objects it
    /// added.
    /// </summary>
    private readonly System.Action<float> onTimerUpdate;
    private readonly System.Action onTimerComplete;

    public BackpackItem()
    {
        onTimerUpdate = OnTimerUpdate;
        onTimerComplete = OnTimerComplete;
    }

    public ConsumableData.Data? Data { get; private set; }
    public ProductResource? Product { get; private set; }
    /// <summary>
    /// Falls back to 0 without a product or a numeric key. `OnDespawned` keeps `Product`, so a
    /// pooled tile still reports its last id; look tiles up in the manager's active lists only.
    /// </summary>
    public int ID => Product is { } p ? BackpackViewModel.IdOf(p) ?? 0 : 0;
    public int ProductId => Product?.id ?? 0;
    public bool IsInUse => isInUse;
    public bool CoolingShown => cooldown is { ActiveSelf: true };

    public RectTransform Rect => GameObject.GetComponent<RectTransform>()!;

    /// <summary>
    /// The order matters: `Product` must be set before `Data` is looked up, because `ID` reads it,
    /// and `Data` before `ResetBackground` and `ChangeTag`, which choose by the item's type. Throws
    /// when the table has no entry for the id.
    /// </summary>
    public void OnSpawned(Transform parent, ConsumableData consumables, System.Action<ProductResource> onClick, ProductResource product,
        CountdownTimer? activeTimer, bool isActive)
    {
        table = consumables;
        click = onClick;
        Product = product;
        isInUse = isActive;
        GameObject.SetActive(true);
        Transform.SetParent(parent, worldPositionStays: false);
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        Data = table.GetById(ID) ?? throw new InvalidOperationException("no consumable entry for id " + ID);
        if (icon is not null)
        {
            icon.Sprite = Game.UI.UIViews.ToUISprite(Data.icon);
            icon.Enabled = icon.Sprite is not null;
        }
        ResetBackground();
        // Without a timer only the fill is reset, because the overlay object is already hidden:
        // `Tile` builds it inactive and `OnDespawned` hides it again.
        if (activeTimer is not null) UpdateTimer(activeTimer);
        else if (cooldownProgress is not null) cooldownProgress.FillAmount = 0;
        ChangeTag();
    }

    public void OnDespawned()
    {
        click = null;
        isInUse = false;
        Transform.LocalScale = Vector3.One;
        // Detaching here keeps a pooled tile from reacting to a timer that may still be running
        // for other tiles.
        Follow(null);
        OnTimerCompleteVisuals();
        DisablePriceTag();
        GameObject.SetActive(false);
    }

    public void Click()
    {
        if (Product is { } p) click?.Invoke(p);
    }

    /// <summary>
    /// Sets the fill at once instead of waiting for the timer's next update. With a full time of 10
    /// and 4 remaining, the overlay starts at 1 - 4/10 = 0.6.
    /// </summary>
    public void UpdateTimer(CountdownTimer next)
    {
        Follow(next);
        if (cooldown is not null) cooldown.SetActive(true);
        if (cooldownProgress is not null) cooldownProgress.FillAmount = Fill(next, next.GetRemainingTime());
    }

    public void SetInUse(bool inUse)
    {
        isInUse = inUse;
        ChangeTag();
    }

    /// <summary>
    /// Needs both conditions: an action item in use keeps its price tag, matching `OnClickItem`,
    /// which offers to stop effects only. False before the first spawn, when `Data` is null.
    /// </summary>
    public bool CanCancel() => isInUse && Data?.type == ConsumableData.Data.ConsumableType.Effect;

    public void ChangeTag()
    {
        if (CanCancel())
        {
            priceTag?.SetActive(false);
            endButton?.SetActive(true);
            return;
        }
        EnablePriceTag();
    }

    /// <summary>
    /// The end button and the price tag share the foot of the tile, so one is hidden before the
    /// other is shown. A currency other than coin or gem hides both marks.
    /// </summary>
    public void EnablePriceTag()
    {
        endButton?.SetActive(false);
        priceTag?.SetActive(true);
        if (Product is not { } p) return;
        if (priceText is not null) priceText.Text = p.Price.ToString(CultureInfo.InvariantCulture);
        coin?.GameObject.SetActive(p.Currency == CurrencyType.Coin);
        gem?.GameObject.SetActive(p.Currency == CurrencyType.Gem);
    }

    public void DisablePriceTag()
    {
        priceTag?.SetActive(false);
        endButton?.SetActive(false);
    }

    /// <summary>
    /// The old timer's listeners go before the field is overwritten, otherwise it would keep
    /// driving this tile with no reference left to remove them by. Passing the current timer again
    /// is fine: it is removed, then added once. Null only detaches.
    /// </summary>
    private void Follow(CountdownTimer? next)
    {
        if (timer is not null)
        {
            timer.RemoveUpdateListener(onTimerUpdate);
            timer.RemoveCompleteListener(onTimerComplete);
        }
        timer = next;
        if (timer is null) return;
        timer.AddUpdateListener(onTimerUpdate);
        timer.AddCompleteListener(onTimerComplete);
    }

    // The overlay shows the part of the cooldown already spent.
    private static float Fill(CountdownTimer t, float remaining) => t.GetFullTime() <= 0 ? 1 : 1 - remaining / t.GetFullTime();

    private void OnTimerUpdate(float remaining)
    {
        if (timer is not null && cooldownProgress is not null && !IsDestroyed) cooldownProgress.FillAmount = Fill(timer, remaining);
    }

    private void OnTimerComplete()
    {
        // Detaches before the destroyed check, so the timer is let go even when the tile's objects
        // are gone.
        Follow(null);
        if (IsDestroyed) return;
        // Must be cleared before `ChangeTag`, which would otherwise read the item as still in use
        // and keep an effect's end button.
        isInUse = false;
        OnTimerCompleteVisuals();
        ChangeTag();
    }

    private void OnTimerCompleteVisuals()
    {
        cooldown?.SetActive(false);
        ResetBackground();
    }

    /// <summary>
    /// A missing sprite leaves the background as it is while the overlay colour is still set.
    /// `Tile` assigns neither sprite, so its tiles tell effects from actions by overlay colour
    /// alone.
    /// </summary>
    private void ResetBackground()
    {
        if (Data is null) return;
        var effect = Data.type == ConsumableData.Data.ConsumableType.Effect;
        if (bg is not null && (effect ? effectSprite : actionSprite) is { } sprite) bg.Sprite = sprite;
        if (cooldownProgress is not null) cooldownProgress.Color = effect ? effectColor : actionColor;
    }

    /// <summary>
    /// The timer belongs to `CoolDownManager` and can outlive the tile, so its listeners are taken
    /// off here.
    /// </summary>
    protected override void OnDestroy() => Follow(null);
}

/// <summary>
/// The backpack's HUD button and its menu: a grid of every usable item and a row of the two most recently used, filled
/// with pooled tiles. Client only.
/// </summary>
public sealed class BackpackManager : Behaviour, IPointerClickHandler
{
    public Sprite? openBackpack, closeBackpack;
    public Image? buttonImage;
    public RectTransform? recentItemsContainer, allItemsContainer, allItemsContainerParent;
    public GameObject? recentEmpty;
    /// <summary>
    /// Must be set before `Bind`, which fills the pool through it.
    /// </summary>
    public Func<Transform, BackpackItem>? tileTemplate;
    /// <summary>The info element (the guide button) and the place it moves to while the menu is open.</summary>
    public Transform? infoAnimation, infoTarget;
    public Consumable.Ui.Tutorial.Creator? guide;
    /// <summary>
    /// The info element's resting position, recorded at the first move and then kept, so reopening
    /// during an animation cannot record a halfway point. While it is null, closing moves nothing.
    /// </summary>
    private Vector3? infoStart;

    /// <summary>
    /// The stages run one after another: with a recent row, the containers grow for 0.3 s and only
    /// then do the grid's tiles grow for 0.3 s, so opening takes about 0.6 s. Closing takes the
    /// same two stages.
    /// </summary>
    public const float ContainerSeconds = 0.3f;
    public const float InfoSeconds = 0.5f;
    public const float TileSeconds = 0.3f;

    /// <summary>
    /// A product can have a tile in both lists at once, so updates by id must look in each. A tile
    /// on its way out is removed from its list before its animation ends.
    /// </summary>
    private readonly List<BackpackItem> activeItems = [];
    private readonly List<BackpackItem> activeRecentItems = [];
    private readonly Stack<BackpackItem> pool = new();
    private readonly List<IDisposable> subscriptions = [];
    private BackpackViewModel? vm;
    private ConsumableData? table;
    private SnackWithText.Factory? snacks;
    private System.Action<ProductResource> onTileClick = null!;
    private System.Action<int, CountdownTimer>? onCooldownStarted;

    public IReadOnlyList<BackpackItem> ActiveItems => activeItems;
    public IReadOnlyList<BackpackItem> ActiveRecentItems => activeRecentItems;

    /// <summary>How many tiles the pool has made.</summary>
    public int Created { get; private set; }

    /// <summary>Raised with a short balance: where the view places the currency prompt.</summary>
    public event System.Action<BackpackPurchaseFailure>? CurrencyPromptRequested;

    /// <summary>
    /// Call once per manager, after the view model's `Initialize`: each call adds another set of
    /// subscriptions and `initialPool` more tiles. Without a cooldown manager the start event is
    /// not followed.
    /// </summary>
    public void Bind(BackpackViewModel model, ConsumableData consumables, SnackWithText.Factory? snackFactory = null, int initialPool = 5)
    {
        vm = model;
        table = consumables;
        snacks = snackFactory;
        onTileClick = OnTileClick;
        for (var i = 0; i < initialPool; i++) pool.Push(NewTile());
        // The menu opens and closes by following this property alone. Taps only toggle it, and
        // hiding an item in the view model sets it to false, which closes the menu through the
        // same path.
        subscriptions.Add(vm.ButtonsVisible.Subscribe(open => { if (open) Open(); else Close(); }));
        subscriptions.Add(vm.OnItemPurchased.Subscribe(MarkInUse));
        subscriptions.Add(vm.OnPurchaseFailed.Subscribe(f => CurrencyPromptRequested?.Invoke(f)));
        subscriptions.Add(vm.OnShowSnack.Subscribe(text => snacks?.Create(new NormalSnackData { Title = "", Body = text })));
        subscriptions.Add(vm.OnRecentItemsChanged.Subscribe(_ => UpdateRecent()));
        subscriptions.Add(vm.RequireStep.Subscribe(RunSteps));
        if (vm.CoolDownManager is { } cooldowns)
        {
            onCooldownStarted = OnCooldownStarted;
            cooldowns.OnCooldownStarted += onCooldownStarted;
        }
        Reset();
    }

    private void Reset()
    {
        if (allItemsContainerParent is not null) allItemsContainerParent.LocalScale = Vector3.Zero;
        if (recentItemsContainer is not null) recentItemsContainer.LocalScale = Vector3.Zero;
        recentEmpty?.SetActive(vm!.RecentItemIds.Count == 0);
    }

    /// <summary>For a template's button; the image's own pointer click is the wired path.</summary>
    public void OnClick() => vm?.ToggleButtons();

    public void OnPointerClick(PointerEventData eventData) => vm?.ToggleButtons();

    /// <summary>
    /// New tiles wait inactive under the manager itself, outside both layout containers, until
    /// `OnSpawned` moves them.
    /// </summary>
    private BackpackItem NewTile()
    {
        Created++;
        var tile = tileTemplate!(Transform);
        tile.GameObject.SetActive(false);
        return tile;
    }

    private BackpackItem Spawn(Transform parent, ProductResource product, int id)
    {
        var tile = pool.Count > 0 ? pool.Pop() : NewTile();
        var cooldowns = vm!.CoolDownManager;
        // The timer may be the item's own or the global one, while the last argument is true for
        // its own only. A tile blocked just by the global cooldown therefore shows the overlay but
        // no end button.
        tile.OnSpawned(parent, table!, onTileClick, product, cooldowns?.GetActiveCoolDown(id), cooldowns?.ActiveSelfCooldown(id) ?? false);
        return tile;
    }

    /// <summary>
    /// The caller must take the tile out of its active list. Moving it back under the manager frees
    /// its place in the grid or row.
    /// </summary>
    private void Despawn(BackpackItem tile)
    {
        tile.OnDespawned();
        tile.Transform.SetParent(Transform, worldPositionStays: false);
        pool.Push(tile);
    }

    /// <summary>
    /// Runs from the `ButtonsVisible` subscription, so the property is already true when
    /// `UpdateRecent` checks it. The recent row is filled while it grows; the grid waits for that
    /// growth to end.
    /// </summary>
    private void Open()
    {
        allItemsContainerParent?.DOScale(1, ContainerSeconds).SetEase(Ease.Linear);
        if (recentItemsContainer is null) FillGrid();
        else recentItemsContainer.DOScale(1, ContainerSeconds).SetEase(Ease.Linear).OnComplete(FillGrid);
        UpdateRecent();
        if (recentItemsContainer is not null) Platform.UI.Layout.Extensions.RebuildLayout(recentItemsContainer);
    }

    private void FillGrid()
    {
        // This can run as a tween's completion callback, by which time the manager may have been
        // destroyed.
        if (IsDestroyed) return;
        if (buttonImage is not null && openBackpack is not null) buttonImage.Sprite = openBackpack;
        // The target is a child of the grid's panel, so its position depends on the panel's scale.
        // With a recent row it is read after a growth as long as the panel's own, not while the
        // panel is still small.
        if (infoTarget is not null) MoveInfo(infoTarget.Position);
        if (allItemsContainer is not null)
            foreach (var product in vm!.ConsumableDataList)
            {
                // Hidden items are checked only while filling, so an item shown again appears at
                // the next opening.
                if (BackpackViewModel.IdOf(product) is not { } id || vm.IsBlocked(id)) continue;
                var tile = Spawn(allItemsContainer.Transform, product, id);
                tile.Transform.LocalScale = Vector3.Zero;
                tile.Rect.DOScale(1, TileSeconds).SetEase(Ease.OutBack);
                activeItems.Add(tile);
            }
        FitGrid();
    }

    /// <summary>The grid's panel grows upward by whole rows of tiles.</summary>
    private void FitGrid()
    {
        // Reading `SizeDelta` as the panel's real size holds because `BackpackViews.Manager` gives
        // it coinciding anchors; its bottom pivot makes added height go upward.
        if (allItemsContainerParent is null || allItemsContainer?.GameObject.GetComponent<GridLayoutGroup>() is not { } grid) return;
        // One spacing is added because n columns have n - 1 gaps. With the built sizes: 444 - 20 +
        // 10 = 434, and 434 / 106 gives 4 columns. Nine tiles then need (9 + 3) / 4 = 3 rows, a
        // height of 3 * 112 + 2 * 10 + 20 = 376. An empty grid keeps one row.
        var width = allItemsContainerParent.SizeDelta.X - grid.Padding.Horizontal + grid.Spacing.X;
        var columns = Math.Max(1, (int)(width / (grid.CellSize.X + grid.Spacing.X)));
        var rows = Math.Max(1, (activeItems.Count + columns - 1) / columns);
        var height = rows * grid.CellSize.Y + (rows - 1) * grid.Spacing.Y + grid.Padding.Vertical;
        allItemsContainerParent.SizeDelta = new Vector2(allItemsContainerParent.SizeDelta.X, height);
    }

    private void MoveInfo(Vector3 to)
    {
        if (infoAnimation is not { } info) return;
        infoStart ??= info.Position;
        _ = UISystem.Get(World).Tweens.To(() => info.Position, p => info.Position = p, to, InfoSeconds).SetLink(this);
    }

    private void Close()
    {
        allItemsContainerParent?.DOScale(0, ContainerSeconds).SetEase(Ease.Linear);
        if (recentItemsContainer is null) Empty();
        else recentItemsContainer.DOScale(0, ContainerSeconds).SetEase(Ease.Linear).OnComplete(Empty);
    }

    private void Empty()
    {
        if (IsDestroyed) return;
        if (buttonImage is not null && closeBackpack is not null) buttonImage.Sprite = closeBackpack;
        if (infoStart is { } start) MoveInfo(start);
        foreach (var tile in activeItems)
        {
            var leaving = tile;
            // A tile enters the pool only when its shrinking ends, so `Spawn` cannot hand it out
            // halfway through. The list is cleared at once, so lookups by id no longer find it.
            leaving.Rect.DOScale(0, TileSeconds).SetEase(Ease.InBack).OnComplete(() => Despawn(leaving));
        }
        activeItems.Clear();
        // These need no animation of their own, since their container has just shrunk to zero.
        foreach (var tile in activeRecentItems) Despawn(tile);
        activeRecentItems.Clear();
    }

    /// <summary>
    /// Does nothing while the menu is closed; `Open` calls it again. Ids already on show keep their
    /// tile and place, so the row is not reordered by recency. With 7 and 3 shown, buying 9 makes
    /// the list 9, 7: tile 7 stays and tile 9 replaces tile 3.
    /// </summary>
    private void UpdateRecent()
    {
        if (vm is null || !vm.ButtonsVisible.Value || recentItemsContainer is null) return;
        var recent = vm.RecentItemIds;
        recentEmpty?.SetActive(recent.Count == 0);
        foreach (var id in recent)
        {
            if (activeRecentItems.Exists(t => t.ID == id)) continue;
            // Null when the row still has a free place, as when the list grows from one id to two;
            // the new tile then simply grows in.
            var old = activeRecentItems.Find(t => !recent.Contains(t.ID));
            var product = vm.ConsumableDataList.Find(p => BackpackViewModel.IdOf(p) == id);
            // Checked before anything is spawned or removed. The product list is empty until the
            // shop's refresh succeeds, so a stored recent id may have no product yet.
            if (product is null) continue;
            var tile = Spawn(recentItemsContainer.Transform, product, id);
            tile.Transform.LocalScale = Vector3.Zero;
            if (old is not null)
            {
                // The new tile takes the place of the one that fell out of the list; the old one is not pooled again.
                activeRecentItems.Remove(old);
                var leaving = old;
                leaving.Rect.DOScale(0, TileSeconds).SetEase(Ease.InBack).OnComplete(() =>
                {
                    // The index is read while the old tile still holds its place; after
                    // `SetAsLastSibling` it would be the last one. Only then does the new tile,
                    // until now at scale zero, start to grow.
                    tile.Transform.SetSiblingIndex(leaving.Transform.GetSiblingIndex());
                    leaving.Transform.SetAsLastSibling();
                    leaving.GameObject.SetActive(false);
                    tile.Rect.DOScale(1, TileSeconds).SetEase(Ease.OutBack).OnComplete(() => EngineObject.Destroy(leaving.GameObject));
                });
            }
            else tile.Rect.DOScale(1, TileSeconds).SetEase(Ease.OutBack);
            activeRecentItems.Add(tile);
        }
    }

    /// <summary>
    /// The position is where a currency prompt would appear: the grid's tile first, then the recent
    /// row's, then the button itself when neither is found.
    /// </summary>
    private void OnTileClick(ProductResource product)
    {
        var key = BackpackViewModel.IdOf(product);
        var tile = activeItems.Find(t => t.ID == key) ?? activeRecentItems.Find(t => t.ID == key);
        var position = (tile?.Transform ?? Transform).Position;
        _ = vm!.OnClickItem(product, position);
    }

    /// <summary>
    /// `OnClickItem` locked the menu before raising the step request, and `MultiStepResult` is what
    /// unlocks it, so every outcome has to reach it; otherwise later taps would be ignored. Success
    /// goes on to the purchase, while cancellation and failure only unlock. Exceptions are caught
    /// here because nothing can await an `async void` method.
    /// </summary>
    private async void RunSteps(IConsumableStepHandler handler)
    {
        try
        {
            var data = await handler.HandleStepsAsync();
            vm!.MultiStepResult(true, data);
        }
        catch (OperationCanceledException)
        {
            vm!.MultiStepResult(false, null);
        }
        catch (Exception e)
        {
            Game.Core.Logger.Shared.LogError(e);
            vm!.MultiStepResult(false, null);
        }
    }

    /// <summary>
    /// Runs after the view model has applied the cooldown and updated the recent items, so a recent
    /// tile created by this same purchase is already in its list and gets marked too.
    /// </summary>
    private void MarkInUse(int id)
    {
        foreach (var list in new[] { activeItems, activeRecentItems })
            if (list.Find(t => t.ID == id) is { } tile) tile.SetInUse(true);
    }

    /// <summary>
    /// The key is a consumable id even for a global cooldown, which is announced once for each id
    /// without its own timer. Buying 7 with a local 10 and a global 2 gives 7 its own timer first,
    /// then the shared one to the other idle items.
    /// </summary>
    private void OnCooldownStarted(int key, CountdownTimer timer)
    {
        if (vm is null || !vm.ConsumableDataList.Exists(p => BackpackViewModel.IdOf(p) == key)) return;
        activeItems.Find(t => t.ID == key)?.UpdateTimer(timer);
        activeRecentItems.Find(t => t.ID == key)?.UpdateTimer(timer);
    }

    protected override void OnDestroy()
    {
        foreach (var s in subscriptions) s.Dispose();
        subscriptions.Clear();
        if (vm?.CoolDownManager is { } cooldowns && onCooldownStarted is not null) cooldowns.OnCooldownStarted -= onCooldownStarted;
    }
}

/// <summary>
/// Puts the backpack's button at the foot of the HUD's lower right-hand column, binds it to the view model, and opens
/// the not-enough-gems or not-enough-coins prompt under it at the tapped tile. Client only.
/// </summary>
public sealed class BackpackHud(DiContainer container) : IInitializable
{
    public BackpackManager? Manager { get; private set; }

    public void Initialize()
    {
        // A cooldown manager exists only once the view model has been initialized on a client, so
        // this one check covers both the server and the start-up order. If anything is missing,
        // `Manager` stays null and no button is made.
        if (container.TryResolve<BackpackViewModel>() is not { CoolDownManager: not null } vm
            || container.TryResolve<HUDAutoLayout>() is not { } layout
            || container.TryResolveId<RectTransform>(HudIds.Hud) is not { } hud) return;
        Manager = BackpackViews.Manager(hud.Transform);
        layout.SetTransform(Manager.Transform, HUDAutoLayout.Position.RightDown);
        Manager.Bind(vm, container.Resolve<ConsumableData>(), container.TryResolve<SnackWithText.Factory>());
        // The view is built without a container, so the guide gets its factory here.
        if (Manager.guide is not null) Manager.guide.factory = () => ConsumableGuideViews.Guide(container);
        var gems = container.TryResolve<BuyGemModal.Factory>();
        var coins = container.TryResolve<BuyCoinModal.Factory>();
        var view = Manager;
        Manager.CurrencyPromptRequested += failure =>
        {
            Component? modal = failure.Product.Currency switch
            {
                CurrencyType.Coin => coins?.Create(-failure.Difference, "", null),
                CurrencyType.Gem => gems?.Create(-failure.Difference, "", null),
                _ => null,
            };
            if (modal is null || view.IsDestroyed) return;
            modal.Transform.SetParent(view.Transform, worldPositionStays: false);
            // Set after the parent, because reparenting keeps the local values and would shift a
            // world position assigned earlier.
            modal.Transform.Position = failure.Position;
        };
    }
}

/// <summary>The backpack's views, made in code until the content pack carries them.</summary>
public static class BackpackViews
{
    public const string EmptyRecentText = "هنوز چیزی استفاده نکردی";
    public const string EndText = "پایان";
    public static readonly Vector2 TileSize = new(96, 112);
    public static readonly Vector2 ButtonSize = new(88, 88);
    public static readonly Vector2 GuideButtonSize = new(40, 40);

    private static readonly Lazy<Sprite> Dot = new(() => Sprite.Circle(32, new Rgba32(255, 255, 255, 255), "backpack dot"));
    private static readonly Lazy<Sprite> Square = new(() => Sprite.RoundedRect(64, 12, new Rgba32(255, 255, 255, 255), name: "backpack fill"));

    /// <summary>
    /// The HUD button under <paramref name="parent"/> with its grid above it, right edges aligned, and its recent row to
    /// its left, so the open menu grows into the screen from the lower right-hand column.
    /// </summary>
    public static BackpackManager Manager(Transform parent)
    {
        var world = parent.World;
        var root = HudViews.Node(parent, "Backpack");
        root.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, ButtonSize);
        var image = UIViews.AddPanel(root.GameObject, UIViews.Hex("#6D4C41"));
        var label = UIViews.CentredLabel(world, root.Transform, "label", 20, UIViews.White, bold: true);
        label.Direction = TextBaseDirection.Rtl;
        label.Text = "کوله";
        // Leaves the button's own image as the pointer's target; the manager that handles the
        // click sits on that same object.
        label.RaycastTarget = false;
        var manager = root.GameObject.AddComponent<BackpackManager>();
        manager.buttonImage = image;

        var gridParent = HudViews.Node(root.Transform, "allItemsContainerParent");
        // Room for four columns and three rows: 4 * 106 + 20 = 444 wide and 3 * 122 + 20 = 386
        // high. `FitGrid` keeps the width and replaces the height whenever the grid is filled.
        gridParent.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 36), new Vector2(4 * (TileSize.X + 10) + 20, 3 * (TileSize.Y + 10) + 20));
        UIViews.AddPanel(gridParent.GameObject, UIViews.Hex("#263238").WithAlpha(0.92f));
        var grid = HudViews.Node(gridParent.Transform, "allItemsContainer");
        grid.StretchToParent();
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = TileSize;
        layout.Spacing = new Vector2(10, 10);
        layout.Padding = new RectOffset(10, 10, 10, 10);
        // The first item at the top right, as Persian reads.
        layout.StartCorner = GridCorner.UpperRight;
        layout.ChildAlignment = TextAnchor.UpperCenter;

        var recent = HudViews.Node(root.Transform, "recentItemsContainer");
        // Sized for `MaxRecentItems` = 2: two tiles, one gap and the padding take 192 + 10 + 16 =
        // 218 of the 222 width. A larger limit needs a wider row.
        recent.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(2 * (TileSize.X + 10) + 10, TileSize.Y + 16));
        UIViews.AddPanel(recent.GameObject, UIViews.Hex("#37474F").WithAlpha(0.92f));
        UIViews.Horizontal(recent.GameObject, 10, control: false).Padding = new RectOffset(8, 8, 8, 8);
        var empty = UIViews.Text(world, recent.Transform, "recentEmpty", EmptyRecentText, 16, UIViews.Hex("#B0BEC5"));
        // Keeps the text from taking a tile's slot, so it can stretch over the whole row.
        empty.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        empty.RectTransform.StretchToParent();
        empty.VerticalAlignment = VerticalAlign.Middle;

        var target = HudViews.Node(gridParent.Transform, "infoTarget");
        target.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(8, -8), Vector2.Zero);
        var guide = UIViews.AddClickingButton(world, root.Transform, "guide", GuideButtonSize, UIViews.Hex("#FFB300"), UIViews.White, 24);
        guide.GameObject.Transform.Find("label")!.GameObject.GetComponent<Label>()!.Text = "؟";
        UIViews.PlaceAt(guide.GameObject, new Vector2(0, 1), new Vector2(-GuideButtonSize.X / 2, GuideButtonSize.Y / 2));
        guide.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f);
        var creator = guide.GameObject.AddComponent<Consumable.Ui.Tutorial.Creator>();
        guide.OnClick.AddListener(creator.Create);
        manager.guide = creator;
        manager.infoAnimation = guide.GameObject.Transform;
        manager.infoTarget = target.Transform;
        manager.allItemsContainerParent = gridParent;
        manager.allItemsContainer = grid;
        manager.recentItemsContainer = recent;
        manager.recentEmpty = empty.GameObject;
        manager.tileTemplate = Tile;
        return manager;
    }

    /// <summary>One tile: background by kind, icon, cooldown overlay, price tag with its currency mark, and the end button.</summary>
    public static BackpackItem Tile(Transform parent)
    {
        var world = parent.World;
        var button = UIViews.AddClickingButton(world, parent, "BackpackItem", TileSize, UIViews.Hex("#455A64"), UIViews.White, 14);
        var go = button.GameObject;
        var item = go.AddComponent<BackpackItem>();
        button.OnClick.AddListener(item.Click);
        go.Transform.Find("label")!.GameObject.SetActive(false);
        item.bg = button.Image;

        var icon = HudViews.Node(go.Transform, "icon");
        icon.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(64, 64));
        item.icon = icon.GameObject.AddComponent<Image>();
        item.icon.RaycastTarget = false;

        var overlay = HudViews.Node(go.Transform, "cooldown");
        overlay.StretchToParent();
        var fill = overlay.GameObject.AddComponent<Image>();
        fill.Sprite = Square.Value;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        // Taps must pass through the overlay, because tapping a cooling effect is how the player
        // asks to stop it.
        fill.RaycastTarget = false;
        item.cooldownProgress = fill;
        item.cooldown = overlay.GameObject;
        overlay.GameObject.SetActive(false);

        var tag = HudViews.Node(go.Transform, "priceTag");
        tag.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-8, 30));
        var price = UIViews.AddLabel(world, tag.Transform, "priceText", 18, UIViews.White, bold: true);
        // Leaves the right end free for the currency mark. The tag is 96 - 8 = 88 wide, so the
        // text is 60 wide and spans 2 to 62, while the 20-wide mark spans 64 to 84.
        price.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-12, 0), new Vector2(-28, 0));
        price.VerticalAlignment = VerticalAlign.Middle;
        price.RaycastTarget = false;
        item.priceText = price;
        item.coin = Mark(tag.Transform, "coin", UIViews.Hex("#FFC124"));
        item.gem = Mark(tag.Transform, "gem", UIViews.Hex("#4FC3F7"));
        item.priceTag = tag.GameObject;

        var end = UIViews.AddClickingButton(world, go.Transform, "endButton", new Vector2(TileSize.X - 12, 30), UIViews.Hex("#E53935"), UIViews.White, 16);
        UIViews.PlaceAt(end.GameObject, new Vector2(0.5f, 0), new Vector2(0, 4));
        end.GameObject.Transform.Find("label")!.GameObject.GetComponent<Label>()!.Text = EndText;
        // The end button sends the same click as the tile; the view model decides from the
        // cooldown state whether it means buying or stopping.
        end.OnClick.AddListener(item.Click);
        item.endButton = end.GameObject;
        end.GameObject.SetActive(false);
        return item;
    }

    /// <summary>
    /// Both marks are built in the same spot, and `EnablePriceTag` shows the one that fits the
    /// currency.
    /// </summary>
    private static Image Mark(Transform parent, string name, Color color)
    {
        var mark = HudViews.Node(parent, name);
        mark.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(20, 20));
        var img = UIViews.Picture(mark.GameObject, Dot.Value, color);
        return img;
    }
}
