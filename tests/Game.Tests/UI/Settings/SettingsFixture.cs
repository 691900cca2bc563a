using System.Numerics;
using Game.Backend.Rest;
using Game.Composition;
using Game.Core;
using Game.Screens.Settings;
using Game.Shop;
using Game.Tests.Auth;
using Game.Tests.Shop;
using Game.UI;
using Game.UI.Audio;
using Platform.Engine.AudioComponents;
using Game.UI.Settings;
using Newtonsoft.Json.Linq;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Tools.StubBackend;
using SnackWithButton = Game.UI.Snacks.SnackWithButton;
using SnackWithText = Game.UI.Snacks.SnackWithText;

namespace Game.Tests.UI.Settings;

/// <summary>
/// The sign-up fixture (stub backend, real login and profile, a logged-in device) with the settings screens bound as
/// the "Game" scene binds them: the session adapter, the wallet over the stub, both not-enough modals, the HUD root
/// with its order and the HUD's analytics.
/// </summary>
public sealed class SettingsFixture : IDisposable
{
    public SignUpFixture F { get; }
    public WalletParts Wallet { get; }
    public RectTransform Hud { get; }
    public OrderManager Order { get; }
    public List<string> Names { get; } = new();
    public List<bool> Mutes { get; } = new();
    public SoundRepository Sounds { get; }

    public SettingsFixture()
    {
        F = new SignUpFixture();
        F.Stub.Use<ShopCatalogueModule>();
        var c = F.Ui.Container;
        Wallet = new WalletParts(F.Gate.Api);
        c.BindInstance(Wallet.Facade);
        Hud = UIViews.NewObject(F.Ui.World, "HUD", F.Ui.Canvas.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        Hud.StretchToParent();
        // The screen managers draw over the HUD, as in the client.
        Hud.Transform.SetAsFirstSibling();
        c.BindInstance(Hud).WithId(HudIds.Hud);
        Order = new OrderManager(OrderList.Shipped(), Hud);
        c.BindInstance(Order);
        c.BindInstance<IHudAnalytics>(new HudAnalytics(null));
        c.BindInstance<ISettingsSession>(new SettingsSession(F.Profiles, F.Auth, F.Gate.Loading, F.Gate.Signals, null));
        F.Gate.Signals.DeclareSignal<GameEvents.MuteEmote>();
        F.Gate.Signals.Subscribe<GameEvents.NameChange>(s => Names.Add(s.name));
        F.Gate.Signals.Subscribe<GameEvents.MuteEmote>(s => Mutes.Add(s.mute));
        c.BindFactory<int, string, CategoryManager?, BuyGemModal, BuyGemModal.Factory>().FromMethod(PurchaseModalViews.BuyGem);
        Sounds = new SoundRepository(AudioSystem.Of(F.Ui.World).Mixer, new Hud.MemoryDataStore(), F.Ui.World, F.Log.Core);
        c.BindInstance<ISoundRepository>(Sounds);
        c.Install(new SettingsInstaller());
        c.Install(new SoundSettingsInstaller());
    }

    public UiFixture Ui => F.Ui;
    public AuthStore Store => F.Store;

    public void SetWallet(int coins, int gems) =>
        F.Stub.Store<ShopCatalogueStore>().Edit(F.UserId, p => p.Wallet = new JObject { ["Gems"] = gems, ["Coins"] = coins, ["sitting_times"] = 0 });

    /// <summary>Loads the wallet into the cache, as the scene's start does.</summary>
    public void LoadWallet() => F.Gate.Run(async () => { await Wallet.Facade.UpdateCurrency(); });

    public T[] Live<T>() where T : Component => F.Ui.World.FindObjectsOfType<T>().Where(x => !x.IsDestroyed).ToArray();

    /// <summary>The content types of the select-content events sent.</summary>
    public IEnumerable<string> ContentTypes =>
        F.Mobile.Calls.Where(c => c.Name == Game.Telemetry.Analytics.AnalyticsPredefinedNames.EventSelectContent).Select(c => (string)c.Parameters["content_type"]);

    /// <summary>The select-content events sent, each as its parameters.</summary>
    public IEnumerable<IReadOnlyDictionary<string, object>> SelectContents =>
        F.Mobile.Calls.Where(c => c.Name == Game.Telemetry.Analytics.AnalyticsPredefinedNames.EventSelectContent).Select(c => c.Parameters);

    public IEnumerable<SnackWithButton> ButtonSnacks => F.Ui.World.FindObjectsOfType<SnackWithButton>();

    public IEnumerable<SnackWithText> TextSnacks => F.Ui.World.FindObjectsOfType<SnackWithText>();

    public void Dispose()
    {
        Wallet.Dispose();
        F.Dispose();
    }
}
