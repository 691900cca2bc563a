using Platform.UI.Tweens;
using static Game.UI.UIViews;

#pragma warning disable IDE1006 // member names the notice's template gives

namespace Game.Progression.Onboarding;

/// <summary>
/// After a new friendship: a card that slides in from the right and offers the first private chat. It rests beside
/// the toolbar, or beside and below the top of the open side panel while one is open, so it never covers the phone it
/// was accepted in nor the top-left corner.
/// </summary>
public sealed class StartChatNotification : Behaviour
{
    public const string TitlePrefix = "با ";
    public const string TitleSuffix = " رفیق شدی!";
    public const string StartText = "شروع گپ";
    public const float SlideSeconds = 1f;
    public const float Margin = 80;
    public const float Width = 420;

    /// <summary>How far the card drops beside an open side panel: under the top-left corner's wallet, profile card and clock.</summary>
    public const float BesidePanelDrop = 300;

    public sealed record Data(string FriendId, string? DisplayName, Sprite? Avatar, Action? OnStartChatClicked);

    public sealed class Factory : PlaceholderFactory<Data, StartChatNotification>;

    public WidgetButton? startChatButton;
    public Label? title;
    public Image? avatar;
    [InjectOptional] public FriendGuidanceEventHelper? friendGuidanceEventHelper;
    [InjectOptional] public Toolbar.Manager? toolbarManager;

    private Data data = new("", null, null, null);
    private bool isActionHandled;
    private bool isSlidingOut;
    private TweenHandle slide, shift;
    private Vector2? origin;
    private float slideOffset;
    private Vector2 panelOffset;
    private IDisposable? panelWatch;

    public Data Model => data;

    public bool IsSlidingOut => isSlidingOut;

    public void Construct(Data model) => data = model;

    protected override void Start()
    {
        SetData();
        panelWatch = toolbarManager?.ActiveTab.Subscribe(FollowPanel);
        Slide(1);
        friendGuidanceEventHelper?.SendShowStartChat();
    }

    public void SetData()
    {
        // The name is the other player's own text: a plain run between our two literals.
        if (title is not null) title.Text = TitlePrefix + (data.DisplayName ?? "") + TitleSuffix;
        if (avatar is not null && data.Avatar is not null)
        {
            avatar.DOColor(new Color(1, 1, 1, 1), 0.2f).SetLink(this);
            avatar.Sprite = data.Avatar;
        }
        if (startChatButton is not null)
        {
            startChatButton.OnClick.RemoveAllListeners();
            startChatButton.OnClick.AddListener(OnStartChatClicked);
        }
        RebuildLater().Forget();
    }

    private async Task RebuildLater()
    {
        await World.Loop.Delay(0.1, TimeKind.Unscaled);
        if (!IsDestroyed && GameObject.GetComponent<RectTransform>() is { } rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    public void OnStartChatClicked()
    {
        if (isActionHandled || isSlidingOut) return;
        isActionHandled = true;
        friendGuidanceEventHelper?.SendBtnStartChat();
        data.OnStartChatClicked?.Invoke();
        Slide(-1);
    }

    public void Close()
    {
        if (!isSlidingOut) Slide(-1);
    }

    /// <summary>In (+1) to the left by its width and the margin, or back out (−1), destroyed once out.</summary>
    public void Slide(int direction)
    {
        if (IsDestroyed) return;
        if (direction < 0) isSlidingOut = true;
        slide.Kill();
        origin ??= new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        var width = GameObject.GetComponent<RectTransform>()?.Rect.Width ?? 0;
        var target = slideOffset - (width + Margin) * direction;
        slide = UISystem.Get(World).Tweens.To(() => slideOffset, v => { slideOffset = v; Place(); }, target, SlideSeconds).SetLink(this);
        if (direction < 0) slide.OnComplete(() => { if (!IsDestroyed) EngineObject.Destroy(GameObject); });
    }

    /// <summary>Steps aside for an open side panel, at once for the panel found at the start, else over the slide's time.</summary>
    private void FollowPanel(TabData? open)
    {
        if (IsDestroyed) return;
        origin ??= new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        var target = open?.panel is { } panel ? new Vector2(-panel.Width, -BesidePanelDrop) : Vector2.Zero;
        shift.Kill();
        // The first value arrives while subscribing, before the slide in.
        if (panelWatch is null)
        {
            panelOffset = target;
            Place();
            return;
        }
        var from = panelOffset;
        shift = UISystem.Get(World).Tweens.To(() => 0f, k => { panelOffset = Vector2.Lerp(from, target, k); Place(); }, 1f, SlideSeconds).SetLink(this);
    }

    private void Place()
    {
        var t = Transform;
        var at = (origin ?? Vector2.Zero) + panelOffset;
        t.LocalPosition = t.LocalPosition with { X = at.X + slideOffset, Y = at.Y };
    }

    protected override void OnDestroy()
    {
        slide.Kill();
        shift.Kill();
        panelWatch?.Dispose();
    }

    /// <summary>
    /// The notice: the new friend's avatar and the title, the start button and a close control. It waits off the
    /// right edge of the HUD and slides in by its width and the margin.
    /// </summary>
    public static StartChatNotification Build(DiContainer c, Data model)
    {
        var world = c.Resolve<EngineWorld>();
        var parent = c.TryResolveId<RectTransform>(HudIds.Hud)?.Transform;
        var go = Template(world, "StartChatNotification", new Vector2(Width, 150), parent);
        var rt = go.GetComponent<RectTransform>()!;
        rt.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-HudViews.ToolbarWidth - 16 + Width + Margin, -16), new Vector2(Width, 150));
        AddPanel(go, White);
        var notice = go.AddComponent<StartChatNotification>();
        var picture = NewObject(world, "avatar", go.Transform, new Vector2(64, 64));
        picture.GetComponent<RectTransform>()!.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-14, -14), new Vector2(64, 64));
        notice.avatar = picture.AddComponent<Image>();
        notice.avatar.Color = new Color(1, 1, 1, 0);
        var label = Text(world, go.Transform, "title", "", 21, TextDark, bold: true);
        label.Alignment = TextAlign.Right;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        label.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-90, -30), new Vector2(-104, 36));
        notice.title = label;
        var start = AddButton(world, go.Transform, "start", new Vector2(170, 44), Hex("#0B7835"), White, 19);
        start.GetComponent<RectTransform>()!.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-14, 12), new Vector2(170, 44));
        start.GetComponentInChildren<Label>(true)!.Text = StartText;
        notice.startChatButton = start;
        var close = AddButton(world, go.Transform, "close", new Vector2(120, 44), Hex("#ECEFF1"), TextDark, 19);
        close.GetComponent<RectTransform>()!.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(14, 12), new Vector2(120, 44));
        close.GetComponentInChildren<Label>(true)!.Text = "بستن";
        close.OnClick.AddListener(notice.Close);
        notice.Construct(model);
        return Finish(c, go, notice);
    }
}
