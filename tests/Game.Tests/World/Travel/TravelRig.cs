/*
 * Builds everything the travel tests need around one UI fixture, with a scripted backend and
 * recorders in place of the city change and shop offers. The constructor prepares the city
 * repository and wallet, then binds them and the fakes into the container from which the travel
 * views are resolved. Requests go through Answer, which reads the rig's settable properties at the
 * time of the call. Tests change those properties, call Open, and use Select and Until to drive
 * frames.
 */
using Game.Core;
using Game.Net;
using Game.Shop;
using Game.Tests.Net;
using Game.Tests.Shop;
using Game.Tests.UI;
using Game.Backend.Rest;
using Game.UI;
using Game.UI.Snacks;
using Game.World;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using TestKit;

namespace Game.Tests.World.Travel;

/// <summary>The connector's city change, recorded.</summary>
internal sealed class RecordingChanger : ICityChanger
{
    /// <summary>
    /// Calls are recorded and nothing else happens, so the rig's city stays the same after a
    /// journey.
    /// </summary>
    public List<uint> Changes { get; } = [];

    public void ChangeCity(uint cityId) => Changes.Add(cityId);
}

/// <summary>
/// The travel views on a UI fixture: a scripted backend (city list, wallet, the travel route), the city repository
/// in city 0 of a two-variant table, the subscription as the test sets it, and recorders for the city change,
/// the coin and subscription offers and the analytics.
/// </summary>
internal sealed class TravelRig : IDisposable
{
    /// <summary>
    /// With two variants, even ids are parks and odd ids festivals: city 2 is the second park.
    /// </summary>
    public static readonly MapsInfoData Maps = new(new MapInfo("park", "پارک"), new MapInfo("festival", "جشنواره"));

    public UiFixture Ui { get; } = new();
    public ScriptedApi Api { get; } = new();
    public FixedRemoteValues Remote { get; } = new();
    public CityRepository City { get; }
    public RecordingChanger Changer { get; } = new();
    public FakeSubscriptionRepository Subscription { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public FakeHudOrder Order { get; }
    public WalletParts Wallet { get; }
    public List<(int Missing, string Source)> CoinOffers { get; } = [];
    public List<BuySubscriptionModal.Source> SubscriptionOffers { get; } = [];

    /// <summary>The city servers "api/map/populations" answers: (id, population).</summary>
    public (uint Id, int Population)[] Servers { get; set; } = [(0, 49), (1, 100), (2, 12)];
    /// <summary>
    /// Read when the wallet is requested, so a change after Open has no effect until the wallet is
    /// fetched again.
    /// </summary>
    public int Coins { get; set; } = 500;
    public int TravelStatus { get; set; } = 200;
    public bool ListFails { get; set; }
    public bool VipOffered { get => Subscription.Available; set => Subscription.Available = value; }

    /// <summary>Holds travel answers until released (a request in flight).</summary>
    public TaskCompletionSource? TravelGate { get; set; }

    /// <summary>
    /// The order matters: remote values are set before the repository that uses them, the script
    /// before the wallet built on the same Api, and City and Wallet before they are bound.
    /// </summary>
    public TravelRig(uint cityId = 0, int capacity = 100, int cost = 50)
    {
        Order = new FakeHudOrder(Ui.Canvas.Transform); // placed on the HUD's canvas, where a finger reaches them
        Remote.Set(CityRepository.CapacityKey, capacity).Set(CityRepository.TravelCostKey, cost);
        City = new CityRepository(null, Api, Remote, new LocationResolver(Maps), new NetcodeConfig(NetcodeColor.Green));
        City.ApplyCityData(new CityData(cityId));
        Api.Script = Answer;
        Wallet = new WalletParts(Api);
        var c = Ui.Container;
        c.BindInstance(City);
        c.BindInstance(new LocationResolver(Maps));
        c.BindInstance<ICityChanger>(Changer);
        c.BindInstance<ISubscriptionRepository>(Subscription);
        c.BindInstance<IHudAnalytics>(Analytics);
        c.BindInstance<IHudOrder>(Order);
        c.BindInstance<IApiHandler>(Api);
        c.BindInstance(Wallet.Facade);
        // The offer is recorded and a bare component returned, so tests can check the amount and
        // source without a full shop. The discarded last argument is the category manager.
        c.BindFactory<int, string, CategoryManager?, BuyCoinModal, BuyCoinModal.Factory>().FromMethod((_, missing, source, _) =>
        {
            CoinOffers.Add((missing, source));
            return Ui.World.CreateObject("coins").AddComponent<BuyCoinModal>();
        });
        // SubscriptionPrompt stands for the modal here because the factory must return a
        // BuySubscriptionModal.
        c.BindFactory<BuySubscriptionModal.Source, BuySubscriptionModal, BuySubscriptionModal.Factory>().FromMethod((_, source) =>
        {
            SubscriptionOffers.Add(source);
            return Ui.World.CreateObject("vip").AddComponent<Game.Screens.Shop.SubscriptionPrompt>();
        });
        c.Install(new MultiMap.UI.BaseInstaller());
    }

    /// <summary>
    /// Populations and travel match by prefix, since the travel route ends in the city id, while
    /// the wallet endpoint must match exactly. Any other request gets a 404, so an unexpected call
    /// fails at once instead of hanging.
    /// </summary>
    private async Task<(int, string, JToken?)> Answer(ScriptedApi.Call call)
    {
        if (call.Endpoint.StartsWith(CityRepository.PopulationsEndpoint, StringComparison.Ordinal))
            return ListFails
                ? (500, "down", null)
                : (200, "ok", new JArray(Servers.Select(s => new JObject { ["id"] = s.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), ["ip"] = "127.0.0.1:7777", ["population"] = s.Population })));
        if (call.Endpoint == WalletRepository.Endpoint) return (200, "ok", new JObject { ["Coins"] = Coins, ["Gems"] = 0 });
        if (call.Endpoint.StartsWith(TravelMenu.TravelEndpoint, StringComparison.Ordinal))
        {
            // The gate is read when the request arrives, so set it before tapping Apply. The
            // status is read after the wait, so a test may still change it while the request is
            // held.
            if (TravelGate is { } gate) await gate.Task;
            return (TravelStatus, TravelStatus == 200 ? "ok" : "Forbidden", null);
        }
        return (404, "not found", null);
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes calls made after the property was read.
    /// </summary>
    public IEnumerable<string> TravelCalls => Api.Calls.Select(c => c.Endpoint).Where(e => e.StartsWith(TravelMenu.TravelEndpoint, StringComparison.Ordinal));

    /// <summary>Steps frames until <paramref name="done"/> holds (scripted answers complete on the frame loop).</summary>
    public void Until(Func<bool> done, int frames = 600)
    {
        // The condition is tested before the first step, so one that already holds costs no
        // frames; the check after the loop fails the test if the limit runs out.
        for (var i = 0; i < frames && !done(); i++) Ui.Step();
        Assert.True(done(), "the condition did not hold in time");
    }

    /// <summary>Opens the menu through its factory and waits until its tickets have started.</summary>
    public TravelMenu Open()
    {
        // The wallet is loaded first so the menu has a balance to compare with the price.
        var fetch = Ui.Driver.Start(() => Wallet.Repository.RefreshWalletWithThrow(CancellationToken.None));
        Until(() => fetch.IsCompleted);
        var menu = Ui.Resolve<TravelMenu.Factory>().Create();
        // The count shows that the list has arrived and the non-empty names that each ticket has
        // filled in its label. With ListFails set this would time out.
        Until(() => menu.items.Count == Servers.Length && menu.items.All(i => i.cityNameText!.Text.Length > 0));
        Ui.Step(2);
        return menu;
    }

    /// <summary>
    /// Looks up by id because the menu reorders its tickets; a missing or duplicate id throws.
    /// </summary>
    public TicketItem Ticket(TravelMenu menu, uint id) => menu.items.Single(i => i.data!.cityId == id);

    public void Select(TravelMenu menu, uint id)
    {
        // Switches the toggle directly instead of tapping it, then gives the menu a frame to
        // respond.
        Ticket(menu, id).toggle!.IsOn = true;
        Ui.Step();
    }

    /// <summary>
    /// Searches the world on each read, so a snack that has been destroyed no longer counts; one
    /// without data yields an empty string.
    /// </summary>
    public IEnumerable<string> SnackBodies => Ui.World.FindObjectsOfType<SnackWithText>().Select(s => s.snackData?.Body ?? "");

    public void Dispose()
    {
        Wallet.Dispose();
        Ui.Dispose();
    }
}
