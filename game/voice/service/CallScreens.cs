/*
 * Shows the current friend call on the HUD and passes its buttons on to the call service.
 * CallUIManager follows the service's active call and asks the factory for a CallModal when one
 * appears; CallViews builds the objects and links the parts. From Start on, the modal follows the
 * request's state, which selects the panel, runs the timer and finally removes the screen. The
 * buttons never change the view themselves: they call the service, and the screen reacts to the
 * state it sets. The peer's name and picture load in the background and are dropped if they arrive
 * too late.
 */
using Game.Content;
using Game.Player;
using Game.Shop;
using static Game.UI.UIViews;

#pragma warning disable IDE1006 // member names the call screen's template gives

namespace Game.Voice.Service;

/// <summary>One panel's view of the peer: the name and the picture; an absent part is skipped.</summary>
public sealed class CallUserInfoState : Behaviour
{
    public Label? nameText;
    public RawImage? profileImage;

    public void SetName(string name)
    {
        if (nameText is not null) nameText.Text = name;
    }

    public void SetProfileImage(WorldSprite picture)
    {
        if (profileImage is null) return;
        // The rectangle's vertical origin flips here: a picture at Y 0 with height 0.25 gets 1 - 0
        // - 0.25 = 0.75.
        profileImage.Texture = picture.Texture;
        // The picture's rectangle of its sheet, top down as the UI reads it.
        profileImage.UvRect = new Rect(picture.Uv.X, 1 - picture.Uv.Y - picture.Uv.Height, picture.Uv.Width, picture.Uv.Height);
        // The template leaves the icon fully transparent, so this is what makes it visible over
        // the grey disc.
        profileImage.Color = new Color(1, 1, 1, 1);
    }

    public void SetUserInfo(string name, WorldSprite picture)
    {
        SetName(name);
        SetProfileImage(picture);
    }
}

/// <summary>The call screen's two panels, the incoming ring and the calling one; an absent panel is skipped.</summary>
public sealed class CallPanelState : Behaviour
{
    public CallUserInfoState? incomingPanel;
    public CallUserInfoState? callingPanel;

    public void HideAll()
    {
        incomingPanel?.GameObject.SetActive(false);
        callingPanel?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Hides both panels first, so the incoming and calling panels are not shown together.
    /// </summary>
    public void ShowIncoming()
    {
        HideAll();
        incomingPanel?.GameObject.SetActive(true);
    }

    public void ShowCalling()
    {
        HideAll();
        callingPanel?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Fills both panels, including the hidden one, so the name is already there when an accepted
    /// ring switches from the incoming panel to the calling one.
    /// </summary>
    public void SetName(string name)
    {
        incomingPanel?.SetName(name);
        callingPanel?.SetName(name);
    }

    public void SetProfileImage(WorldSprite picture)
    {
        incomingPanel?.SetProfileImage(picture);
        callingPanel?.SetProfileImage(picture);
    }
}

/// <summary>
/// The call screen on the HUD: whom the call is with, the incoming ring or the calling panel with the waiting text or
/// the call time, and the buttons. It moves aside while a toolbar panel is open. Client only.
/// </summary>
public sealed class CallModal : Behaviour
{
    public const string WaitingText = "منتظر تایید";
    public const float MoveDuration = 0.5f;
    public const float OutX = -300;

    public CallPanelState? panelState;
    public Label? timerText;
    [InjectOptional] public ICallService? callService;
    [InjectOptional] public AssetFinder? assetFinder;
    [InjectOptional] public Toolbar.Manager? toolbarManager;
    [InjectOptional] public IProfileRepository? profileRepository;
    /// <summary>
    /// Has to be set before Start, which otherwise returns early and leaves the screen following
    /// neither a call nor the toolbar.
    /// </summary>
    public CallRequest? callRequest;
    /// <summary>
    /// Seconds of frame time added up while the call is ongoing. It is counted locally and not
    /// derived from the request's SentAt.
    /// </summary>
    public float duration;
    public bool isOngoing;
    public float startXPosition;
    public bool firstTimeChangePos = true;

    private readonly List<IDisposable> subscriptions = [];
    private CancellationTokenSource? userInfo;
    private TweenHandle move;
    private bool isIncoming;
    /// <summary>
    /// Set once the slide out begins; from then on toolbar changes and further Destroy calls are
    /// ignored.
    /// </summary>
    private bool leaving;

    private RectTransform Rect => GetComponent<RectTransform>()!;

    /// <summary>
    /// Only passes the wish on. CallService ignores it unless the request is still Pending, so a
    /// second click does nothing.
    /// </summary>
    public void AcceptCall()
    {
        if (callRequest is not null) callService?.AcceptCall(callRequest);
    }

    public void RejectCall()
    {
        if (callRequest is not null) callService?.RejectCall(callRequest);
    }

    public void CancelCall()
    {
        if (callRequest is not null) callService?.CancelCall(callRequest);
    }

    protected override void Start()
    {
        // Remembers the resting place before anything moves the screen; later toolbar offsets are
        // taken from this value and so do not add up.
        startXPosition = Rect.AnchoredPosition.X;
        if (callRequest is not { } request) return;
        // Decided before the subscription below, because its handler reads it to choose both the
        // panel and the peer to load.
        isIncoming = request.ReceiverId == profileRepository?.Account.CurrentValue?.Id;
        subscriptions.Add(request.State.Subscribe(state =>
        {
            ShowState(state);
            LoadUserInfo();
            // A finished call removes the object directly, without the slide that Destroy() makes.
            if (state is CallState.TimeOut or CallState.Rejected or CallState.Canceled) EngineObject.Destroy(GameObject);
        }));
        // Without a toolbar manager the screen is still placed once, at its starting position.
        if (toolbarManager is not null) subscriptions.Add(toolbarManager.ActiveTab.Subscribe(ChangePosition));
        else ChangePosition(null);
    }

    protected override void Update()
    {
        if (!isOngoing) return;
        duration += World.Clock.DeltaTime;
        if (timerText is not null) timerText.Text = FormatTime(duration);
    }

    /// <summary>Minutes, a colon, then seconds, as a clock reads ("01:15" at 75 s).</summary>
    public static string FormatTime(float seconds)
    {
        // Drops the fraction, so 75.9 s still reads 01:15.
        var whole = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", whole / 60 % 60, whole % 60);
    }

    private void ShowState(CallState state)
    {
        // Starts from everything hidden and the timer stopped. The ended states match no case
        // below and stay that way.
        panelState?.HideAll();
        isOngoing = false;
        switch (state)
        {
            case CallState.OnGoing:
                panelState?.ShowCalling();
                isOngoing = true;
                // Replaces the waiting text at once instead of leaving it until the next Update.
                if (timerText is not null) timerText.Text = FormatTime(duration);
                break;
            // The guarded case must stand before the plain Pending one, which handles the caller's
            // side and would otherwise take both.
            case CallState.Pending when isIncoming:
                panelState?.ShowIncoming();
                break;
            case CallState.Pending:
                panelState?.ShowCalling();
                if (timerText is not null) timerText.Text = WaitingText;
                break;
        }
    }

    private void LoadUserInfo()
    {
        // Each state change starts a fresh load, so the previous one is cancelled first. The new
        // source is linked to the object's lifetime, which ends the load along with the screen.
        userInfo?.Cancel();
        userInfo?.Dispose();
        userInfo = CancellationTokenSource.CreateLinkedTokenSource(LifetimeToken);
        LoadUserInfoAsync(userInfo.Token).Forget();
    }

    private async Task LoadUserInfoAsync(CancellationToken token)
    {
        if (callRequest is not { } request || profileRepository is null) return;
        var peer = isIncoming ? request.SenderId : request.ReceiverId;
        if (string.IsNullOrEmpty(peer)) return;
        IUserProfile profile;
        try
        {
            profile = await profileRepository.GetUserProfile(peer);
        }
        catch (Exception e)
        {
            // A failed profile request is only logged; the call goes on with an empty name and the
            // grey disc.
            Logger.LogError(e);
            return;
        }
        // The request itself does not take the token, so its answer can come after a newer load
        // has started or the screen is gone. This check drops such an answer.
        if (token.IsCancellationRequested || IsDestroyed) return;
        // Set before the picture is fetched, so the name shows even when there is no skin or its
        // image fails.
        panelState?.SetName(profile.DisplayName ?? "");
        var skin = profile.Equipment?.Skin;
        if (string.IsNullOrEmpty(skin) || assetFinder is null) return;
        WorldSprite? picture;
        try
        {
            picture = await assetFinder.GetItemImage(new PreviewData
            {
                category = Game.Shop.Data.Category.Skins,
                icon = new ImageData(skin, ImageData.Type.Addressable),
            });
        }
        catch (Exception e)
        {
            Logger.LogError(e);
            return;
        }
        // Checked again because the image request is a second wait during which the screen may
        // have gone.
        if (token.IsCancellationRequested || IsDestroyed || picture is null) return;
        panelState?.SetProfileImage(picture);
    }

    private void ChangePosition(TabData? open)
    {
        // A toolbar change during the slide out would replace the tween whose completion removes
        // the screen.
        if (leaving) return;
        // Moves left by the open panel's width: from -100 with a panel 400 wide the target is
        // -500. With no open panel it is the starting position.
        var x = startXPosition - (open?.panel?.Width ?? 0);
        var rect = Rect;
        if (firstTimeChangePos)
        {
            // The first placement jumps straight to its target, so a screen that opens beside an
            // open panel does not slide in from under it.
            firstTimeChangePos = false;
            rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
            return;
        }
        MoveTo(x, null);
    }

    private void MoveTo(float x, Action? then)
    {
        var rect = Rect;
        // Stops the earlier move first, since two tweens would both write X.
        move.Kill();
        move = UISystem.Get(World).Tweens
            .To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, x, MoveDuration)
            .SetTarget(rect).SetLink(this);
        if (then is not null) move.OnComplete(then);
    }

    /// <summary>Slides the screen out, then removes it.</summary>
    public void Destroy()
    {
        if (leaving || IsDestroyed) return;
        leaving = true;
        MoveTo(OutX, () =>
        {
            // The state handler in Start may have destroyed the object while the slide was still
            // running.
            if (!IsDestroyed) EngineObject.Destroy(GameObject);
        });
    }

    /// <summary>
    /// Releases all that could still call into the removed screen: the state and toolbar
    /// subscriptions, the running load and the tween.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var s in subscriptions) s.Dispose();
        subscriptions.Clear();
        userInfo?.Cancel();
        userInfo?.Dispose();
        move.Kill();
    }

    public sealed class Factory : PlaceholderFactory<CallRequest, CallModal>;
}

/// <summary>Makes one call screen per active call and removes it when the call goes. Client only.</summary>
public sealed class CallUIManager(ICallService callService, CallModal.Factory factory, [InjectOptional] OrderManager? orderManager = null)
    : IInitializable, IDisposable
{
    private IDisposable? subscription;
    private CallModal? activeCallModal;

    /// <summary>The live screen, not yet sliding out.</summary>
    public CallModal? ActiveCallModal => activeCallModal is { IsDestroyed: false } m ? m : null;

    public void Initialize()
    {
        // On a server nothing is subscribed, so no screen is made and Dispose has nothing to
        // release.
        if (GetMultiplayerType.IsServer()) return;
        subscription = callService.ActiveCall.Subscribe(OnActiveCall);
    }

    public void Dispose() => subscription?.Dispose();

    private void OnActiveCall(CallRequest? call)
    {
        if (call is null)
        {
            if (ActiveCallModal is { } live) live.Destroy();
            // Forgotten at once, even while the old screen still slides out, so the next call can
            // get its own.
            activeCallModal = null;
            return;
        }
        // Publishing a call while a screen is live does not create a second one.
        if (ActiveCallModal is not null) return;
        activeCallModal = factory.Create(call);
        orderManager?.SetTransform(HudIds.Hud, activeCallModal);
    }
}

/// <summary>The call screen's built-in template, made in code like the other built-in views.</summary>
public static class CallViews
{
    public const float Width = 300;
    public const float Height = 112;

    /// <summary>
    /// Made when the first panel needs it and then shared by all of them.
    /// </summary>
    private static readonly Lazy<UISprite> Round = new(() => UISprite.Circle(64, new Rgba32(255, 255, 255, 255), name: "callAvatar"));

    public static CallModal NewCallModal(DiContainer c, CallRequest request)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "CallModal", new Vector2(Width, Height));
        var rt = root.GetComponent<RectTransform>()!;
        // Top right, beside the side toolbar.
        rt.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-HudViews.ToolbarWidth - 16, -16), new Vector2(Width, Height));
        AddPanel(root, Hex("#263238").WithAlpha(0.94f));

        var modal = root.AddComponent<CallModal>();
        var panels = root.AddComponent<CallPanelState>();
        modal.panelState = panels;
        modal.callRequest = request;

        var timer = Text(world, root.Transform, "timer", "", 20, White);
        timer.Wrap = false;
        timer.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-40, 10), new Vector2(-100, 28));
        timer.Alignment = TextAlign.Right;
        // The timer hangs on the root and not on a panel, so hiding or switching panels leaves it
        // in place.
        modal.timerText = timer;

        panels.incomingPanel = Panel(world, root.Transform, "incomingPanel",
            [("accept", Green, "قبول", modal.AcceptCall), ("reject", Red, "رد", modal.RejectCall)]);
        panels.callingPanel = Panel(world, root.Transform, "callingPanel", [("hangUp", Red, "قطع", modal.CancelCall)]);
        // Both panels stay hidden until Start subscribes and ShowState chooses one.
        panels.HideAll();
        return Finish(c, root, modal);
    }

    private static CallUserInfoState Panel(EngineWorld world, Transform parent, string name, (string Name, Color Colour, string Text, Action Click)[] buttons)
    {
        var go = Stretched(world, parent, name);
        var info = go.AddComponent<CallUserInfoState>();

        var picture = NewObject(world, "profileImage", go.Transform, new Vector2(64, 64));
        picture.GetComponent<RectTransform>()!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(64, 64));
        // The template's picture until the peer's skin icon arrives: a grey disc under it.
        var disc = picture.AddComponent<Image>();
        disc.Sprite = Round.Value;
        disc.Color = Hex("#B0BEC5");
        var icon = NewObject(world, "icon", picture.Transform, new Vector2(56, 56));
        icon.GetComponent<RectTransform>()!.StretchToParent();
        var image = icon.AddComponent<RawImage>();
        // Alpha 0 keeps the untextured icon from covering the disc until SetProfileImage raises
        // it.
        image.Color = new Color(1, 1, 1, 0);
        image.RaycastTarget = false;
        info.profileImage = image;

        var label = Text(world, go.Transform, "name", "", 22, White, bold: true);
        label.Wrap = false;
        label.Alignment = TextAlign.Right;
        label.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-46, -14), new Vector2(-108, 30));
        info.nameText = label;

        for (var i = 0; i < buttons.Length; i++)
        {
            var (buttonName, colour, text, click) = buttons[i];
            var b = AddClickingButton(world, go.Transform, buttonName, new Vector2(64, 40), colour, White, 18);
            // Buttons are 64 wide with a gap of 8, hence the step of 72: the first starts at 12
            // and the second at 84.
            b.GetComponent<RectTransform>()!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12 + i * 72, 0), new Vector2(64, 40));
            b.GetComponentInChildren<Label>(true)!.Text = text;
            b.OnClick.AddListener(click);
        }
        return info;
    }
}
