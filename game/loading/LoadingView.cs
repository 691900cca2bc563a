/*
 * Shows the launch sequence to the player: a progress screen, a build label for testers and a
 * retry snack when a run fails. LoadingScreenBuilder.Create builds the objects and then injects
 * them, which subscribes LoadingView to the view model's visibility, title and progress.
 * LoadingView.Start calls Reload to begin the run, and the values it publishes come back through
 * those subscriptions. SequenceErrorHandler listens to the same view model from Initialize on and
 * offers Reload again after an error. VersionInfo stands apart from the run and writes its text
 * once at Start.
 */
using Game.UI.Snacks;
using Game.UI.Tips;
using Newtonsoft.Json;
using Platform.UI.Events;

namespace Game.Loading;

/// <summary>
/// The loading screen: the phase title, a right-to-left bar with its percentage. Shows and hides itself with the
/// sequence; its start is the launch run. Nothing of it runs on the city server.
/// </summary>
public sealed class LoadingView : Behaviour
{
    public const float AnimationSeconds = 0.2f;

    public Slider? progressBar;
    public Label? percentageText;
    public Label? statusText;
    /// <summary>
    /// The bar's running animation. Each method that writes the bar kills it first, or its next
    /// frame would overwrite the new value.
    /// </summary>
    public TweenHandle currentTween;

    private ILoadingVm? loadingVm;
    private TweenManager? _tweens;
    /// <summary>
    /// Lives until OnDestroy, not until the object is hidden: the visibility subscription must
    /// survive SetActive(false) to show the screen again.
    /// </summary>
    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>True on the city server: the view stays inert.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>
    /// IsServer is read here, so it must be set before injection; on the server nothing is
    /// subscribed. The title is subscribed before the value because UpdateStatus resets the bar: if
    /// the sources emit on subscribing, the other order would wipe the current progress.
    /// </summary>
    [Inject]
    public void Construct(ILoadingVm vm, [InjectOptional] TweenManager? tweens = null)
    {
        loadingVm = vm;
        _tweens = tweens;
        if (IsServer) return;
        vm.IsViewActive.Subscribe(active => GameObject.SetActive(active)).AddTo(_subscriptions);
        vm.ProgressBarTitle.Subscribe(UpdateStatus).AddTo(_subscriptions);
        vm.ProgressBarValue.Subscribe(UpdateProgress).AddTo(_subscriptions);
    }

    /// <summary>
    /// Needs Construct to have run: with loadingVm still null, the call is skipped and no run
    /// starts.
    /// </summary>
    protected override void Start()
    {
        if (!IsServer) loadingVm?.Reload();
    }

    protected override void OnDestroy()
    {
        _subscriptions.Dispose();
        // Stops the animation from writing to a slider that is going away.
        currentTween.Kill();
    }

    /// <summary>
    /// A new title means a new phase, so the bar and the percentage go back to zero with it.
    /// </summary>
    public void UpdateStatus(string text)
    {
        if (statusText != null) statusText.Text = text;
        ResetProgress();
    }

    public void ResetProgress()
    {
        currentTween.Kill();
        // Sets the value without raising the slider's change event, as the animation does too.
        progressBar?.SetValueWithoutNotify(0f);
        if (percentageText != null) percentageText.Text = "0%";
    }

    /// <summary>
    /// Takes 0 to 100, while the bar runs from 0 to 1. Only a forward move is animated: with the
    /// bar at 0.25, a value of 50 slides it to 0.5 in 0.2 s, while a value of 10 puts it at 0.1 at
    /// once. The label does not wait for the bar and shows the new number immediately.
    /// </summary>
    public void UpdateProgress(float percent)
    {
        currentTween.Kill();
        var target = percent / 100f;
        if (progressBar != null)
        {
            if (progressBar.Value < target)
            {
                var bar = progressBar;
                // Starts from the value the bar shows now, so an animation cut short continues
                // from where it stopped. The shared Tweens.Main serves when no manager was
                // injected.
                currentTween = (_tweens ?? Tweens.Main).To(() => bar.Value, bar.SetValueWithoutNotify, target, AnimationSeconds);
            }
            else progressBar.SetValueWithoutNotify(target);
        }
        if (percentageText != null) percentageText.Text = FormatPercent(percent);
    }

    /// <summary>Whole percent, halves to the even neighbour, digits first then the sign (logical order).</summary>
    public static string FormatPercent(float percent) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Round(percent, MidpointRounding.ToEven));
}

/// <summary>The tester's label: content profile and format, networking colour, store, mode and version.</summary>
public sealed class VersionInfo : Behaviour
{
    public const string ValueColorHex = "#00AEFF";
    public const string ContentRuntimeInfoName = "ContentRuntimeInfo";

    public Label? infoText;
    public ModeConfig? modeConfig;
    public NetcodeConfig? netcodeConfig;
    public string ApplicationVersion { get; set; } = "";

    /// <summary>Loads a built-in text resource by name, or null.</summary>
    public Func<string, string?> LoadTextResource { get; set; } = _ => null;

    [Inject]
    public void Construct([InjectOptional] ModeConfig? mode = null, [InjectOptional] NetcodeConfig? netcode = null)
    {
        modeConfig = mode;
        netcodeConfig = netcode;
    }

    protected override void Start() => UpdateVersionInfo();

    /// <summary>
    /// Reads the fields afresh on each call, so call it again after changing the version, a config
    /// or LoadTextResource once Start has run.
    /// </summary>
    public void UpdateVersionInfo()
    {
        if (infoText != null) infoText.Text = GetFormattedInfo();
    }

    /// <summary>
    /// With the profile "dev", the format "json" and neither config, the visible text begins
    /// A:[D][J]-N:[Q]-T:[M]-E:[Q]-V: and ends with the version in brackets. Q marks a value that is
    /// not known.
    /// </summary>
    public string GetFormattedInfo()
    {
        var (profile, format) = GetContentInfo();
        return "A:" + WrapValue(profile) + WrapValue(format)
            + "-N:" + WrapValue(GetNetcodeChar())
            + "-T:" + WrapValue(GetTargetStoreChar())
            + "-E:" + WrapValue(GetEnvironmentChar())
            + "-V:" + WrapValue(ApplicationVersion);
    }

    /// <summary>
    /// The colour tag needs a label with RichText on, which the builder sets; otherwise the tags
    /// would show as text.
    /// </summary>
    public static string WrapValue(string value) => string.Format(CultureInfo.InvariantCulture, "[<color={0}>{1}</color>]", ValueColorHex, value);

    /// <summary>
    /// Gives the profile's first letter in upper case, and J for the format "json" in any case or B
    /// for any other, a missing one included. An absent, empty or unreadable text gives Q for both,
    /// so a bad resource cannot stop the label from being written.
    /// </summary>
    public (string profile, string format) GetContentInfo()
    {
        try
        {
            var text = LoadTextResource(ContentRuntimeInfoName);
            if (string.IsNullOrEmpty(text)) return ("Q", "Q");
            var data = JsonConvert.DeserializeObject<ContentRuntimeData>(text);
            if (data == null) return ("Q", "Q");
            var p = string.IsNullOrEmpty(data.profile) ? "Q" : data.profile[..1].ToUpperInvariant();
            var f = string.Equals(data.format, "json", StringComparison.OrdinalIgnoreCase) ? "J" : "B";
            return (p, f);
        }
        catch (Exception)
        {
            return ("Q", "Q");
        }
    }

    public string GetNetcodeChar() => (netcodeConfig?.Color.ToString() ?? "Q")[..1];

    public static string GetTargetStoreChar() => "M";

    /// <summary>
    /// First letter of the mode's name in upper case.
    /// </summary>
    public string GetEnvironmentChar()
    {
        if (modeConfig == null) return "Q";
        var name = modeConfig.mode.ToString();
        return string.IsNullOrEmpty(name) ? "Q" : name[..1].ToUpperInvariant();
    }

    /// <summary>
    /// The JSON shape of the content text. Both members may be absent, which GetContentInfo allows
    /// for.
    /// </summary>
    public sealed class ContentRuntimeData
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        [JsonProperty("profile")] public string? profile { get; set; }
        [JsonProperty("format")] public string? format { get; set; }
#pragma warning restore IDE1006
    }
}

/// <summary>A failed run becomes a snack whose button starts a full reload.</summary>
public sealed class SequenceErrorHandler : IInitializable, IDisposable
{
    /// <summary>
    /// The texts read "System error", "A problem occurred in running the sequences..." and "Try
    /// again".
    /// </summary>
    public const string Title = "خطای سیستمی";
    public const string Body = "مشکلی در اجرای سکانس‌ها بوجود آمد...";
    public const string ButtonText = "تلاش مجدد";

    private readonly ILoadingVm loadingVm;
    /// <summary>
    /// Holds snack creation as a delegate, so the class works with the injected factory or with any
    /// other function; the returned object is not used.
    /// </summary>
    private readonly Func<SnackWithButtonData, object?> _createSnack;
    private IDisposable? _subscription;

    [Inject]
    public SequenceErrorHandler(ILoadingVm loadingVm, SnackWithButton.Factory snackWithButtonFactory)
        : this(loadingVm, d => snackWithButtonFactory.Create(d)) { }

    public SequenceErrorHandler(ILoadingVm loadingVm, Func<SnackWithButtonData, object?> createSnack)
    {
        this.loadingVm = loadingVm;
        _createSnack = createSnack;
    }

    /// <summary>
    /// Errors raised before this call show no snack. Each later one makes its own.
    /// </summary>
    public void Initialize() => _subscription = loadingVm.LoadingErrorEvent.Subscribe(_ => HandleLoadingSequenceError());

    public void HandleLoadingSequenceError() => _createSnack(new SnackWithButtonData
    {
        Title = Title,
        Body = Body,
        ButtonSnackData = new ButtonSnackData { ButtonText = ButtonText, Complete = loadingVm.Reload },
    });

    public void Dispose() => _subscription?.Dispose();
}

/// <summary>Builds the loading screen's objects under a full-screen canvas.</summary>
public static class LoadingScreenBuilder
{
    /// <summary>
    /// Artwork is the built-in sky image, with the lawn as its child, so hiding it hides both.
    /// </summary>
    public sealed record Screen(UICanvas Canvas, LoadingView View, VersionInfo Version, Image Artwork, TipTextView Tip);

    /// <summary>
    /// Text that does not parse as a colour gives white instead of an exception.
    /// </summary>
    private static Color Hex(string s) => Color.TryParseHtmlString(s, out var c) ? c : Color.White;

    /// <summary>
    /// Builds the screen in <paramref name="world"/> and injects it from <paramref name="container"/>: the view
    /// subscribes at once and starts the launch run at its start. The version label takes the build's version and
    /// its "ContentRuntimeInfo" text from <paramref name="loadTextResource"/>.
    /// </summary>
    public static Screen Create(DiContainer container, EngineWorld world, string appVersion, Func<string, string?>? loadTextResource = null)
    {
        var screen = Build(world, UISystem.Get(world).ScreenSize);
        // The version and the text loader must be in place before VersionInfo.Start, which formats
        // the label only once.
        screen.Version.ApplicationVersion = appVersion;
        if (loadTextResource != null) screen.Version.LoadTextResource = loadTextResource;
        container.Inject(screen.View);
        container.Inject(screen.Version);
        container.Inject(screen.Tip);
        return screen;
    }

    /// <summary>
    /// Only makes and wires the objects. Nothing is injected here, so the view neither subscribes
    /// nor starts a run until Create, or another caller, injects it. The layout is worked out from
    /// size once and does not follow later changes of the screen.
    /// </summary>
    public static Screen Build(EngineWorld world, Vector2 size, int sortOrder = 1000)
    {
        var root = world.CreateObject("LoadingScreen");
        root.Layer = Layers.UI;
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.SizeDelta = size;
        var canvas = root.AddComponent<UICanvas>();
        canvas.SortingOrder = sortOrder;
        root.AddComponent<GraphicRaycaster>();

        RectTransform Rect(string name, Component parent, Vector2 s, Vector2 p)
        {
            var go = world.CreateObject(name, parent.Transform);
            go.Layer = Layers.UI;
            var rt = go.AddComponent<RectTransform>();
            rt.SizeDelta = s;
            rt.AnchoredPosition = p;
            return rt;
        }

        // Right-to-left and centred suits the Persian texts; the percentage and version labels
        // override the direction below. With RaycastTarget off, a label does not catch taps meant
        // for what lies under it, such as the tip strip's button.
        Label Text(Component parent, Vector2 s, Vector2 p, float fontSize, string color)
        {
            var l = Rect("text", parent, s, p).GameObject.AddComponent<Label>();
            l.FontSize = fontSize;
            l.Color = Hex(color);
            l.Direction = TextBaseDirection.Rtl;
            l.Alignment = TextAlign.Center;
            l.RaycastTarget = false;
            return l;
        }

        // The built-in artwork: a sky over a park lawn (a downloaded artwork replaces it).
        var sky = Rect("artwork", rootRect, size, Vector2.Zero).GameObject.AddComponent<Image>();
        sky.RectTransform.StretchToParent();
        sky.Color = Hex("#7EC8E3");
        // For a height of 1000 the lawn is 420 high with its centre 290 below the middle, so it
        // covers -500 to -80 and ends exactly at the bottom edge. Change both factors together to
        // keep that.
        var lawn = Rect("lawn", sky, new Vector2(size.X, size.Y * 0.42f), new Vector2(0, -size.Y * 0.29f)).GameObject.AddComponent<Image>();
        lawn.Color = Hex("#6DBE5A");
        // Parented to the root, not to the artwork, so it stays when the artwork is hidden. It
        // spans -255 to -65, which leaves 5 units above the tip strip, whose top is at -260.
        var panel = Rect("panel", rootRect, new Vector2(720, 190), new Vector2(0, -160)).GameObject.AddComponent<Image>();
        panel.Sprite = Sprite.RoundedRect(48, 18, new Rgba32(255, 255, 255, 235), new Rgba32(180, 190, 210, 255), 2);
        panel.Type = ImageType.Sliced;

        var title = Text(panel, new Vector2(660, 50), new Vector2(0, 50), 30, "#1F2937");

        var barBg = Rect("bar", panel, new Vector2(600, 22), new Vector2(0, -10)).GameObject.AddComponent<Image>();
        barBg.Sprite = Sprite.RoundedRect(24, 10, new Rgba32(203, 213, 225, 255), new Rgba32(203, 213, 225, 255), 0);
        barBg.Type = ImageType.Sliced;
        var slider = barBg.GameObject.AddComponent<Slider>();
        var fill = Rect("fill", barBg, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        fill.Sprite = Sprite.RoundedRect(24, 10, new Rgba32(59, 130, 246, 255), new Rgba32(59, 130, 246, 255), 0);
        fill.Type = ImageType.Sliced;
        slider.FillRect = fill.RectTransform;
        // The bar fills from the right, in the reading direction of the title.
        slider.Direction = SliderDirection.RightToLeft;
        // Display only: the player cannot drag the progress.
        slider.Interactable = false;

        var percent = Text(panel, new Vector2(200, 40), new Vector2(0, -55), 26, "#1E3A8A");
        percent.Direction = TextBaseDirection.Auto;

        // At 28 high and centred 24 above the bottom edge, it covers 10 to 38 units from that
        // edge; the 40 taken off the width leave 20 on each side.
        var versionLabel = Text(rootRect, new Vector2(size.X - 40, 28), new Vector2(0, -size.Y / 2 + 24), 16, "#1F2937");
        versionLabel.Direction = TextBaseDirection.Ltr;
        versionLabel.RichText = true;

        // The tip line under the loading bar; a tap shows the next tip.
        var tipStrip = Rect("tip", rootRect, new Vector2(900, 52), new Vector2(0, -286)).GameObject.AddComponent<Image>();
        tipStrip.Sprite = Sprite.RoundedRect(48, 18, new Rgba32(255, 255, 255, 235), new Rgba32(180, 190, 210, 255), 2);
        tipStrip.Type = ImageType.Sliced;
        var tipLabel = Text(tipStrip, new Vector2(860, 48), Vector2.Zero, 24, "#1F2937");
        var tipView = tipStrip.GameObject.AddComponent<TipTextView>();
        tipView.tipText = tipLabel;
        // The button sits on the strip's own image, so the whole strip takes the tap, not just the
        // text.
        tipStrip.GameObject.AddComponent<Button>().OnClick.AddListener(tipView.OnClick);

        // Sits on the root, so the SetActive call in LoadingView hides the whole screen, canvas
        // included. The three widgets are assigned before Create injects the view, as its
        // subscriptions may write to them at once.
        var view = root.AddComponent<LoadingView>();
        view.statusText = title;
        view.progressBar = slider;
        view.percentageText = percent;
        var version = root.AddComponent<VersionInfo>();
        version.infoText = versionLabel;
        return new Screen(canvas, view, version, sky, tipView);
    }
}
