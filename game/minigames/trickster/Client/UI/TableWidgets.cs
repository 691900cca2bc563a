using TutorialModal = MiniGames.Tutorial.Modal;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>The drop and bluff buttons of the local turn.</summary>
public sealed class ActionsPanel : Component
{
    public const float DimmedAlpha = 0.4f;

    public Button? dropButton;
    public Button? bluffButton;

    public void SetState(bool isMyTurn, bool isRestricted, bool hasSelection, bool canBluff)
    {
        dropButton?.GameObject.SetActive(isMyTurn);
        bluffButton?.GameObject.SetActive(isMyTurn);
        Alpha(dropButton, hasSelection && !isRestricted ? 1 : DimmedAlpha);
        Alpha(bluffButton, canBluff ? 1 : DimmedAlpha);
    }

    private static void Alpha(Button? button, float alpha)
    {
        if (button?.TargetGraphic is not Graphic g) return;
        var c = g.Color;
        g.Color = new Platform.Engine.Mathematics.Color(c.R, c.G, c.B, alpha);
    }

    public float DropAlpha => (dropButton?.TargetGraphic as Graphic)?.Color.A ?? 0;
    public float BluffAlpha => (bluffButton?.TargetGraphic as Graphic)?.Color.A ?? 0;
}

/// <summary>Opens the table's tutorial the first time; the screen clears it when the match starts.</summary>
public sealed class TutorialHandler : Component
{
    public MiniGames.Tutorial.TutorialPageTemplate.PageData[] pages = [];
    [InjectOptional] public TutorialModal.Factory? tutorialFactory;

    public TutorialModal? modal;

    public bool IsOpen => modal is { IsDestroyed: false };

    public void ShowTutorial(Action? onShowCompleted)
    {
        if (IsOpen || tutorialFactory is null) return;
        modal = tutorialFactory.Create(new TutorialModal.TutorialData(pages, onShowCompleted));
        // Over the table's match-info dialog, which stays until the match starts and the tutorial would wait behind.
        modal.overlap = true;
    }

    public void ClearTutorial()
    {
        if (modal is { IsDestroyed: false } open)
        {
            if (open.modalManager is null) EngineObject.Destroy(open.GameObject);
            else open.Destroy();
        }
        modal = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ClearTutorial();
    }
}

/// <summary>
/// Lends the side toolbar's chat and emote panels to the table screen while they are open: half a second after a
/// tab opens its panel moves under <see cref="target"/>; closing the tab, or the screen going away, puts it back.
/// </summary>
public sealed class LegacySideBarHelper : Component
{
    public const float LendDelay = 0.5f;

    [InjectOptional] public SignalBus? signal;
    public Transform? target;
    public Toolbar.Manager? toolbar;
    public LentPanel? chat;
    public LentPanel? emote;

    private TweenHandle activeTween;
    private readonly List<IDisposable> subscriptions = [];

    /// <summary>A lent panel and where it came from.</summary>
    public sealed class LentPanel(Transform panel)
    {
        public readonly Transform panel = panel;
        public Transform? home;
        public int homeIndex;
        public bool Lent => home is not null;
    }

    private TweenManager Tweens => Platform.Engine.Tweens.TransformTweens.ManagerOf(World);

    protected override void Start()
    {
        base.Start();
        if (signal is { } bus)
        {
            subscriptions.Add(bus.Subscribe<GameEvents.Toolbar.OnChatOpen>(() => Open(chat)));
            subscriptions.Add(bus.Subscribe<GameEvents.Toolbar.OnChatClose>(() => Close(chat)));
            subscriptions.Add(bus.Subscribe<GameEvents.Toolbar.OnEmoteOpen>(() => Open(emote)));
            subscriptions.Add(bus.Subscribe<GameEvents.Toolbar.OnEmoteClose>(() => Close(emote)));
        }
        toolbar ??= World.FindObjectsOfType<Toolbar.Manager>().FirstOrDefault(t => !t.IsDestroyed);
        // By tab, not by child position: the toolbar's children move with the tabs it shows.
        chat = Panel(TabData.Type.Chat);
        emote = Panel(TabData.Type.Emote);
    }

    /// <summary>Opens or closes the toolbar's tab as its own button does: the table covers the toolbar.</summary>
    public void Toggle(TabData.Type type) => toolbar?.buttonList.FirstOrDefault(t => t.type == type)?.button?.OnClick();

    public void ToggleChat() => Toggle(TabData.Type.Chat);

    public void ToggleEmote() => Toggle(TabData.Type.Emote);

    private LentPanel? Panel(TabData.Type type) =>
        toolbar?.buttonList.FirstOrDefault(t => t.type == type)?.panel is { } p ? new LentPanel(p.Transform) : null;

    private void Open(LentPanel? panel)
    {
        activeTween.Kill();
        if (panel is null || target is null) return;
        activeTween = Tweens.DelayedCall(LendDelay, () =>
        {
            if (IsDestroyed || panel.panel.IsDestroyed || target.IsDestroyed || panel.Lent) return;
            panel.home = panel.panel.Parent;
            panel.homeIndex = panel.panel.GetSiblingIndex();
            panel.panel.SetParent(target, true);
        }, ignoreTimeScale: true);
    }

    private void Close(LentPanel? panel)
    {
        activeTween.Kill();
        if (panel is not { Lent: true } || panel.panel.IsDestroyed) return;
        var home = panel.home!;
        panel.home = null;
        if (home.IsDestroyed) return;
        panel.panel.SetParent(home, true);
        panel.panel.SetSiblingIndex(panel.homeIndex);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Close(emote);
        Close(chat);
        foreach (var s in subscriptions) s.Dispose();
        subscriptions.Clear();
    }
}
