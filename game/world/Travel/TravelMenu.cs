/*
 * Lets the player pick a city server and travel there, on a free ticket or for coins. The menu
 * subscribes to the repository's city list and rebuilds its tickets whenever a list arrives; a
 * ticket whose toggle turns on calls back into OnSelectTicket, which decides the message, the
 * price row and whether Apply is enabled. The two VIP flags belong to the menu and are handed to
 * the tickets, so their signs follow the subscription without a rebuild. Apply reads the stored
 * selection and then uses the free ticket, offers to sell the missing coins, or sends the REST
 * request and changes city once it succeeds.
 */
using Game.Backend.Rest;
using Game.Net;
using Game.Shop;
using Game.UI.Snacks;

#pragma warning disable IDE1006 // the menu template's member names

namespace Game.World;

/// <summary>
/// The train station's menu: every city server with its population, the ticket price or the free ticket, and the
/// VIP subscription where a full city may be entered with it. Apply pays for the ticket and changes city.
/// </summary>
public sealed class TravelMenu : Modal
{
    public const string DataSource = "buy_train_ticket";
    public const string AlreadyInMapMessage = "این شهری هست که داخلش حضور داری.";
    public const string MapIsFullMessage = "ظرفیت این شهر تکمیله، شهرهای دیگه رو انتخاب کن.";
    public const string PurchaseVipMessage = "شهر شلوغه! اما با اشتراک ویژه، همیشه صندلی رزرو شده داری. 😎";
    public const string RefreshErrorMessage = "لطفا دوباره تلاش کنید";
    public const string TravelErrorMessage = "خطا در دریافت اطلاعات لطفا دوباره امتحان کنید.";
    public const string FreeTicketText = "رایگان!";
    public const string TravelEndpoint = "api/map/travel/";

    /// <summary>
    /// Holds a city id, not a position in items: it is compared with CityData's cityId and sent as
    /// the travel target.
    /// </summary>
    public uint selectedCityIndex;
    public int serverCapacity;
    /// <summary>
    /// Both flags start false, so a full city stays closed until the subscription check has
    /// answered. Tickets subscribe to these same objects, which the menu disposes with itself.
    /// </summary>
    public readonly ReactiveProperty<bool> vipSubscriptionAvailable = new(false);
    public readonly ReactiveProperty<bool> hasVipSubscription = new(false);
    public readonly List<TicketItem> items = [];

    public RectTransform? ticketsParent;
    public Label? travelCostText;
    public GameObject? coinIcon;
    public GameObject? freeIcon;
    public Label? messageText;
    public GameObject? cannotTravelGroup;
    public GameObject? travelCostGroup;
    public RectTransform? travelCostRow;
    public ToggleGroup? toggleGroup;
    public Button? cancelButton;
    public Button? applyButton;
    public Button? purchaseVipButton;
    public GameObject? loadingIndicator;

    [InjectOptional] public CityRepository? cityRepository;
    [InjectOptional] public ICityChanger? connector;
    [InjectOptional] public Wallet? wallet;
    [InjectOptional] public BuyCoinModal.Factory? buyCoinFactory;
    [InjectOptional] public BuySubscriptionModal.Factory? buySubscriptionFactory;
    [InjectOptional] public ISubscriptionRepository? subscriptions;
    [InjectOptional] public IApiHandler? api;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public TicketItem.Factory? ticketFactory;

    private IDisposable? _listSubscription;
    private IDisposable? _activeSubscription;
    /// <summary>
    /// Raised only around the paid request; the free path finishes without an await and does not
    /// need it.
    /// </summary>
    private bool _travelling;

    public sealed class Factory : PlaceholderFactory<TravelMenu>;

    /// <summary>The refresh and the subscription check started with the menu; tests await them.</summary>
    public Task? Refresh { get; private set; }
    public Task? SubscriptionCheck { get; private set; }

    /// <summary>The travel operation of the latest accepted Apply.</summary>
    public Task? Travel { get; private set; }

    /// <summary>Whether a travel request is in flight (Apply is ignored meanwhile).</summary>
    public bool IsTravelling => _travelling;

    protected override void Start()
    {
        base.Start();
        // The base start may already have closed or destroyed the menu; subscribing after that
        // would tie a dead menu to the repository.
        if (IsDestroyed || IsClosing) return;
        cancelButton?.OnClick.AddListener(CloseModal);
        applyButton?.OnClick.AddListener(OnApplyButtonClicked);
        purchaseVipButton?.OnClick.AddListener(OpenSubscriptionPurchaseModal);
        // Hidden until a selection shows that the feature is available and the city is not the
        // current one.
        purchaseVipButton?.GameObject.SetActive(false);
        if (cityRepository is { } repository)
        {
            if (repository.CityServers.CurrentValue.Length == 0) loadingIndicator?.SetActive(true);
            // A reactive property hands its current value to a new subscriber, so a list loaded
            // earlier fills the menu here, before the refresh below has answered.
            _listSubscription = repository.CityServers.Subscribe(OnCityDataChanged);
        }
        // Both background tasks take the menu's lifetime token and check it after their await,
        // because the player can close the menu before the answers arrive.
        var token = LifetimeToken;
        Refresh = RefreshCityList(token);
        SubscriptionCheck = CheckSubscriptionAvailable(token);
    }

    protected override void OnDestroy()
    {
        // Subscriptions go before the flags: a late subscription change would otherwise write to a
        // flag that is already disposed. Either may be null if the menu ended before it was bound.
        _listSubscription?.Dispose();
        _activeSubscription?.Dispose();
        vipSubscriptionAvailable.Dispose();
        hasVipSubscription.Dispose();
        base.OnDestroy();
    }

    /// <summary>
    /// Uses only the success or failure of the refresh; the tickets are built from what the
    /// CityServers subscription delivers. Without a repository there is nothing to refresh, and the
    /// menu stays open.
    /// </summary>
    private async Task RefreshCityList(CancellationToken token)
    {
        if (cityRepository is null) return;
        var ok = await cityRepository.RefreshCityServers();
        // A failure that arrives after the menu is gone must not raise a snack about it.
        if (ok || token.IsCancellationRequested || IsDestroyed) return;
        ShowInitErrorAndDestroy();
    }

    private void ShowInitErrorAndDestroy()
    {
        snackFactory?.Create(new NormalSnackData { Body = RefreshErrorMessage });
        CloseModal();
    }

    /// <summary>
    /// Ends with the flags still false when there is no subscription repository or the feature is
    /// not offered, so only cities with room can be travelled to.
    /// </summary>
    private async Task CheckSubscriptionAvailable(CancellationToken token)
    {
        if (subscriptions is null) return;
        var available = await subscriptions.IsFeatureAvailable(SubscriptionFeatures.OversizeTravel);
        // The flags are disposed in OnDestroy, so an answer that comes later must not touch them.
        if (token.IsCancellationRequested || IsDestroyed) return;
        // Set before binding, because binding can call OnSubscriptionChanged at once, and
        // OnSelectTicket then reads this flag.
        vipSubscriptionAvailable.Value = available;
        if (available) BindSubscription();
    }

    private void BindSubscription()
    {
        if (subscriptions is null) return;
        _activeSubscription = subscriptions.ActiveSubscription.Subscribe(OnSubscriptionChanged);
    }

    private void OnSubscriptionChanged(ServerData.AssetResource? active)
    {
        if (active is null || subscriptions is null || IsDestroyed) return;
        hasVipSubscription.Value = subscriptions.IsFeatureActive(SubscriptionFeatures.OversizeTravel);
        // Runs the present selection again so that the message, the VIP button and Apply match the
        // new flag. The tickets' toggles stay as they are.
        OnSelectTicket(selectedCityIndex);
    }

    private void OnCityDataChanged(CityServerData[] servers)
    {
        if (IsDestroyed) return;
        UpdateCityList(servers);
    }

    /// <summary>
    /// Replaces the whole set of tickets for each list received; there is no merging with the
    /// tickets already shown.
    /// </summary>
    private void UpdateCityList(CityServerData[] servers)
    {
        loadingIndicator?.SetActive(false);
        if (cityRepository is null) return;
        // Read before any ticket is made: the tickets get this number, and OnSelectTicket compares
        // populations with it.
        serverCapacity = cityRepository.GetCapacity();
        // Each new list moves the selection back to the city the player is in. That city's ticket
        // then selects itself in its own Start, which refreshes the rest of the menu.
        selectedCityIndex = cityRepository.CityData.CurrentValue.cityId;
        ClearAllItem();
        try
        {
            foreach (var server in servers)
            {
                var data = new TicketItem.TravelTicketData(server.Id, server.population, serverCapacity, toggleGroup,
                    server.Id == cityRepository.CityData.CurrentValue.cityId, vipSubscriptionAvailable, hasVipSubscription);
                // A missing factory throws inside the try, so it is logged here and does not
                // escape into the repository's notification. Any failure ends the loop; tickets
                // added before it stay in the list.
                var item = (ticketFactory ?? throw new InvalidOperationException("no ticket factory is bound")).Create(data, this);
                // With worldPositionStays false the ticket keeps its local placement and scale
                // under the new parent, which a layout needs.
                item.Transform.SetParent(ticketsParent?.Transform, worldPositionStays: false);
                items.Add(item);
            }
        }
        catch (Exception e)
        {
            Logger.LogError(new InvalidOperationException(e.Message + "\n" + e.StackTrace));
        }
    }

    /// <summary>
    /// The list is emptied after the objects are destroyed, so the next build starts from nothing.
    /// Tickets that are already gone are skipped.
    /// </summary>
    private void ClearAllItem()
    {
        foreach (var item in items)
            if (item is { IsDestroyed: false }) EngineObject.Destroy(item.GameObject);
        items.Clear();
    }

    /// <summary>A ticket's toggle turned on: shows what a travel to that city would be.</summary>
    public void OnSelectTicket(uint cityId)
    {
        if (IsDestroyed || cityRepository is null) return;
        // Stored before anything is worked out, since Apply takes its target from here.
        selectedCityIndex = cityId;
        var server = Array.Find(cityRepository.CityServers.CurrentValue, s => s.Id == cityId);
        // A city absent from the list counts as having population 0, which makes it not full for
        // any positive capacity.
        var population = server?.population ?? 0;
        var isCurrent = cityId == cityRepository.CityData.CurrentValue.cityId;
        var full = population >= serverCapacity;
        // With a capacity of 50, a city of 49 is open to everyone and one of 50 only when both VIP
        // flags are true. The current city is refused whatever its population.
        var canTravel = !isCurrent && (!full || (vipSubscriptionAvailable.Value && hasVipSubscription.Value));
        UpdateTravelUIVisibility(canTravel);
        purchaseVipButton?.GameObject.SetActive(vipSubscriptionAvailable.Value && !isCurrent);
        UpdateTravelMessageText(isCurrent, full);
        UpdateTravelCostUI();
    }

    /// <summary>Whether Apply would travel now to the selected city.</summary>
    public bool CanTravel => travelCostGroup is { ActiveSelf: true };

    /// <summary>
    /// The active state of travelCostGroup is also the stored decision: CanTravel reads it, and
    /// both the click handler and SetTravelling rely on CanTravel. If that group is not assigned,
    /// Apply does nothing.
    /// </summary>
    private void UpdateTravelUIVisibility(bool canTravel)
    {
        cannotTravelGroup?.SetActive(!canTravel);
        travelCostGroup?.SetActive(canTravel);
        // The in-flight check keeps Apply disabled when the player selects another ticket during a
        // request.
        if (applyButton is not null) applyButton.Interactable = canTravel && !_travelling;
    }

    /// <summary>
    /// The first match wins: current city, then the subscription offer where it is available and
    /// not held, then a full city. If none matches, the old text remains, but then travel is
    /// possible and cannotTravelGroup has just been hidden.
    /// </summary>
    private void UpdateTravelMessageText(bool isCurrent, bool full)
    {
        if (messageText is null) return;
        if (isCurrent) messageText.Text = AlreadyInMapMessage;
        else if (vipSubscriptionAvailable.Value && !hasVipSubscription.Value) messageText.Text = PurchaseVipMessage;
        else if (full) messageText.Text = MapIsFullMessage;
    }

    private void UpdateTravelCostUI()
    {
        var cost = cityRepository?.TravelCost ?? 0;
        if (travelCostText is not null) travelCostText.Text = cost == 0 ? FreeTicketText : cost.ToString(CultureInfo.InvariantCulture);
        coinIcon?.SetActive(cost > 0);
        freeIcon?.SetActive(cost == 0);
        // The text and the icons have just changed the row's width, so it is laid out at once and
        // does not show a stale arrangement first.
        if (travelCostRow is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(travelCostRow);
    }

    /// <summary>
    /// Reached from the cancel button and from a failed refresh; the guard drops a call once the
    /// menu is closing or destroyed.
    /// </summary>
    public void CloseModal()
    {
        if (IsDestroyed || IsClosing) return;
        Destroy();
    }

    public void OpenSubscriptionPurchaseModal() => buySubscriptionFactory?.Create(BuySubscriptionModal.Source.OverSizeTravel);

    /// <summary>Apply: one travel operation at a time.</summary>
    public void OnApplyButtonClicked()
    {
        if (_travelling || IsDestroyed || !CanTravel) return;
        // An async method runs up to its first await before it returns, so on the paid path the
        // in-flight flag is already raised here and a second click is refused.
        Travel = TravelAsync();
        Travel.Forget();
    }

    private async Task TravelAsync()
    {
        if (cityRepository is null || connector is null) return;
        // Copied before the await: the player can select another ticket meanwhile, and the city
        // paid for must be the city entered.
        var target = selectedCityIndex;
        var cost = cityRepository.TravelCost;
        if (cost == 0)
        {
            // The free ticket is good for one travel.
            var hadFree = cityRepository.HasFreeTicket;
            // Spent before the change of city and put back to its earlier value if ChangeCity
            // throws, so a failed travel does not use the ticket up. The rethrown error ends in
            // the Travel task.
            cityRepository.HasFreeTicket = false;
            try { connector.ChangeCity(target); }
            catch
            {
                cityRepository.HasFreeTicket = hadFree;
                throw;
            }
            return;
        }
        // Without a wallet the player counts as having no coins, and the full price is reported as
        // missing.
        var coins = wallet?.GetCurrencies().coins ?? 0;
        if (coins < cost)
        {
            // A price of 100 with 30 coins asks for 70; having exactly the price goes on to the
            // request.
            OnNotEnoughCoin((int)(cost - coins));
            return;
        }
        SetTravelling(true);
        try
        {
            // A missing client throws inside the try so that the finally block still lowers the
            // in-flight flag.
            var response = await (api ?? throw new InvalidOperationException("no REST client is bound"))
                .GetDataAsync<object>(TravelEndpoint + target.ToString(CultureInfo.InvariantCulture));
            if (response.ResponseCode is >= 200 and <= 299)
            {
                // The city changes only after a 2xx answer to the travel request.
                connector.ChangeCity(target);
                return;
            }
            snackFactory?.Create(new NormalSnackData { Body = TravelErrorMessage });
        }
        finally
        {
            SetTravelling(false);
        }
    }

    private void SetTravelling(bool travelling)
    {
        // The flag is set even on a destroyed menu, which ChangeCity may have left behind by the
        // time finally runs; only the button needs a live menu.
        _travelling = travelling;
        if (IsDestroyed) return;
        if (applyButton is not null) applyButton.Interactable = !travelling && CanTravel;
    }

    private void OnNotEnoughCoin(int missing)
    {
        if (buyCoinFactory is null) return;
        var modal = buyCoinFactory.Create(missing, DataSource, null);
        if (applyButton is not null) modal.Transform.SetParent(applyButton.Transform, worldPositionStays: false);
    }
}

/// <summary>One city's ticket in the travel menu.</summary>
public sealed class TicketItem : Behaviour
{
    /// <summary>What the menu gives each ticket.</summary>
    public sealed record TravelTicketData(uint cityId, int population, int capacity, ToggleGroup? toggleGroup, bool isInCity,
        ReadOnlyReactiveProperty<bool> vipSubscriptionAvailable, ReadOnlyReactiveProperty<bool> hasVipSubscription);

    public TravelTicketData? data;
    public TravelMenu? menu;
    public Label? cityNameText;
    public Label? populationText;
    public Image? cityImage;
    public Image? background;
    public Toggle? toggle;
    public Image? populationIndicator;
    public Color pLowColor = UIViews.Hex("#2E7D32");
    public Color pMedColor = UIViews.Hex("#EF8F00");
    public Color pHighColor = UIViews.Hex("#C62828");
    public GameObject? fullCapacitySign;
    public GameObject? fullVipCapacitySign;
    public GameObject? vipSign;

    [InjectOptional] public LocationResolver? locations;
    [InjectOptional] public Platform.Content.Runtime.BuiltInResources? builtIn;

    private IDisposable? _available;
    private IDisposable? _held;

    public sealed class Factory : PlaceholderFactory<TravelTicketData, TravelMenu, TicketItem>;

    /// <summary>
    /// The same rule as the menu's own check, where reaching the capacity already counts as full,
    /// but on the numbers given when the ticket was made. A ticket without data is never full.
    /// </summary>
    public bool IsFull => data is { } d && d.population >= d.capacity;

    /// <summary>The indicator's colour: low below half the capacity, high when full, medium between.</summary>
    public static Color PopulationColor(int population, int capacity, Color low, Color medium, Color high) =>
        population < capacity / 2 ? low : population < capacity ? medium : high;

    /// <summary>Population first, then capacity: a digit run keeps its slash left to right.</summary>
    public static string PopulationText(int population, int capacity) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", population, capacity);

    protected override void Start() => SetValuesOnCreate();

    /// <summary>
    /// The order matters from the toggle group on: group, signs, silent reset, listener, and last
    /// the selection of the current city, which needs all of them in place.
    /// </summary>
    private void SetValuesOnCreate()
    {
        if (data is not { } d) return;
        if (locations is not null)
        {
            locations.GetCityMapInfo(d.cityId, out var info, out var index);
            if (cityNameText is not null) cityNameText.Text = info.GetMapDisplayNameWithIndex(index);
            SetPicture(cityImage, info.imageSpr, preserveAspect: true);
            SetPicture(background, info.bgSpr, preserveAspect: false);
        }
        if (toggle is not null) toggle.Group = d.toggleGroup;
        // With a capacity of 50, up to 24 gives the low colour, 25 to 49 the medium and 50 or more
        // the high. The half is an integer division, so 51 also splits at 25.
        var color = PopulationColor(d.population, d.capacity, pLowColor, pMedColor, pHighColor);
        if (populationText is not null)
        {
            populationText.Text = PopulationText(d.population, d.capacity);
            populationText.Color = color;
        }
        if (populationIndicator is not null) populationIndicator.Color = color;
        // Each subscription delivers its current value at once, which sets the signs' first state;
        // later changes come through the same handlers.
        _available = d.vipSubscriptionAvailable.Subscribe(OnSubscriptionAvailabilityChange);
        _held = d.hasVipSubscription.Subscribe(OnSubscriptionChange);
        if (toggle is not null)
        {
            // Clears whatever state the template was saved with, before the listener exists and
            // without an event, so making a ticket selects nothing by itself.
            toggle.SetIsOnWithoutNotify(false);
            // Turning off is ignored: when one ticket is chosen the group turns the previous one
            // off, and only the chosen one should report.
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on) menu?.OnSelectTicket(d.cityId);
            });
        }
        if (!d.isInCity) return;
        Transform.SetAsFirstSibling();
        // Going from off to on fires the listener above, which calls OnSelectTicket; a ticket
        // without a toggle has to call it directly.
        if (toggle is not null) toggle.IsOn = true;
        else menu?.OnSelectTicket(d.cityId);
    }

    /// <summary>
    /// The preserveAspect argument also tells the two pictures apart: true for the opaque city
    /// image, false for the faint background. With no key or no resources the image keeps its
    /// template look, and a failed load is logged without stopping the rest of the ticket.
    /// </summary>
    private void SetPicture(Image? image, string? key, bool preserveAspect)
    {
        if (image is null || string.IsNullOrEmpty(key) || builtIn is null) return;
        try
        {
            image.Sprite = Game.UI.UIViews.Art(builtIn, key);
            image.PreserveAspect = preserveAspect;
            // A background stays faint under the ticket's text.
            image.Color = preserveAspect ? Color.White : new Color(1, 1, 1, 0.45f);
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    private void OnSubscriptionAvailabilityChange(bool available) => vipSign?.SetActive(available && IsFull);

    /// <summary>
    /// A full city shows exactly one of the two signs, depending on whether the subscription is
    /// held; a city with room shows neither.
    /// </summary>
    private void OnSubscriptionChange(bool held)
    {
        fullVipCapacitySign?.SetActive(held && IsFull);
        fullCapacitySign?.SetActive(!held && IsFull);
    }

    protected override void OnDestroy()
    {
        // The flags belong to the menu, which outlives its tickets whenever the list is rebuilt,
        // so a ticket must let go of them itself.
        _available?.Dispose();
        _held?.Dispose();
    }
}
