using Platform.Core.Roles;

#pragma warning disable IDE1006 // member names the toolbar's contract gives

namespace Game.UI;

/// <summary>One tab of the side toolbar: its button, its kind and the panel that slides in beside the toolbar.</summary>
public sealed class TabData
{
    public enum Type : byte
    {
        Setting = 0,
        Phone = 1,
        Chat = 2,
        Voice = 3,
        Emote = 4,
        EmoteSound = 5,
        Referral = 6,
        RandomChat = 7,
    }

    public Buttons.Button button = null!;
    public Type type;
    public RectTransform? panel;
}

public static class Toolbar
{
    /// <summary>The panels' slide in and out.</summary>
    public const float SlideDuration = 0.5f;

    /// <summary>
    /// The side toolbar: one button per tab, at most one tab open. A button fires its tab's open signal; the manager
    /// answers by closing the open tab (its close signal fires) and sliding the new panel in beside the toolbar, all
    /// before the press returns. Which buttons show is a set of tab types, the default one gated on the account's day.
    /// </summary>
    public sealed class Manager : Behaviour
    {
        public List<TabData> buttonList = [];
        public Label? title;
        public RectTransform? toolBar;

        /// <summary>Makes a separator under the given parent.</summary>
        public Func<Transform, GameObject>? line;

        [InjectOptional] public SignalBus? signalBus;
        [InjectOptional] public IElementManagementVm? elementManagementVm;

        private readonly ReactiveProperty<TabData?> activeTab = new(null);
        private readonly List<GameObject> lines = [];
        private List<TabData.Type> currentTypes = [];
        private readonly List<IDisposable> _subscriptions = [];
        private bool _started;

        public ReadOnlyReactiveProperty<TabData?> ActiveTab => activeTab;

        /// <summary>The visible set, in the order it was given.</summary>
        public IReadOnlyList<TabData.Type> CurrentTypes => currentTypes;

        /// <summary>The separators made by the last <see cref="SetEnable"/>.</summary>
        public IReadOnlyList<GameObject> Lines => lines;

        // Runs once the object is built and injected (the scene's wake).
        [Inject]
        public void Construct()
        {
            if (_started) return;
            _started = true;
            if (signalBus is { } bus)
            {
                Handle<GameEvents.Toolbar.OnSettingOpen, GameEvents.Toolbar.OnSettingClose>(bus, TabData.Type.Setting);
                Handle<GameEvents.Toolbar.OnPhoneOpen, GameEvents.Toolbar.OnPhoneClose>(bus, TabData.Type.Phone);
                Handle<GameEvents.Toolbar.OnChatOpen, GameEvents.Toolbar.OnChatClose>(bus, TabData.Type.Chat);
                Handle<GameEvents.Toolbar.OnEmoteOpen, GameEvents.Toolbar.OnEmoteClose>(bus, TabData.Type.Emote);
                Handle<GameEvents.Toolbar.OnReferralOpen, GameEvents.Toolbar.OnReferralClose>(bus, TabData.Type.Referral);
                Handle<GameEvents.Toolbar.OnRandomChatOpen, GameEvents.Toolbar.OnRandomChatClose>(bus, TabData.Type.RandomChat);
            }
            SetDefaultTabs();
            // The flag tells its current value at once, so the default set is applied twice at start.
            if (elementManagementVm is { } vm) _subscriptions.Add(vm.IsThirdDayAndLater.Subscribe(_ => SetDefaultTabs()));
        }

        private void Handle<TOpen, TClose>(SignalBus bus, TabData.Type type)
        {
            // A signal for a tab the list lacks raises in the handler; the bus logs it and the firing goes on.
            _subscriptions.Add(bus.Subscribe<TOpen>(() => OpenTab(type)));
            _subscriptions.Add(bus.Subscribe<TClose>(() => CloseTab(type)));
        }

        protected override void OnDestroy()
        {
            foreach (var s in _subscriptions) s.Dispose();
            _subscriptions.Clear();
            activeTab.Dispose();
        }

        private bool ThirdDay => elementManagementVm?.IsThirdDayAndLater.CurrentValue ?? true;

        public void SetDefaultTabs()
        {
            List<TabData.Type> set = [TabData.Type.Chat, TabData.Type.Setting, TabData.Type.Phone, TabData.Type.Emote, TabData.Type.RandomChat];
            if (ThirdDay) set.Add(TabData.Type.Referral);
            SetEnable(set);
        }

        public void SetEnable(IReadOnlyList<TabData.Type> types)
        {
            foreach (var tab in buttonList)
            {
                var visible = types.Contains(tab.type);
                // A hidden open tab closes first, and fires its close signal.
                if (!visible) tab.button.OnDeselect();
                tab.button.GameObject.SetActive(visible);
            }
            currentTypes = [.. types];
            RebuildLines();
        }

        private void RebuildLines()
        {
            // Removed at once, so the sibling indices below are those of the new layout.
            foreach (var l in lines) EngineObject.DestroyImmediate(l);
            lines.Clear();
            if (line is null) return;
            var shown = buttonList.Where(t => t.button.GameObject.ActiveSelf).ToList();
            if (shown.Count == 0) return;
            var first = shown.Min(t => t.button.Transform.GetSiblingIndex());
            foreach (var tab in shown)
            {
                var index = tab.button.Transform.GetSiblingIndex();
                if (index == first) continue;
                var separator = line(tab.button.Transform.Parent!);
                // Taking the button's index puts the separator directly before it.
                separator.Transform.SetSiblingIndex(index);
                lines.Add(separator);
            }
        }

        public void AddButton(TabData.Type type)
        {
            if (currentTypes.Contains(type)) return;
            SetEnable([.. currentTypes, type]);
        }

        public void RemoveButton(TabData.Type type) => SetEnable(currentTypes.Where(t => t != type).ToList());

        public void PermanentDeleteButton(TabData.Type type)
        {
            RemoveButton(type);
            buttonList.RemoveAll(t => t.type == type);
        }

        private void OpenTab(TabData.Type type)
        {
            foreach (var tab in buttonList) tab.button.OnDeselect();
            var open = buttonList.First(t => t.type == type);
            if (open.panel is { } panel && toolBar is not null) Slide(panel, -toolBar.Width);
            open.button.OnSelect(false);
            activeTab.Value = open;
        }

        private void CloseTab(TabData.Type type)
        {
            var closing = buttonList.First(t => t.type == type);
            if (closing.panel is { } panel) Slide(panel, panel.Width);
            activeTab.Value = null;
        }

        private void Slide(RectTransform panel, float x)
        {
            var tweens = UISystem.Get(World).Tweens;
            tweens.Kill(panel);
            var t = panel.Transform;
            tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, SlideDuration)
                .SetTarget(panel).SetLink(panel);
        }
    }

    /// <summary>Binds the toolbar found in the scene (inactive objects included).</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings() => Container.Bind<Manager>().FromComponentInHierarchy(includeInactive: true).AsSingle();
    }
}

/// <summary>Shows the current city's display name and follows its changes. Client only.</summary>
public sealed class CityNameDisplayUI : Behaviour
{
    public Label? cityName;
    [InjectOptional] public ICityDisplayName? cityRepository;
    [InjectOptional] public ProgramRole? role;

    private IDisposable? _subscription;

    protected override void Start()
    {
        var isServer = GetMultiplayerType.IsServer(role);
        if (isServer || cityRepository is null) return;
        _subscription = cityRepository.CityDisplayName.Subscribe(name =>
        {
            if (cityName is not null) cityName.Text = name ?? "";
        });
    }

    protected override void OnDestroy() => _subscription?.Dispose();
}
