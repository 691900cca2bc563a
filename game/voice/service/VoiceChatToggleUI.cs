using Game.UI.Audio;

#pragma warning disable IDE1006 // member names the toolbar's contract gives

namespace Game.Voice.Service;

/// <summary>
/// The voice tab of the side toolbar: present while the local player is in a place or ride room. A tap on it selects
/// nothing; it only holds the microphone switch, the room badge (green while a room is joined, red after leaving) and
/// the connecting marker, and it puts the mixer in its voice state while a room is joined.
/// </summary>
public sealed class VoiceChatToggleUI : Game.UI.Buttons.Button
{
    public const float TabHeight = 112;
    public static readonly Color JoinedColor = new(0, 1, 0, 1);
    public static readonly Color LeftColor = new(1, 0, 0, 1);

    [InjectOptional] public ISoundRepository? soundRepository;
    [InjectOptional] public Toolbar.Manager? toolbarManager;
    public Image? microphoneBadge;
    public GameObject? connecting;
    public MicrophoneMuter? muter;

    private readonly List<IDisposable> subscriptions = [];
    private bool constructed;

    // Runs once the object is built and injected: the tab is hidden until a room is joined, so Start would come late.
    [Inject]
    public void Construct()
    {
        if (constructed || GetMultiplayerType.IsServer()) return;
        constructed = true;
        // A HUD shown without the voice feature (its signals undeclared) has a tab that never reacts.
        if (signalBus is not { } bus || !bus.IsSignalDeclared<GameEvents.Voice.OnJoinedChanel>()) return;
        subscriptions.Add(bus.Subscribe<GameEvents.Voice.OnJoinedChanel>(OnJoined));
        subscriptions.Add(bus.Subscribe<GameEvents.Voice.OnLeftChannel>(OnLeft));
    }

    protected override void OnDestroy()
    {
        foreach (var s in subscriptions) s.Dispose();
        subscriptions.Clear();
    }

    /// <summary>True sets up the switch again and shows the voice tab (once, however often asked); false removes it.</summary>
    public void EnableVoiceToggle(bool enable)
    {
        if (enable)
        {
            muter?.Initialize();
            toolbarManager?.AddButton(TabData.Type.Voice);
        }
        else
        {
            toolbarManager?.RemoveButton(TabData.Type.Voice);
        }
    }

    public override bool FireOpenSignal() => false;

    public override bool FireCloseSignal() => false;

    private void OnJoined()
    {
        connecting?.SetActive(false);
        if (microphoneBadge is not null) microphoneBadge.Color = JoinedColor;
        soundRepository?.TransitionTo(AudioMixerState.OnVoice);
    }

    private void OnLeft()
    {
        connecting?.SetActive(true);
        if (microphoneBadge is not null) microphoneBadge.Color = LeftColor;
        soundRepository?.TransitionTo(AudioMixerState.Normal);
    }

    private static readonly Lazy<Sprite> Dot = new(() => Sprite.Circle(32, new Rgba32(255, 255, 255, 255), name: "voiceBadge"));

    /// <summary>
    /// The tab's own parts under the toolbar button's icon and title: the badge on the icon's corner, the connecting
    /// marker beside it and the microphone switch in place of the title.
    /// </summary>
    public static void BuildView(VoiceChatToggleUI tab)
    {
        var world = tab.World;
        var root = tab.Transform;
        if (tab.GetComponent<LayoutElement>() is { } le) le.PreferredHeight = TabHeight;
        if (tab.GetComponent<RectTransform>() is { } rt) rt.SizeDelta = rt.SizeDelta with { Y = TabHeight };
        tab.title?.GameObject.SetActive(false);
        if (tab.icon is { } icon)
            icon.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -32), new Vector2(44, 44));

        var badgeGo = UIViews.NewObject(world, "microphoneBadge", root, new Vector2(16, 16));
        var badgeRt = badgeGo.GetComponent<RectTransform>()!;
        badgeRt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(22, -14), new Vector2(16, 16));
        var badge = UIViews.Picture(badgeGo, Dot.Value, LeftColor);

        var marker = UIViews.AddLabel(world, root, "connecting", 20, UIViews.White, bold: true);
        marker.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(-26, -14), new Vector2(30, 20));
        marker.Wrap = false;
        marker.Text = "...";

        var toggle = ToggleButton.NewView(world, root, "microphoneSwitch", new Vector2(72, 36));
        var switchRt = toggle.GetComponent<RectTransform>()!;
        switchRt.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(72, 36));
        // A press on the switch is the side bar's voice-button event.
        toggle.GetComponent<Platform.UI.Widgets.Button>()?.OnClick.AddListener(toggle.SendEvent);
        var muter = toggle.GameObject.AddComponent<MicrophoneMuter>();
        muter.toggle = toggle;
        toggle.GameObject.SetActive(true);

        tab.microphoneBadge = badge;
        tab.connecting = marker.GameObject;
        tab.muter = muter;
    }
}
