/*
 * Runs the panel a rider sees on the HUD. Template builds the objects, fills the panel's fields,
 * injects the view model through Construct and then activates the root, so that Start finds the
 * view model in place. Start lets the view model's mount type and passenger state drive which
 * controls are visible, sets up the seat switch after a short delay and shows the one-time hint.
 * Clicks go the other way, as calls on the same view model. OnDestroy ends the subscriptions, the
 * pending delay and the running tween.
 */
using Game.Core.DataStore;
using Game.UI.Snacks;
using Platform.Engine.Tweens;

namespace Game.Cosmetics;

/// <summary>
/// The ride panel: the driver's dismount button or the passenger's exit button, and on a two-seater the switch that
/// opens or closes the second seat, with a hint over it the first time a device shows the panel.
/// </summary>
public sealed class DismountButton : Behaviour
{
    /// <summary>
    /// Only the presence of this key counts: ShowTooltipOnce tests it with Has and does not read
    /// the stored value.
    /// </summary>
    public const string TooltipShownKey = "createdTooltip";
    public const string TwoSeaterEnabledMessage = "حالت سواری به «دونفره» تغییر کرد.";
    public const string PassengerKickedMessageFormat = "اوپس! سواری رو تک‌نفره کردی و {0} جا موند!";
    public const float TooltipAnimationDuration = 0.2f;
    /// <summary>
    /// Seconds the hint stays at full size before it shrinks. With 0.2 s to grow and 0.2 s to
    /// shrink, it is on screen for about 5.4 s.
    /// </summary>
    public const float TooltipDisplayDuration = 5.0f;
    public const double ToggleInitDelay = 0.1;

    public const string DismountText = "پیاده شو";
    public const string ExitText = "پیاده شو";
    public const string SwitchText = "دونفره";
    public const string TooltipText = "با این کلید سواریت دونفره می‌شه و یه نفر دیگه هم می‌تونه سوار بشه!";

#pragma warning disable IDE1006 // the panel template's member names
    public ToggleButton? toggleButton;
    public GameObject? passengerToggle;
    public GameObject? exitAsPassengerObject;
    public GameObject? dismountObject;
    public Transform? tooltip;
#pragma warning restore IDE1006

    private MountViewModel? mountViewModel;
    private SnackWithText.Factory? snackFactory;
    private IDataStoreManager? dataStoreManager;
    private LoggerCore? log;
    private readonly CompositeDisposable subscriptions = [];
    /// <summary>
    /// Cancelled in OnDestroy to end the wait in ConfigureToggleLater.
    /// </summary>
    private readonly CancellationTokenSource lifetime = new();
    /// <summary>
    /// Holds whichever stage of the hint is current, first the growing and then the shrinking, so
    /// one Kill in OnDestroy covers both.
    /// </summary>
    private TweenHandle tooltipTween;

    public sealed class Factory : PlaceholderFactory<MountViewModel, DismountButton>;

    [Inject]
    public void Construct(MountViewModel viewModel, [InjectOptional] SnackWithText.Factory? snacks = null,
        [InjectOptional] IDataStoreManager? dataStore = null, [InjectOptional] LoggerCore? logger = null)
    {
        mountViewModel = viewModel;
        snackFactory = snacks;
        dataStoreManager = dataStore;
        log = logger;
    }

    public MountViewModel? ViewModel => mountViewModel;

    /// <summary>The switch has taken the ride's seat state (a short while after the panel starts).</summary>
    public bool ToggleConfigured { get; private set; }

    protected override void Start()
    {
        // Without an injected view model nothing is wired, so Construct has to run before Start.
        if (mountViewModel is not { } vm) return;
        subscriptions.Add(vm.MyMountType.Subscribe(t => passengerToggle?.SetActive(t == MountType.TwoSeater)));
        subscriptions.Add(vm.IsPassengerOfMount.Subscribe(passenger =>
        {
            // The two action buttons sit in the same place, so exactly one of them is made active
            // for each passenger state.
            exitAsPassengerObject?.SetActive(passenger);
            dismountObject?.SetActive(!passenger);
        }));
        ConfigureToggleLater().Forget();
        ShowTooltipOnce();
    }

    protected override void OnDestroy()
    {
        subscriptions.Dispose();
        // Cancelling comes before disposing, because disposing a token source does not cancel it
        // and the pending delay would go on.
        lifetime.Cancel();
        lifetime.Dispose();
        tooltipTween.Kill();
    }

    private async Task ConfigureToggleLater()
    {
        try { await World.Loop.Delay(ToggleInitDelay, TimeKind.Scaled, cancellation: lifetime.Token); }
        catch (OperationCanceledException) { return; }
        // The panel may have been destroyed during the wait, so its state is checked again before
        // the switch is touched.
        if (IsDestroyed || mountViewModel is not { } vm) return;
        // Gives the switch its starting position from the ride's seat state. OnToggleClick depends
        // on this, because its server call flips the seat and carries no target position.
        toggleButton?.SetConfig(vm.IsPassengerEnabled.CurrentValue, OnToggleClick);
        ToggleConfigured = true;
    }

    private void ShowTooltipOnce()
    {
        if (tooltip is not { } t) return;
        // Without a data store there is no way to remember that the hint was shown, so it stays
        // hidden, just as when the key already exists.
        if (dataStoreManager is null || dataStoreManager.Has(TooltipShownKey))
        {
            t.GameObject.SetActive(false);
            return;
        }
        t.GameObject.SetActive(true);
        t.LocalScale = Vector3.Zero;
        // The shrink is started from the completion callback, so its 5 s delay counts from the
        // moment the hint reaches full size.
        tooltipTween = t.DOScale(1f, TooltipAnimationDuration).SetLink(this).OnComplete(() =>
        {
            if (IsDestroyed || t.IsDestroyed) return;
            tooltipTween = t.DOScale(0f, TooltipAnimationDuration).SetDelay(TooltipDisplayDuration).SetLink(this);
        });
        // Stored as soon as the hint starts, so a panel closed halfway through still counts as
        // having shown it.
        dataStoreManager.Set(TooltipShownKey, true);
    }

    /// <summary>The driver's button: gets off the mount.</summary>
    public void OnClickDismount() => mountViewModel?.ClearMountMetaData();

    /// <summary>The passenger's button: leaves the ride.</summary>
    public void OnClickDismountAsPassenger() => mountViewModel?.RequestToDismountRpc(MountViewModel.DismountReason.Normal);

    /// <summary>The switch: opens or closes the seat; the switch always takes the new position.</summary>
    public bool OnToggleClick(bool newValue)
    {
        if (mountViewModel is not { } vm) return true;
        vm.TogglePassengerEnableServerRpc();
        // Opening the seat gives the two-seater message. Closing it on a seated passenger gives
        // the message with that passenger's name, and closing an empty seat leaves the text null,
        // so no snack appears.
        string? text = null;
        if (newValue) text = TwoSeaterEnabledMessage;
        else if (vm.IsOccupyValue.CurrentValue) text = string.Format(CultureInfo.InvariantCulture, PassengerKickedMessageFormat, vm.GetPassengerName());
        if (text is not null)
        {
            // A failing notice is only logged, so the switch still gets its true result after the
            // server call has gone out.
            try { snackFactory?.Create(new NormalSnackData { Body = text }); }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
        }
        return true;
    }

    // ---- the built-in template ----

    // Narrow enough to stay clear of the mount tab's strip while it is open.
    public static readonly Vector2 Size = new(470, 96);
    /// <summary>
    /// With SwitchWidth this takes 210 + 240 = 450 of the panel's 470 units, leaving a gap of 20
    /// between the button and the switch group.
    /// </summary>
    private const float ActionWidth = 210;
    private const float SwitchWidth = 240;

    /// <summary>
    /// The default panel, drawn in code: the red action button on the right (the driver's or the passenger's), the
    /// seat switch with its name on the left and the hint bubble over the switch. Built, injected and started.
    /// </summary>
    public static DismountButton Template(DiContainer c, MountViewModel viewModel)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.Template(world, "RidePanel", Size);
        var rect = root.GetComponent<RectTransform>()!;
        rect.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, Size);
        // The component is added before the children, because the buttons take its methods as
        // click handlers.
        var panel = root.AddComponent<DismountButton>();

        GameObject Action(string name, string text, Action click)
        {
            var button = UIViews.AddClickingButton(world, root.Transform, name, new Vector2(ActionWidth, 84), UIViews.Red, UIViews.White, 30, text: text);
            button.GetComponent<RectTransform>()!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ActionWidth, 84));
            button.OnClick.AddListener(click);
            return button.GameObject;
        }
        panel.dismountObject = Action("RideDismount", DismountText, panel.OnClickDismount);
        panel.exitAsPassengerObject = Action("RideExit", ExitText, panel.OnClickDismountAsPassenger);

        var group = UIViews.NewObject(world, "passengerToggle", root.Transform, new Vector2(SwitchWidth, 84));
        group.GetComponent<RectTransform>()!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(SwitchWidth, 84));
        UIViews.AddPanel(group, CosmeticTabViews.TabColor);
        var label = UIViews.Text(world, group.Transform, "title", SwitchText, 26, UIViews.White, bold: true);
        label.VerticalAlignment = VerticalAlign.Middle;
        // Stretched to the group's height, 100 wide and 16 in from the right, so the label spans
        // 124 to 224 of 240. The switch spans 20 to 116, which leaves 8 between them.
        label.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(100, 0));
        var toggle = ToggleButton.NewView(world, group.Transform, "RideSeatSwitch");
        toggle.GetComponent<RectTransform>()!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(96, 52));
        toggle.GameObject.SetActive(true);
        panel.toggleButton = toggle;
        panel.passengerToggle = group;

        var bubble = UIViews.NewObject(world, "tooltip", group.Transform, new Vector2(360, 90));
        var bubbleRect = bubble.GetComponent<RectTransform>()!;
        // The bubble's bottom centre is pinned 12 above the group's top edge. Being 360 wide over
        // a 240 group, it reaches 60 past each side.
        bubbleRect.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(360, 90));
        UIViews.AddPanel(bubble, UIViews.White);
        var hint = UIViews.Text(world, bubble.Transform, "text", TooltipText, 22, UIViews.TextDark);
        hint.VerticalAlignment = VerticalAlign.Middle;
        // Fills the bubble less 24 in width and 12 in height, giving the text an area of 336 by
        // 78.
        hint.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-24, -12));
        panel.tooltip = bubble.Transform;

        // Injection comes after the fields are assigned and before activation, so Start meets a
        // complete panel with its view model.
        c.InjectHierarchy(root, viewModel);
        root.SetActive(true);
        return panel;
    }
}
