/*
 * Lets a player wish for shop items within a daily quota. Repository joins the backend's list, the
 * configured quota and the time module's UTC clock into reactive values, and WishVM passes them to
 * the shops and screens. A wish runs from WishVM.Wish through a confirmation to Repository.Wish,
 * which posts it, publishes the answer, for which WishVM opens a result page, and fetches the list
 * again. Entries that fetch adds reach the wish buttons through WishList. Repository and WishVM
 * both need Initialize first, and Installer binds them only when what they need is there.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Cosmetics;
using Game.Shop;
using Game.UI.Dialogs;
using Newtonsoft.Json;
using Platform.Core.Collections;
using Platform.Engine.WorldInput;
using ShopCategory = Game.Shop.Data.Category;

#pragma warning disable IDE1006 // record and template member names

namespace Game.Progression.LiveEvents;

public static partial class Wishlist
{
    public static class Model
    {
        public const string Endpoint = "api/user/wishes";
        public const string MissingQuotaLine = "[Wishlist] Remote config key 'wishes_per_day' is missing; wishing is disabled.";

        /// <summary>The list fetch: every 3 s, at most 10 retries.</summary>
        public static RetryOptions FetchRetry() => new() { Strategy = RetryStrategy.FixedDelay, Delay = TimeSpan.FromSeconds(3), MaxRetries = 10, Jitter = false };

        /// <summary>One wish the backend keeps.</summary>
        public sealed class Data
        {
            /// <summary>
            /// Identifies a wish when Sync compares the lists; the other members are not compared.
            /// </summary>
            [JsonProperty("id")] public int id { get; set; }
            /// <summary>
            /// Held as text, so an unreadable time costs no more than the quota count: the wish
            /// stays in the list but uses up nothing.
            /// </summary>
            [JsonProperty("created_at")] public string? created_at { get; set; }
            [JsonProperty("wishable")] public Grantable? Wish { get; set; }

            /// <summary>The creation time in UTC; none when it does not parse.</summary>
            [JsonIgnore]
            public DateTime? CreatedAt => DateTime.TryParse(created_at, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at) ? at : null;
        }

        public sealed class WishPostData
        {
            [JsonProperty("wishable_id")] public int wishableId { get; set; }
        }

        /// <summary>The answer to the last wish, whatever its status.</summary>
        public sealed record WishResponse(ApiResponse Response);

        /// <summary>Wishes made on the current UTC day against the daily quota.</summary>
        public static class WishQuota
        {
            /// <summary>
            /// Date compares calendar days without converting zones, so both sides must be UTC. A
            /// wish made at 23:50 UTC no longer counts at 00:10.
            /// </summary>
            public static int UsedToday(IEnumerable<DateTime> wishTimesUtc, DateTime utcNow) => wishTimesUtc.Count(t => t.Date == utcNow.Date);

            /// <summary>
            /// Floored at 0: with 5 wishes made and a quota lowered to 3 it gives 0, not -2.
            /// </summary>
            public static int Remaining(IEnumerable<DateTime> wishTimesUtc, DateTime utcNow, int wishesPerDay) =>
                Math.Max(0, wishesPerDay - UsedToday(wishTimesUtc, utcNow));
        }

        public interface IRepository
        {
            bool CanWish();
            ObservableList<Data> WishList { get; }
            ReadOnlyReactiveProperty<bool> Freeze { get; }
            ReadOnlyReactiveProperty<bool> Active { get; }
            ReadOnlyReactiveProperty<int> RemainingWishes { get; }
            ReadOnlyReactiveProperty<WishResponse?> WishResponse { get; }
            void ActivateWish();
            void RefreshQuota();
            Task Wish(int id);
        }

        /// <summary>
        /// The player's wishes from the backend, the daily quota from remote configuration counted on the server's UTC
        /// date, and the wish request. On the city server it only follows the switch.
        /// </summary>
        public sealed class Repository : IRepository, IInitializable, IDisposable
        {
            private readonly OrmundManager _remote;
            private readonly IApiHandler _api;
            /// <summary>
            /// Without a time module, or before it is initialized, the quota is not worked out and
            /// RemainingWishes keeps its value, 0 at the start.
            /// </summary>
            private readonly TimeModule? _time;
            private readonly bool _isServer;
            private int wishesPerDay;
            /// <summary>
            /// A pass for one CanWish call, set by ActivateWish.
            /// </summary>
            private bool openedFromCabin;
            private IDisposable? timeReadySubscription;
            private readonly ObservableList<Data> wishList = new();
            private readonly ReactiveProperty<bool> freeze = new(false);
            private readonly ReactiveProperty<bool> active = new(false);
            private readonly ReactiveProperty<int> remainingWishes = new(0);
            private readonly ReactiveProperty<WishResponse?> wishResponse = new(null);

            [Inject]
            public Repository(OrmundManager remote, IApiHandler api, [InjectOptional] TimeModule? time = null)
                : this(remote, api, time, GetMultiplayerType.IsServer()) { }

            public Repository(OrmundManager remote, IApiHandler api, TimeModule? time, bool isServer)
            {
                _remote = remote;
                _api = api;
                _time = time;
                _isServer = isServer;
            }

            /// <summary>The last list fetch, for tests to await.</summary>
            public Task? Fetching { get; private set; }

            public ObservableList<Data> WishList => wishList;
            public ReadOnlyReactiveProperty<bool> Freeze => freeze;
            public ReadOnlyReactiveProperty<bool> Active => active;
            public ReadOnlyReactiveProperty<int> RemainingWishes => remainingWishes;
            public ReadOnlyReactiveProperty<WishResponse?> WishResponse => wishResponse;

            public void Initialize()
            {
                // Subscribed before Fetched is checked: a configuration that has already arrived
                // is read below, and a later one comes through the events. Method groups rather
                // than lambdas let Dispose remove the same handlers.
                _remote.OnFetchCompleted += ReadActive;
                _remote.OnRemoteConfigChanged += ReadActive;
                _remote.OnFetchCompleted += ReadQuota;
                _remote.OnRemoteConfigChanged += ReadQuota;
                if (_remote.Fetched)
                {
                    ReadActive();
                    ReadQuota();
                }
                if (_isServer) return;
                // Until the clock is ready RefreshQuota returns at once, so a quota read earlier
                // takes effect here.
                timeReadySubscription = _time?.Initialized.Subscribe(ready => { if (ready) RefreshQuota(); });
                Fetching = Fetch();
            }

            private void ReadActive() => active.Value = _remote.VariableExist(OrmundKeys.WishActive) && Try(() => _remote.GetBoolData(OrmundKeys.WishActive));

            private void ReadQuota()
            {
                if (_isServer) return;
                // An unreadable value gives 0 through Try, the same as a missing key but without
                // the log line; with 0, RemainingWishes is 0 and wishing stops.
                if (_remote.VariableExist(OrmundKeys.WishesPerDay)) wishesPerDay = Try(() => _remote.GetIntData(OrmundKeys.WishesPerDay));
                else
                {
                    wishesPerDay = 0;
                    Logger.Log(MissingQuotaLine);
                }
                RefreshQuota();
            }

            /// <summary>
            /// Turns a value of the wrong type into the type's default, false or 0 for the two
            /// reads here. Other exceptions go on to the caller.
            /// </summary>
            private static T Try<T>(Func<T> read)
            {
                try { return read(); }
                catch (Exception e) when (e is InvalidCastException or NullReferenceException) { return default!; }
            }

            private async Task Fetch()
            {
                try
                {
                    // A failed or empty answer leaves the list as it was. Exceptions end in the
                    // log, because Initialize and Wish start this without awaiting it.
                    var answer = await _api.GetDataAsync<List<Data>>(Endpoint, FetchRetry());
                    if (!answer.IsSucceed() || answer.Result?.data is not { } server) return;
                    // The list first, since the quota is counted from its times.
                    Sync(server);
                    RefreshQuota();
                }
                catch (Exception e)
                {
                    Logger.LogError(e);
                }
            }

            /// <summary>A local wish the server lacks rebuilds the list from the server's; new ones are appended in its order.</summary>
            private void Sync(List<Data> server)
            {
                // Clearing makes observers hear an add for each server entry again. Local 1, 2
                // against server 1, 2, 3 adds just 3; local 1, 2 against server 2, 3 clears and
                // adds both 2 and 3.
                if (wishList.Any(w => server.All(s => s.id != w.id))) wishList.Clear();
                // Entries are matched by id alone, so one already held keeps its old content, and
                // an id repeated by the server is added once.
                foreach (var s in server)
                    if (wishList.All(w => w.id != s.id)) wishList.Add(s);
            }

            public void RefreshQuota()
            {
                if (_isServer || _time is null || !_time.Initialized.CurrentValue) return;
                // OfType drops the null that CreatedAt gives for an unreadable time.
                var times = wishList.Select(w => w.CreatedAt).OfType<DateTime>().ToList();
                // Remaining comes first because freeze is derived from it; an observer of
                // RemainingWishes can therefore still see the earlier Freeze.
                remainingWishes.Value = WishQuota.Remaining(times, _time.UtcNow, wishesPerDay);
                freeze.Value = remainingWishes.Value == 0;
            }

            public bool CanWish()
            {
                RefreshQuota();
                // The pass lets a player with no wishes yet make the first one from the shop. With
                // an empty list, ActivateWish followed by two calls gives true, then false.
                if (openedFromCabin)
                {
                    openedFromCabin = false;
                    return true;
                }
                return wishList.Count > 0;
            }

            public void ActivateWish() => openedFromCabin = true;

            public async Task Wish(int id)
            {
                ApiResponse answer;
                try
                {
                    answer = await _api.PostDataAsync(Endpoint, new WishPostData { wishableId = id });
                }
                catch (Exception e)
                {
                    Logger.LogError(e);
                    // Status 0 marks a request that ended in an exception, so the failure is
                    // published and gets a result page like other answers.
                    answer = new ApiResponse(0, e.Message);
                }
                wishResponse.Value = new WishResponse(answer);
                // Fetched again even after a failure. The local quota drops only when the new list
                // is in, and the task returned here does not wait for that.
                Fetching = Fetch();
            }

            public void Dispose()
            {
                timeReadySubscription?.Dispose();
                // Each handler added in Initialize is removed, or the configuration manager would
                // go on calling and holding this object. Removing a handler that was never added
                // does nothing, so Dispose may come without Initialize.
                _remote.OnFetchCompleted -= ReadActive;
                _remote.OnRemoteConfigChanged -= ReadActive;
                _remote.OnFetchCompleted -= ReadQuota;
                _remote.OnRemoteConfigChanged -= ReadQuota;
            }
        }

        /// <summary>A sample wishlist without network or remote configuration, for tests.</summary>
        public sealed class MockRepository : IRepository
        {
            private readonly ReactiveProperty<bool> freeze = new(false);
            private readonly ReactiveProperty<bool> active = new(true);
            private readonly ReactiveProperty<int> remaining = new(3);
            private readonly ReactiveProperty<WishResponse?> response = new(null);

            public ObservableList<Data> WishList { get; } = new();
            public ReadOnlyReactiveProperty<bool> Freeze => freeze;
            public ReadOnlyReactiveProperty<bool> Active => active;
            public ReadOnlyReactiveProperty<int> RemainingWishes => remaining;
            public ReadOnlyReactiveProperty<WishResponse?> WishResponse => response;

            public bool CanWish() => true;
            public void ActivateWish() { }
            public void RefreshQuota() { }

            public async Task Wish(int id)
            {
                await Task.Delay(1);
                // With 3 to start with, three calls answer 200, the third also sets freeze, and
                // the fourth answers 429. WishList is not touched.
                var left = remaining.Value > 0;
                if (left) remaining.Value--;
                freeze.Value = remaining.Value == 0;
                response.Value = new WishResponse(new ApiResponse(left ? 200 : 429, left ? "OK" : "Too Many Requests"));
            }
        }
    }

    /// <summary>Opens the shops the wishlist page points to, above this feature.</summary>
    public interface IShopOpener
    {
        void OpenShop(ShopCategory category, ShopOpenSource source);
    }

    /// <summary>Makes the wishlist's screens and opens the shop of a category.</summary>
    public sealed class Coordinator
    {
        private readonly DiContainer _container;

        [Inject]
        public Coordinator(DiContainer container) => _container = container;

        /// <summary>
        /// A category other than these three opens nothing, and so does one whose opener is not
        /// bound.
        /// </summary>
        public void OpenShop(ShopCategory category)
        {
            // The shops are resolved when asked: their openers come with the HUD, after this binding.
            switch (category)
            {
                case ShopCategory.Skins:
                    _container.TryResolve<ShopButton>()?.CreateShop(ShopOpenSource.Wish_List, ShopInitialMode.Category, ShopCategory.Skins, "");
                    break;
                case ShopCategory.Pets:
                    _container.TryResolve<PetShopPage.Factory>()?.Create(new PetShopPage.PetShopData(PetShopPage.PetShopInitialData.DefaultData, ShopOpenSource.Wish_List));
                    break;
                case ShopCategory.Mounts:
                    _container.TryResolve<MountShopOpener>()?.OpenShop(ShopOpenSource.Wish_List, null);
                    break;
            }
        }

        /// <summary>
        /// This and the next two give null when their factory is not bound, and the call then has
        /// no visible effect.
        /// </summary>
        public WishlistPage? CreateWishlistPage(WishlistPage.Data data) => _container.TryResolve<WishlistPage.Factory>()?.Create(data);

        public Confirmation.Modal? CreateConfirmation(Confirmation.Data data) => _container.TryResolve<Confirmation.Modal.Factory>()?.Create(data);

        public WishResultPage? CreateResultPage(Model.WishResponse response) => _container.TryResolve<WishResultPage.Factory>()?.Create(response);
    }

    /// <summary>
    /// The wishlist's view models, pages and the shops' wish hooks. Placed in the game scene; the sample repository
    /// only when <see cref="useMock"/> is set, which no shipped scene does.
    /// </summary>
    public sealed class Installer : MonoInstaller
    {
        public bool useMock;

        public override void InstallBindings() => Install(Container, useMock);

        public static void Install(DiContainer container, bool useMock)
        {
            // The repository cannot be built without both, so nothing at all is bound. Users of
            // WishVM must therefore take it as optional, as WishButton and WishlistOpenerView do.
            if (!useMock && (!container.HasBinding<OrmundManager>() || !container.HasBinding<IApiHandler>())) return;
            if (useMock) container.BindInterfacesTo<Model.MockRepository>().AsSingle();
            else container.BindInterfacesAndSelfTo<Model.Repository>().AsSingle();
            container.Bind<Coordinator>().AsSingle();
            container.BindInterfacesAndSelfTo<WishVM>().AsSingle();
            container.BindFactory<WishlistPage.Data, WishlistPage, WishlistPage.Factory>().FromMethod(WishlistViews.Page);
            container.BindFactory<Model.WishResponse, WishResultPage, WishResultPage.Factory>().FromMethod(WishlistViews.ResultPage);
            // The shops read their wish state and send their wishes through these two.
            container.Bind<Func<bool>>().WithId(WishIds.Wish).FromMethod(ctx => { var vm = ctx.Container.Resolve<WishVM>(); return () => vm.CanWish; });
            // It shares its id with the binding above and is told apart by type. WishVM is
            // resolved when the delegate is, not here.
            container.Bind<Action<int, string>>().WithId(WishIds.Wish).FromMethod(ctx => { var vm = ctx.Container.Resolve<WishVM>(); return vm.Wish; });
        }
    }
}

/// <summary>The wishlist as the shops and its screens read it.</summary>
public sealed class WishVM : IInitializable, IDisposable
{
    public const string ConfirmHeader = "آرزوت همینه؟ ✨";
    /// <summary>
    /// {0} is the number of wishes left and {1} the item's name; string.Format in Wish fails on a
    /// placeholder beyond these.
    /// </summary>
    public const string ConfirmText = "از سهمیه‌ی امروزت فقط {0} تا آرزو مونده.\n مطمئنی که می‌خوای {1} رو به کائنات بفرستم؟";
    public const string CancelText = "نه، صبر کن...";
    public const string ConfirmButtonText = "آره، بفرست!";

    private readonly Wishlist.Model.IRepository repository;
    private readonly Wishlist.Coordinator coordinator;
    private ShopCategory selectedCategory;
    private IDisposable? disposable;

    [Inject]
    public WishVM(Wishlist.Model.IRepository repository, Wishlist.Coordinator coordinator)
    {
        this.repository = repository;
        this.coordinator = coordinator;
    }

    public ReadOnlyReactiveProperty<bool> IsActive => repository.Active;
    public ReadOnlyReactiveProperty<bool> isFreezed => repository.Freeze;
    public ReadOnlyReactiveProperty<int> RemainingWishes => repository.RemainingWishes;
    public ObservableList<Wishlist.Model.Data> WishList => repository.WishList;
    /// <summary>
    /// Reading this has an effect: it uses up a pass given by OpenShop, so read it once per
    /// decision.
    /// </summary>
    public bool CanWish => repository.CanWish();
    public ShopCategory SelectedCategory => selectedCategory;

    /// <summary>The last result page opened, for tests to read.</summary>
    public WishResultPage? LastResult { get; private set; }

    /// <summary>
    /// The response starts as null, before any wish, and opens no page.
    /// </summary>
    public void Initialize() =>
        disposable = repository.WishResponse.Subscribe(r => { if (r is not null) LastResult = coordinator.CreateResultPage(r); });

    public void Wish(int id, string name)
    {
        // Counted afresh because the UTC day may have changed since the last count, which gives
        // the quota back.
        repository.RefreshQuota();
        if (RemainingWishes.CurrentValue < 1)
        {
            CreateWishlistPage();
            return;
        }
        // Nothing is posted until the player confirms: the request sits in confirmAction. Forget
        // is there since nothing awaits it, and repository.Wish reports its own failures through
        // WishResponse.
        coordinator.CreateConfirmation(new Confirmation.Data
        {
            header = ConfirmHeader,
            text = string.Format(CultureInfo.InvariantCulture, ConfirmText, RemainingWishes.CurrentValue, name),
            cancelText = CancelText,
            cancelType = ConfirmType.WhiteButton,
            cancelTextColor = UIViews.Hex("#1D1D1D"),
            confirmText = ConfirmButtonText,
            confirmType = ConfirmType.GreenButton,
            confirmTextColor = UIViews.White,
            destroyOnConfirm = true,
            confirmAction = () => repository.Wish(id).Forget(),
        });
    }

    public WishlistPage? CreateWishlistPage() => coordinator.CreateWishlistPage(new WishlistPage.Data());

    public void OpenShop()
    {
        // The pass must be given first, because the shop may ask CanWish while it opens.
        repository.ActivateWish();
        coordinator.OpenShop(selectedCategory);
    }

    public void SetSelectedCategory(ShopCategory category) => selectedCategory = category;

    public void Dispose() => disposable?.Dispose();
}

/// <summary>The wish opener in the park: shown while the wishlist is on; a tap opens the wishlist page.</summary>
public sealed class WishlistOpenerView : Behaviour
{
    public GameObject? objToClick;
    [InjectOptional] public WishVM? wishVM;
    [InjectOptional] public IClickManager? worldClickManager;
    private IDisposable? _active;
    /// <summary>
    /// True only once Start has subscribed the click, so OnDestroy does not remove one that was
    /// never added.
    /// </summary>
    private bool _registered;

    [Inject]
    public void Construct([InjectOptional] WishVM? vm)
    {
        wishVM = vm;
        // Drops an earlier subscription, so a repeated call leaves just one driving the object.
        _active?.Dispose();
        _active = vm?.IsActive.Subscribe(on => objToClick?.SetActive(on));
    }

    protected override void Start()
    {
        if (GetMultiplayerType.IsServer() || worldClickManager is null || objToClick is null) return;
        worldClickManager.SubscribeClickByObject(objToClick, _ => wishVM?.CreateWishlistPage());
        _registered = true;
    }

    protected override void OnDestroy()
    {
        _active?.Dispose();
        if (_registered && objToClick is not null) worldClickManager?.UnSubscribeClick(objToClick);
    }
}
