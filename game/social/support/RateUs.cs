using Game.Telemetry.Analytics;
using Game.UI.Snacks;
using Platform.Core.Logging;
using Platform.Core.Prefs;

#pragma warning disable IDE1006 // template field names

namespace Game.Social.Support.RateUs;

/// <summary>Opens an app store's page; phones hand it to the store app, the desktop has none.</summary>
public interface IStoreLauncher
{
    /// <summary>A view intent with the address as its data; false when nothing can take it.</summary>
    bool OpenView(string uri);

    /// <summary>An intent with an action, the address as data and a target package; false when nothing can take it.</summary>
    bool OpenWithPackage(string action, string uri, string package);
}

/// <summary>The desktop has no app store: every request answers "not available".</summary>
public sealed class DesktopStoreLauncher : IStoreLauncher
{
    public bool OpenView(string uri) => false;

    public bool OpenWithPackage(string action, string uri, string package) => false;
}

/// <summary>The phone build's store identifiers.</summary>
public sealed class StoreSettings
{
    public string ApplicationId { get; init; } = "com.quorlane.tilavandpark";
    public string MyketCommentUri => "myket://comment?id=" + ApplicationId;
    public string BazaarDetailsUri => "bazaar://details?id=" + ApplicationId;
    public string BazaarPackage { get; init; } = "com.farsitel.bazaar";
    public const string EditAction = "android.intent.action.EDIT";
}

/// <summary>Asks for a rating on the second run of the check on a device, and once more a day later; never after.</summary>
public sealed class Checker : IInitializable
{
    public const string StartGameCountKey = "StartGameCount";
    public const string FirstOpenDateKey = "FirstOpenDate";
    public const string ShowRateKey = "ShowRate";
    public const string OrderId = "RateUs";

    private readonly Preferences _prefs;
    private readonly Modal.Factory _factory;
    private readonly IHudOrder? _order;
    private readonly TimeProvider _clock;

    public Checker(Preferences prefs, Modal.Factory factory, TimeProvider clock, [InjectOptional] IHudOrder? order = null)
    {
        _prefs = prefs;
        _factory = factory;
        _order = order;
        _clock = clock;
    }

    public Modal? Shown { get; private set; }

    public void Initialize()
    {
        if (GetMultiplayerType.IsServer()) return;
        Check();
    }

    public Modal? Check()
    {
        Shown = null;
        var count = _prefs.GetInt(StartGameCountKey);
        var now = _clock.GetLocalNow().DateTime;
        var show = count == 1 || (count == 2 && now - LastShown(now) > TimeSpan.FromHours(24));
        if (show)
        {
            Shown = _factory.Create();
            _order?.SetTransform(OrderId, Shown);
            _prefs.SetString(FirstOpenDateKey, now.ToString(CultureInfo.InvariantCulture));
        }
        _prefs.SetInt(StartGameCountKey, count + 1);
        return Shown;
    }

    // A missing or unreadable time counts as now.
    private DateTime LastShown(DateTime now) =>
        DateTime.TryParse(_prefs.GetString(FirstOpenDateKey, ""), CultureInfo.InvariantCulture, DateTimeStyles.None, out var at) ? at : now;
}

/// <summary>The prompt: rate in either store, or close. Choosing a store leaves it open.</summary>
public sealed class Modal : Behaviour
{
    public const string ItemId = "store_vote";
    public const string ItemName = "Store Vote";
    public const string NotAvailableText = "فروشگاه روی این دستگاه در دسترس نیست.";
    public const string Title = "از پارک تیلاوند راضی هستی؟";
    public const string Body = "با امتیاز دادن به بازی کمکمون کن بهتر بشیم!";

    [Inject] public Preferences? prefs;
    [InjectOptional] public IStoreLauncher? store;
    [InjectOptional] public StoreSettings? settings;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    public Button? myketButton, bazaarButton, closeButton;

    private StoreSettings Settings => settings ??= new StoreSettings();

    protected override void Start()
    {
        myketButton?.OnClick.AddListener(Rate);
        bazaarButton?.OnClick.AddListener(OpenBazaarApp);
        closeButton?.OnClick.AddListener(Close);
        EventTracker.ViewItem(Item());
        if (prefs is not null) prefs.SetInt(Checker.ShowRateKey, prefs.GetInt(Checker.ShowRateKey) + 1);
    }

    private static List<EventTracker.TrackerData> Item() =>
    [
        new(AnalyticsPredefinedNames.ParameterItemId, ItemId),
        new(AnalyticsPredefinedNames.ParameterItemName, ItemName),
    ];

    public void Rate()
    {
        EventTracker.SelectItem(Item());
        if (!(store?.OpenView(Settings.MyketCommentUri) ?? false)) NotAvailable("Myket");
    }

    public void OpenBazaarApp()
    {
        EventTracker.SelectItem(Item());
        if (!(store?.OpenWithPackage(StoreSettings.EditAction, Settings.BazaarDetailsUri, Settings.BazaarPackage) ?? false)) NotAvailable("Bazaar");
    }

    private void NotAvailable(string storeName)
    {
        EngineLog.Main.Info("[RateUs] No " + storeName + " store on this device; nothing opened.");
        snackFactory?.Create(new NormalSnackData { Title = "", Body = NotAvailableText });
    }

    public void Close() => EngineObject.Destroy(GameObject);

    public sealed class Factory : PlaceholderFactory<Modal>;

    /// <summary>The default prompt: a card with the question and three buttons.</summary>
    public static Modal Template(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.Template(world, "RateUs", Vector2.Zero);
        root.GetComponent<Platform.UI.Canvas.RectTransform>()!.StretchToParent();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0, 0, 0, 0.55f);
        var panel = UIViews.NewObject(world, "panel", root.Transform, new Vector2(760, 0));
        UIViews.AddPanel(panel, UIViews.White);
        UIViews.Column(panel, 32, 18);
        UIViews.FitHeight(panel);
        UIViews.AddLabel(world, panel.Transform, "title", 34, UIViews.TextDark, bold: true, height: 56).Text = Title;
        UIViews.AddLabel(world, panel.Transform, "body", 27, UIViews.TextDark, height: 80).Text = Body;
        var stars = UIViews.AddLabel(world, panel.Transform, "stars", 52, UIViews.Hex("#FFC124"), height: 70);
        stars.Text = "★★★★★";
        var myket = UIViews.AddButton(world, panel.Transform, "myket", new Vector2(0, 70), UIViews.Blue, UIViews.White, 28, text: "امتیاز در مایکت");
        var bazaar = UIViews.AddButton(world, panel.Transform, "bazaar", new Vector2(0, 70), UIViews.Green, UIViews.White, 28, text: "امتیاز در بازار");
        var close = UIViews.AddButton(world, panel.Transform, "close", new Vector2(0, 64), new Color(0.92f, 0.92f, 0.92f, 1), UIViews.TextDark, 26, text: "بعداً");
        var m = root.AddComponent<Modal>();
        m.myketButton = myket;
        m.bazaarButton = bazaar;
        m.closeButton = close;
        return UIViews.Finish(c, root, m);
    }
}

/// <summary>The rate-us prompt of the "Game" scene: the check, the prompt's factory and the desktop store launcher.</summary>
public sealed class Installer(Func<DiContainer, Modal>? modal = null) : IInstaller
{
    [Inject] DiContainer Container { get; set; } = null!;

    public void InstallBindings()
    {
        if (!Container.HasBinding<IStoreLauncher>()) Container.Bind<IStoreLauncher>().To<DesktopStoreLauncher>().AsSingle();
        Container.BindFactory<Modal, Modal.Factory>().FromMethod(c => (modal ?? Modal.Template)(c));
        Container.BindInterfacesAndSelfTo<Checker>().AsSingle();
    }
}
