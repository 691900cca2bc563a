/*
 * Fills the shop's scrolling row with cards and runs the tab bar that moves along it.
 * Group.Initialize makes the cards of a section and, when the window opens on a skin, leaves that
 * card's rectangle in CategoryManager.selectionTarget. The shop-created signal then starts
 * CategoryManager.Init, which after one delay builds a tab per listed category and after a second
 * delay applies the opening mode. Groups, their scroll targets and the selection target therefore
 * have to be in place before those delays run out. Tab clicks come back through the callback given
 * to each ButtonCategory, and ScrollChange repaints the tabs from the content's position.
 */
using Game.Shop.Data;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // member names the window's contract gives

namespace Game.Shop;

/// <summary>One product section of the shop row: which card template, how many cards, its title and category.</summary>
public sealed class ShopSectionData
{
    /// <summary>
    /// Cards get the indices 0 to itemCount - 1; zero leaves the section with its title alone.
    /// </summary>
    public int itemCount;
    /// <summary>
    /// Template name handed to the installer's CreatePrefab; a name that yields no object makes
    /// Group.Initialize throw.
    /// </summary>
    public string item = "";
    public string name = "";
    public Category category;
}

/// <summary>The contract of every shop card.</summary>
public abstract class ShopItemBase : Behaviour
{
    /// <summary>
    /// Group awaits this before it makes the next card, and only afterwards connects OnScroll and
    /// reads GetItemId.
    /// </summary>
    public abstract Task Initialize(int index, RectTransform viewportRectTransform);
    public abstract void OnScroll(Vector2 position);
    public abstract void OnBuyClick();
    public abstract string GetItemId();
    public abstract void SetAsSelectionTarget();
}

/// <summary>The card templates of the shop's sections by name ("Coin", "Skin"), each made through the window's container.</summary>
public sealed class ShopCardTemplates
{
    /// <summary>
    /// Names are compared ordinally, so "coin" does not find "Coin".
    /// </summary>
    public Dictionary<string, Func<DiContainer, GameObject>> templates { get; } = new(StringComparer.Ordinal);
}

/// <summary>One group of the shop row: a product section, or (in a subclass) an entry button into another shop.</summary>
public class Group : Behaviour
{
    public ShopSectionData? data;
    public ScrollRect? scrollRect;
    public RectTransform? viewportRectTransform;
    [InjectOptional] public ShopWindowInstaller? installer;
    [InjectOptional] public ShopWindow.ShopInitialData? shopData;
    [InjectOptional] public CategoryManager? categoryManager;
    public Label? title;
    public Transform? parent;
    /// <summary>
    /// Holds the cards in index order; a card joins once its Initialize has completed.
    /// </summary>
    public readonly List<ShopItemBase> baseItems = [];
    /// <summary>
    /// The rectangle the tab bar scrolls to; CalculateTargetPosition throws for a listed category
    /// whose group has none.
    /// </summary>
    public RectTransform? shopCategoryRect;

    /// <summary>
    /// Without data this answers the enum's zero value. CalculateTargetPosition takes the first
    /// group whose answer matches, so a subclass with another meaning has to override it.
    /// </summary>
    public virtual Category GetCategory() => data?.category ?? default;

    public void SetShopCategoryRect(Transform target) => shopCategoryRect = target.GameObject.GetComponent<RectTransform>();

    public RectTransform? GetShopCategoryRect() => shopCategoryRect;

    /// <summary>Builds the section's cards one after the other, then marks the opening target among the skins.</summary>
    public async Task Initialize()
    {
        if (data is null) return;
        if (title is not null)
        {
            // Markup is switched off before the text is set, so tags in a name show as plain
            // characters.
            title.RichText = false;
            title.Text = data.name;
        }
        for (var i = 0; i < data.itemCount; i++)
        {
            // A missing installer ends in the same exception as an unknown template name.
            var go = installer?.CreatePrefab(data.item) ?? throw new InvalidOperationException($"The shop has no card template \"{data.item}\".");
            if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: true);
            var card = go.GetComponent<ShopItemBase>() ?? throw new InvalidOperationException($"The card template \"{data.item}\" has no card.");
            // Awaiting each card keeps them in order; an exception here leaves the remaining cards
            // unmade and the opening target unmarked.
            await card.Initialize(i, viewportRectTransform!);
            baseItems.Add(card);
            scrollRect?.OnValueChanged.AddListener(card.OnScroll);
        }
        // Runs after the loop because the ids are known only from initialised cards. An id that
        // matches none leaves selectionTarget as it was.
        if (shopData is { InitialMode: ShopInitialMode.TargetSkin } && data.category == Category.Skins)
        {
            var target = baseItems.FirstOrDefault(b => b.GetItemId() == shopData.TargetId);
            if (target is not null)
            {
                // Kept for CategoryManager.Select, which centres the row on it later, when the
                // layout has settled.
                if (categoryManager is not null) categoryManager.selectionTarget = target.GameObject.GetComponent<RectTransform>();
                target.SetAsSelectionTarget();
            }
        }
    }

    public sealed class Factory : PlaceholderFactory<ShopSectionData?, ScrollRect, RectTransform, Group>;
}

/// <summary>The tabs' list: one tab per entry, in this order.</summary>
public sealed class CategoryList
{
    public sealed class Data
    {
        public Category category;
        public string name = "";
    }

    /// <summary>
    /// List each category once: the manager keys tabs and positions by category, so a second entry
    /// would replace the first tab in its dictionary and the first would no longer be repainted.
    /// </summary>
    public List<Data> data = [];

    /// <summary>The shipped list: the two sections, titled as the sections are.</summary>
    public static CategoryList Shipped() => new()
    {
        data =
        [
            new Data { category = Category.Coins, name = ShopUIManager.CoinTitle },
            new Data { category = Category.Skins, name = ShopUIManager.SkinTitle },
        ],
    };
}

/// <summary>One tab of the shop's tab bar.</summary>
public sealed class ButtonCategory : Behaviour
{
    public static readonly Color SelectedLabel = new Color32(255, 202, 61, 255);
    public static readonly Color IdleLabel = new Color32(230, 230, 230, 255);

    public Label? nameLabel;
    public Image? image;
    public Button? button;
    [Inject] public Action<Category, bool>? onComplete;
    [Inject] public CategoryList.Data data = new();

    public bool IsSelected { get; private set; }

    protected override void Start()
    {
        if (nameLabel is not null) nameLabel.Text = data.name;
        button?.OnClick.AddListener(Click);
    }

    /// <summary>
    /// Passing false asks for the sliding move rather than the immediate jump.
    /// </summary>
    public void Click() => onComplete?.Invoke(data.category, false);

    public void Select() => Paint(true);

    public void DeSelect() => Paint(false);

    /// <summary>
    /// Changes only the image's alpha, 0.15 when selected and 0 when idle, so the tint set on the
    /// image survives.
    /// </summary>
    void Paint(bool selected)
    {
        IsSelected = selected;
        if (image is not null) image.Color = new Color(image.Color.R, image.Color.G, image.Color.B, selected ? 0.15f : 0f);
        if (nameLabel is not null) nameLabel.Color = selected ? SelectedLabel : IdleLabel;
    }

    public sealed class Factory : PlaceholderFactory<Action<Category, bool>, CategoryList.Data, ButtonCategory>;
}

/// <summary>
/// The shop window's tab bar: one tab per listed category, scrolling the row to a category's group, highlighting the
/// tab in view, and applying the window's opening mode once the sections are built.
/// </summary>
public sealed class CategoryManager : Behaviour
{
    public const float MoveSeconds = 0.3f;
    /// <summary>
    /// Waited twice in unscaled seconds: tabs appear 0.25 after Init and the opening mode follows
    /// 0.25 after that, even while game time stands still.
    /// </summary>
    public const float InitDelay = 0.25f;

    public Transform? parent;
    public RectTransform? contentPanel;
    public ScrollRect? scrollRect;
    [InjectOptional] public ShopWindow? shop;
    [InjectOptional] public ButtonCategory.Factory? factory;
    [InjectOptional] public CategoryList? categoryList;
    [InjectOptional] public ShopUIManager? uiManager;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public LoggerCore? log;
    /// <summary>
    /// The content's local position for each category, refreshed on every OnCategoryClick. Being
    /// non-empty also tells Init that the tabs exist.
    /// </summary>
    public readonly Dictionary<Category, Vector2> categoryPosition = [];
    public readonly Dictionary<Category, ButtonCategory> buttonCategories = [];
    public RectTransform? selectionTarget;

    private IDisposable? _created;
    /// <summary>
    /// Covers the wait before BuildTabs fills categoryPosition, so a repeated signal cannot
    /// schedule a second set of tabs.
    /// </summary>
    private bool _initStarted;

    private TweenManager TweenManager => UISystem.Get(World).Tweens;

    /// <summary>
    /// Without a signal bus nothing is subscribed, and Init has to be called directly.
    /// </summary>
    protected override void Start() => _created = signalBus?.Subscribe<GameEvents.Shop.OnShopCreated>(Init);

    protected override void OnDestroy() => _created?.Dispose();

    public void Init()
    {
        if (categoryPosition.Count > 0 || _initStarted || categoryList is null || factory is null) return;
        _initStarted = true;
        TweenManager.DelayedCall(InitDelay, BuildTabs, TimeKind.Unscaled).SetLink(this);
    }

    void BuildTabs()
    {
        foreach (var entry in categoryList!.data)
        {
            var tab = factory!.Create(OnCategoryClick, entry);
            if (parent is not null) tab.Transform.SetParent(parent, worldPositionStays: false);
            categoryPosition[entry.category] = CalculateTargetPosition(entry.category);
            buttonCategories[entry.category] = tab;
        }
        TweenManager.DelayedCall(InitDelay, TriggerSelectionHandler, TimeKind.Unscaled).SetLink(this);
    }

    /// <summary>Applies the opening mode after the frame's layout; an opening the row cannot place opens as the default.</summary>
    public void TriggerSelectionHandler() => _ = Select();

    async Task Select()
    {
        await World.Loop.EndOfFrame();
        // The delayed calls are linked to this object but the await is not, so the window may have
        // gone by the time it resumes.
        if (IsDestroyed) return;
        var data = shop?.GetShopData() ?? ShopWindow.ShopInitialData.Default;
        switch (data.InitialMode)
        {
            case ShopInitialMode.TargetSkin:
                // With no target this does nothing; the row stays put and only the highlight is
                // updated below.
                ScrollToItem(selectionTarget);
                break;
            case ShopInitialMode.Category when categoryPosition.ContainsKey(data.Category):
                OnCategoryClick(data.Category, false);
                // Returns early because the slide calls ScrollChange itself on arrival; calling it
                // now would highlight the tab for the old position.
                return;
            case ShopInitialMode.Category:
            case ShopInitialMode.TargetGem:
                (log ?? Logger.Shared).Log("warning: " + $"[Shop] the window has no section for {data.InitialMode} {data.Category}; it opens as the default");
                break;
        }
        ScrollChange();
    }

    /// <summary>
    /// With isInit the content jumps to the position in x and y and the highlight follows at once;
    /// otherwise only x slides, for MoveSeconds.
    /// </summary>
    public void OnCategoryClick(Category category, bool isInit)
    {
        // Measured again on each call, since cards or sizes may have changed the layout since the
        // tabs were built.
        if (categoryList is not null)
            foreach (var entry in categoryList.data) categoryPosition[entry.category] = CalculateTargetPosition(entry.category);
        if (contentPanel is null || !categoryPosition.TryGetValue(category, out var position)) return;
        if (isInit)
        {
            contentPanel.LocalPosition = new Vector3(position.X, position.Y, 0);
            ScrollChange();
            return;
        }
        contentPanel.Transform.DOLocalMoveX(position.X, MoveSeconds).SetLink(this).OnComplete(ScrollChange);
    }

    /// <summary>The content position that brings the category's group into view; the layout is brought up to date first.</summary>
    public Vector2 CalculateTargetPosition(Category category)
    {
        var group = uiManager?.GetGroupList().FirstOrDefault(g => g.GetCategory() == category)
                    ?? throw new InvalidOperationException($"The shop window has no group for the listed category {category}.");
        var target = group.GetShopCategoryRect() ?? throw new InvalidOperationException($"The group of {category} has no scroll target.");
        UISystem.Get(World).UpdateCanvases();
        // A scroll view without a separate viewport is measured by its own rectangle.
        var viewport = scrollRect?.Viewport ?? scrollRect?.GameObject.GetComponent<RectTransform>()
                       ?? throw new InvalidOperationException("The tab bar has no scroll view.");
        return TargetPosition(viewport, target);
    }

    /// <summary>
    /// With a 1000 wide viewport at x 0 and a 400 wide target at x 1500, x is 500 - 1500 - 200 =
    /// -1200. Groups further right thus get smaller values, the order ScrollChange relies on.
    /// </summary>
    public static Vector2 TargetPosition(RectTransform viewport, RectTransform target) => new(
        viewport.Width * 0.5f - (viewport.LocalPosition.X + target.LocalPosition.X) - target.Width * 0.5f,
        -(viewport.LocalPosition.Y + target.LocalPosition.Y));

    /// <summary>Highlights the tab of the group in view: the greatest x still left of the content, else the greatest.</summary>
    public void ScrollChange()
    {
        if (contentPanel is null) return;
        var x = contentPanel.LocalPosition.X;
        Category? picked = null;
        // Goes from the leftmost group to the right. With positions 0 and -1200 and tabs 100 wide,
        // content at -50 picks the first (-100 < -50), and at -600 the second (-1300 < -600). The
        // width is the tab's, not the group's.
        foreach (var (category, position) in categoryPosition.OrderByDescending(p => p.Value.X))
        {
            // Remembers the greatest position as the fallback: in the same example, content at
            // -1400 passes neither test and the first category is picked.
            picked ??= category;
            var width = buttonCategories.TryGetValue(category, out var tab) && tab.GameObject.GetComponent<RectTransform>() is { } r ? r.Width : 0;
            if (position.X - width < x)
            {
                picked = category;
                break;
            }
        }
        // All tabs are cleared first so that at most one stays highlighted; with no positions,
        // none is.
        foreach (var tab in buttonCategories.Values) tab.DeSelect();
        if (picked is { } p && buttonCategories.TryGetValue(p, out var selected)) selected.Select();
    }

    public void SetSelectionTarget(RectTransform? target) => selectionTarget = target;

    public void ScrollToItem(RectTransform? target)
    {
        if (target is not null && scrollRect is not null) CenterOnItem(scrollRect, target);
    }

    /// <summary>Centres the row on <paramref name="target"/>; a row narrower than its viewport sits in the middle. Returns the position set.</summary>
    public static float CenterOnItem(ScrollRect? scrollRect, RectTransform? target)
    {
        // Nothing to centre: the current position is returned unchanged, or 0 without a scroll
        // view.
        if (scrollRect?.Content is not { } content || target is null) return scrollRect?.HorizontalNormalizedPosition ?? 0;
        var ui = UISystem.Get(scrollRect.World);
        // Sizes and bounds below are read from the layout, so pending changes are applied first.
        ui.UpdateCanvases();
        var viewport = scrollRect.Viewport ?? scrollRect.GameObject.GetComponent<RectTransform>()!;
        var bounds = RectTransformUtility.CalculateRelativeRectTransformBounds(content, target);
        var p = NormalisedCentre(bounds.Center.X, content.Width, content.Pivot.X, viewport.Width);
        scrollRect.HorizontalNormalizedPosition = p;
        // Applied again after the move, before Select goes on to ScrollChange, which reads the
        // content's position.
        ui.UpdateCanvases();
        return p;
    }

    /// <summary>
    /// The centre is measured from the content's pivot, so width times pivot turns it into a
    /// distance from the left edge. Content 3000 wide with pivot 0.5, centre 200 and viewport 1000
    /// gives (200 + 1500 - 500) / 2000 = 0.6. Targets near either end are clamped to 0 or 1.
    /// </summary>
    public static float NormalisedCentre(float centreX, float contentWidth, float contentPivotX, float viewportWidth)
    {
        var span = contentWidth - viewportWidth;
        // Also keeps the division below from a zero span when content and viewport are equally
        // wide.
        if (span <= 0) return 0.5f;
        return Math.Clamp((centreX + contentWidth * contentPivotX - viewportWidth * 0.5f) / span, 0f, 1f);
    }
}
