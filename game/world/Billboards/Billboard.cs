/*
 * Carries one billboard list from remote configuration to boards in the scene and to the modal a
 * tap opens. DataGetter reads the list and fires it as a BillboardData signal. Each
 * BillboardCreator that received the signal looks up its own id and has a factory build the
 * matching Billboard, which downloads its banner and on a tap creates a BillboardModal. The
 * signal's list is handed on whole with an id, and board and modal each find their record in it
 * again. Creators must be subscribed before DataGetter starts, because it stops reading after the
 * first list it gets. The installers bind the factories, and BillboardTemplates draws the default
 * looks in code.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Net;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Behaviour;
using Platform.Engine.Tweens;
using Platform.Engine.World;
using Platform.Engine.WorldInput;
using static Game.UI.UIViews;
using Sprite = Platform.Engine.World.Sprite;

#pragma warning disable IDE1006 // the scene and template member names

namespace Game.World;

/// <summary>Reads the billboards from remote configuration once per scene and tells the creators; retries every 20 s.</summary>
public sealed class DataGetter : Behaviour
{
    public const string AdsKey = "ads";
    public const float RetrySeconds = 20f;

    [InjectOptional] public OrmundManager? ormund;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public LoggerCore? log;

    private bool _failureLogged;

    protected override void Start()
    {
        // A server never reads the list, so no signal is fired from here and the creators build
        // nothing there.
        if (GetMultiplayerType.IsServer()) return;
        GetData();
    }

    /// <summary>
    /// Reads once and either fires the list or books the next try, so at most one retry is pending
    /// per chain of calls.
    /// </summary>
    public void GetData()
    {
        if (IsDestroyed) return;
        BillboardList? list = null;
        // A missing manager, a null result and an exception all leave the list null and take the
        // same retry path; only the exception is logged.
        try { list = ormund?.GetJsonData<BillboardList>(AdsKey); }
        catch (Exception e)
        {
            // Said once: the read is retried every 20 s for as long as the scene lives.
            if (!_failureLogged) (log ?? Logger.Shared).Log("[Billboard] The billboards could not be read: " + e.Message);
            _failureLogged = true;
        }
        if (list is null)
        {
            // Realtime keeps the 20 seconds independent of the game's time scale. The link ties
            // the pending call to this component, and the IsDestroyed check in GetData covers a
            // call that still arrives late.
            TransformTweens.ManagerOf(World).DelayedCall(RetrySeconds, GetData, TimeKind.Realtime).SetLink(this);
            return;
        }
        // No further read is booked after this, so a creator that subscribes later gets nothing
        // from this getter.
        signalBus?.Fire(new GameEvents.BillboardData(list));
    }
}

/// <summary>A place for one billboard in the scene: builds its board when the data names its id.</summary>
public sealed class BillboardCreator : Behaviour
{
    /// <summary>
    /// These ids also name the factory bindings in BaseInstaller. The injection is optional, so a
    /// mismatch would not throw: the factory would stay null and no board would appear.
    /// </summary>
    public const string HorizontalId = "horizontal";
    public const string VerticalId = "vertical";

    public string id = "";
    /// <summary>
    /// The shape comes from the scene's place, not from the record: it alone decides which of the
    /// two factories is used.
    /// </summary>
    public bool isHorizontal = true;
    public Billboard.Factory? horizontal;
    public Billboard.Factory? vertical;
    /// <summary>
    /// Null until the first signal; afterwards the last signal that was accepted.
    /// </summary>
    public GameEvents.BillboardData? data;
    [InjectOptional] public LoggerCore? log;

    private IDisposable? _subscription;
    private Billboard? _board;

    /// <summary>Subscribes when injected, before any scene component starts.</summary>
    [Inject]
    public void Construct([InjectOptional] SignalBus? signals, [Inject(Id = HorizontalId, Optional = true)] Billboard.Factory? horizontalFactory,
        [Inject(Id = VerticalId, Optional = true)] Billboard.Factory? verticalFactory)
    {
        // A factory set beforehand wins over the injected one.
        horizontal ??= horizontalFactory;
        vertical ??= verticalFactory;
        // Dropping the earlier subscription first keeps a repeated injection from leaving two,
        // which would call SetData twice per signal.
        _subscription?.Dispose();
        _subscription = signals?.Subscribe<GameEvents.BillboardData>(SetData);
    }

    /// <summary>The board this creator built, if any.</summary>
    public Billboard? Board => _board;

    public void SetData(GameEvents.BillboardData signal)
    {
        // The first board built stays: later signals are ignored. While there is none, because the
        // record was missing or the factory failed, another signal tries again.
        if (IsDestroyed || _board is not null) return;
        data = signal;
        CreateBillboard();
    }

    private void CreateBillboard()
    {
        if (data is not { } d) return;
        var record = d.list.Find(id);
        // An id absent from the data is only logged; the object stays, unlike the switched-off
        // record below, which removes it.
        if (record is null)
        {
            (log ?? Logger.Shared).Log(string.Format(CultureInfo.InvariantCulture, "[Billboard] No billboard record has the id '{0}'.", id));
            return;
        }
        if (!record.setActive)
        {
            // Gone at the end of the frame; a board made now would only fetch a banner nobody sees.
            EngineObject.Destroy(GameObject);
            return;
        }
        var factory = isHorizontal ? horizontal : vertical;
        if (factory is null) return;
        try
        {
            // The field is set before the parenting, so if SetParent throws, the board still
            // counts as built and a later signal does not make a second one.
            _board = factory.Create(id, d);
            // With worldPositionStays false the board keeps its local offset, and so stands at the
            // creator's position instead of the world origin where it was made.
            _board.Transform.SetParent(Transform, worldPositionStays: false);
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
    }
}

/// <summary>A board in the world: shows the record's banner and opens the detail modal on a tap.</summary>
public sealed class Billboard : Behaviour
{
    public const string OrderId = "billboard";
    public const int CacheDays = 14;
    public const float RetrySeconds = 20f;
    /// <summary>
    /// A banner's size in the world follows from its pixels: 320 by 180 pixels give 3.2 by 1.8
    /// units, exactly the horizontal board's face.
    /// </summary>
    public const float PixelsPerUnit = 100f;

    public string id = "";
    public GameEvents.BillboardData data;
    public SpriteRenderer? sprite;

    [InjectOptional] public IClickManager? clickManager;
    [InjectOptional] public IApiHandler? apiHandler;
    [InjectOptional] public IHudOrder? orderManager;
    [InjectOptional] public BillboardModal.Factory? modalFactory;
    [InjectOptional] public BehaviouralDataHelper? events;
    [InjectOptional] public Renderer? renderer;

    public sealed class Factory : PlaceholderFactory<string, GameEvents.BillboardData, Billboard>;

    /// <summary>Banner downloads started, the first one included.</summary>
    public int Downloads { get; private set; }

    /// <summary>
    /// Looked up at each use, not cached; null when there is no list or it lacks the id, and
    /// callers then do nothing.
    /// </summary>
    private BillboardData? Record => data.list?.Find(id);

    protected override void Start()
    {
        if (GetMultiplayerType.IsServer()) return;
        // The click is registered under this GameObject, which must therefore carry the collider;
        // OnDestroy unregisters by the same object.
        clickManager?.SubscribeClickByObject(GameObject, _ => Click());
        DownloadTexture();
    }

    public void DownloadTexture()
    {
        // A record without a banner address ends here with no retry, leaving the bare frame.
        if (IsDestroyed || apiHandler is null || Record?.banner is not { Length: > 0 } url) return;
        Downloads++;
        // Success goes to SetSprite and failure to Retry, which calls this method again 20 seconds
        // later, with no limit on attempts. Forget lets the call run without being awaited, so
        // both callbacks must allow for the board being gone.
        apiHandler.GetTextureWithCache(url, SetSprite, Retry, CacheDays).Forget();
    }

    public void SetSprite(PixelImage? texture)
    {
        // The answer can come after the board was destroyed or hidden; it is then dropped, and no
        // new download is booked.
        if (IsDestroyed || texture is null || !GameObject.ActiveInHierarchy || sprite is null) return;
        // Without a renderer the texture is null, yet the sprite is still made with the picture's
        // size.
        var gpu = renderer?.CreateTexture(texture, "billboard-" + id);
        sprite.Sprite = new Sprite(gpu, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), PixelsPerUnit, name: "billboard-" + id);
    }

    public void Retry(int code, string message)
    {
        if (IsDestroyed) return;
        TransformTweens.ManagerOf(World).DelayedCall(RetrySeconds, DownloadTexture, TimeKind.Realtime).SetLink(this);
    }

    public void Click()
    {
        if (IsDestroyed || data.list is not { list.Count: > 0 } || Record is not { } record) return;
        // Sent before the factory check, so a tap counts as an open even where no modal can be
        // made.
        events?.SendOpenEvent(record);
        if (modalFactory is null) return;
        var modal = modalFactory.Create(id, data);
        orderManager?.SetTransform(OrderId, modal);
    }

    protected override void OnDestroy() => clickManager?.UnSubscribeClick(GameObject);

    /// <summary>The scene's billboard bindings: the modal, the two board shapes and the event helper.</summary>
    public sealed class Installer : MonoInstaller
    {
        public override void InstallBindings() => Container.Install(new BaseInstaller());
    }

    /// <summary>
    /// Each argument replaces one default look; a null one falls back to the matching
    /// BillboardTemplates method when the factory is used.
    /// </summary>
    public sealed class BaseInstaller(Func<DiContainer, string, GameEvents.BillboardData, BillboardModal>? modal = null,
        Func<DiContainer, string, GameEvents.BillboardData, Billboard>? horizontalBoard = null,
        Func<DiContainer, string, GameEvents.BillboardData, Billboard>? verticalBoard = null) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindFactory<string, GameEvents.BillboardData, BillboardModal, BillboardModal.Factory>()
                .FromMethod((c, i, d) => (modal ?? BillboardTemplates.Modal)(c, i, d));
            Container.BindFactory<string, GameEvents.BillboardData, Billboard, Factory>().WithId(BillboardCreator.HorizontalId)
                .FromMethod((c, i, d) => (horizontalBoard ?? BillboardTemplates.Horizontal)(c, i, d));
            Container.BindFactory<string, GameEvents.BillboardData, Billboard, Factory>().WithId(BillboardCreator.VerticalId)
                .FromMethod((c, i, d) => (verticalBoard ?? BillboardTemplates.Vertical)(c, i, d));
            Container.Bind<BehaviouralDataHelper>().AsSingle();
        }
    }
}

/// <summary>The billboard's detail: title, text, picture and the call-to-action button.</summary>
public sealed class BillboardModal : Behaviour
{
    /// <summary>
    /// Persian for "Continue"; used when the record's button text is null or empty.
    /// </summary>
    public const string DefaultButtonText = "ادامه";
    public const int CacheDays = 14;

    public string id = "";
    public GameEvents.BillboardData data;
    public Label? title;
    public Label? description;
    public Label? buttonText;
    public RawImage? icon;
    public Button? goButton;
    public Button? closeButton;
    /// <summary>
    /// The record found by SetData; while it is null the go button does nothing, but the close
    /// button still works.
    /// </summary>
    public BillboardData? list;

    [InjectOptional] public IApiHandler? apiHandler;
    [InjectOptional] public ActionHandler? actionHandler;
    [InjectOptional] public BehaviouralDataHelper? events;
    [InjectOptional] public LoggerCore? log;

    public sealed class Factory : PlaceholderFactory<string, GameEvents.BillboardData, BillboardModal>;

    protected override void Start()
    {
        goButton?.OnClick.AddListener(OnGoButton);
        closeButton?.OnClick.AddListener(CLoseButton);
        SetData();
    }

    public void SetData()
    {
        list = data.list?.Find(id);
        if (list is null) return;
        if (title is not null) title.Text = list.title ?? "";
        if (description is not null) description.Text = list.description ?? "";
        if (buttonText is not null)
        {
            buttonText.Text = string.IsNullOrEmpty(list.button) ? DefaultButtonText : list.button;
            // The label's text has just changed, so its parent is laid out again at once to fit
            // the new width.
            if (buttonText.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } parent) LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        }
        if (apiHandler is null || string.IsNullOrEmpty(list.img)) return;
        // The picture's object stays hidden until this callback shows it. A failed download is
        // only logged, without the retry a board makes, and the modal remains usable with its
        // text.
        apiHandler.GetTextureWithCache(list.img, texture =>
        {
            if (IsDestroyed || icon is null) return;
            icon.Texture = texture;
            icon.GameObject.SetActive(true);
        }, (code, message) => (log ?? Logger.Shared).Log(string.Format(CultureInfo.InvariantCulture, "{0} : {1}", code, message)), CacheDays).Forget();
    }

    public void OnGoButton()
    {
        if (list is not { } record) return;
        // Report, close, then act: the modal is already on its way out when the action opens
        // something, such as a shop screen. The record is held in a local, so closing does not
        // affect the address used afterwards.
        events?.SendCallToActionEvent(record);
        CloseBillboard();
        actionHandler?.DoAction(record.url, ShopOpenSource.Billboard);
    }

    public void CLoseButton() => CloseBillboard();

    public void CloseBillboard()
    {
        if (!GameObject.IsDestroyed) EngineObject.Destroy(GameObject);
    }
}

/// <summary>The billboard product-analytics event: which board, opened or followed, in which city.</summary>
public sealed class BehaviouralDataHelper([InjectOptional] BehaviouralDataService? service, [InjectOptional] CityRepository? city)
{
    public static class BehaviouralDataKeys
    {
        public const string EventName = "billboard";
        public const string BillboardId = "billboard_id";
        public const string State = "state";
        public const string ImgSrc = "img_src";
        public const string CityName = "city_name";
        public const string Open = "open";
        public const string Cta = "cta";
    }

    public void SendOpenEvent(BillboardData record) => Send(record, BehaviouralDataKeys.Open);

    public void SendCallToActionEvent(BillboardData record) => Send(record, BehaviouralDataKeys.Cta);

    /// <summary>
    /// Without a service nothing is sent; without a city repository the event still goes out, with
    /// a null city name.
    /// </summary>
    private void Send(BillboardData record, string state) =>
        service?.TriggerEvent(BehaviouralDataKeys.EventName, new SerializableDictionary<string, object?>
        {
            [BehaviouralDataKeys.BillboardId] = record.id,
            [BehaviouralDataKeys.State] = state,
            [BehaviouralDataKeys.ImgSrc] = record.img,
            [BehaviouralDataKeys.CityName] = city?.CityName,
        });
}

/// <summary>The default billboard looks, drawn in code: a board on two posts, and the detail modal.</summary>
public static class BillboardTemplates
{
    public static Billboard Horizontal(DiContainer c, string id, GameEvents.BillboardData data) => Board(c, id, data, new Vector2(3.2f, 1.8f));

    public static Billboard Vertical(DiContainer c, string id, GameEvents.BillboardData data) => Board(c, id, data, new Vector2(1.6f, 2.4f));

    private static SpriteRenderer Solid(EngineWorld world, Transform parent, string name, Vector2 size, Vector2 at, Color color, int order)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        // No texture, only a rectangle of 100 pixels per unit: a post 1.2 units high becomes 120
        // pixels, drawn at 100 per unit as 1.2 again. The cast cuts off any fraction of a pixel.
        r.Sprite = new Sprite(null, new PixelRect(0, 0, (int)(size.X * 100), (int)(size.Y * 100)), new Vector2(0.5f, 0.5f), 100, name: name);
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }

    private static Billboard Board(DiContainer c, string id, GameEvents.BillboardData data, Vector2 size)
    {
        var world = c.Resolve<EngineWorld>();
        var root = world.CreateObject("Billboard_" + id);
        // Inactive while its parts are added, so a half-built board neither shows nor starts
        // before its id, data and sprite are set.
        root.SetActive(false);
        var post = new Color(0.35f, 0.27f, 0.2f, 1);
        var postHeight = 1.2f;
        // The posts stand 35% of the width either side of the middle, at ±1.12 for a 3.2 wide
        // board. Centred at half their height, their feet are at the root's origin.
        Solid(world, root.Transform, "postL", new Vector2(0.12f, postHeight), new Vector2(-size.X * 0.35f, postHeight / 2), post, 0);
        Solid(world, root.Transform, "postR", new Vector2(0.12f, postHeight), new Vector2(size.X * 0.35f, postHeight / 2), post, 0);
        // The face's lower edge rests on the post tops: for a height of 1.8 the centre is at 1.2 +
        // 0.9 = 2.1.
        var centre = new Vector2(0, postHeight + size.Y / 2);
        // 0.16 larger than the face, which leaves a rim of 0.08 on each side. Sorting orders 0, 1
        // and 2 put posts behind frame and frame behind banner.
        Solid(world, root.Transform, "frame", size + new Vector2(0.16f, 0.16f), centre, new Color(0.2f, 0.2f, 0.22f, 1), 1);
        var banner = world.CreateObject("banner", root.Transform);
        banner.Transform.LocalPosition = new Vector3(centre, 0);
        var renderer = banner.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = 2;
        // On the root, where Billboard registers its click, and only as large as the face, so the
        // posts do not react to taps.
        var collider = root.AddComponent<Platform.Engine.Physics.BoxCollider2D>();
        collider.Size = size;
        collider.Offset = centre;
        var board = root.AddComponent<Billboard>();
        board.id = id;
        board.data = data;
        board.sprite = renderer;
        return Finish(c, root, board);
    }

    public static BillboardModal Modal(DiContainer c, string id, GameEvents.BillboardData data)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "BillboardModal", Vector2.Zero);
        root.GetComponent<RectTransform>()!.StretchToParent();
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        // Fixed at 760 wide; the height of 0 is only a start, since FitHeight sizes the panel to
        // its content.
        var panel = NewObject(world, "panel", root.Transform, new Vector2(760, 0));
        AddPanel(panel, White);
        Column(panel, 28, 16);
        FitHeight(panel);
        var picture = NewObject(world, "icon", panel.Transform, new Vector2(0, 300));
        picture.AddComponent<LayoutElement>().PreferredHeight = 300;
        var icon = picture.AddComponent<RawImage>();
        icon.RaycastTarget = false;
        // Hidden until SetData receives a picture, so a record without one shows no empty box.
        picture.SetActive(false);
        var title = Text(world, panel.Transform, "title", "", 34, TextDark, bold: true);
        title.GameObject.AddComponent<LayoutElement>();
        var description = Text(world, panel.Transform, "description", "", 26, TextDark);
        description.GameObject.AddComponent<LayoutElement>();
        var (go, close) = ActionAndClose(world, panel.Transform);
        // Only the buttons are returned, so the label SetData fills in is fetched from inside the
        // action button, inactive children included.
        var label = go.GetComponentInChildren<Label>(true)!;
        label.Direction = TextBaseDirection.Rtl;
        var modal = root.AddComponent<BillboardModal>();
        modal.id = id;
        modal.data = data;
        modal.title = title;
        modal.description = description;
        modal.buttonText = label;
        modal.icon = icon;
        modal.goButton = go;
        modal.closeButton = close;
        return Finish(c, root, modal);
    }
}
