/*
 * Drives the HUD's quest button and the banner beside it. Start hides the banner and subscribes to
 * the daily quest count, which feeds the badge, and to the active quest signal, which fills, opens
 * or closes the banner. Closing takes two steps, a trigger and a delayed switch-off, and
 * closeTween ties them together so that a new signal can call off a pending switch-off.
 */
using Platform.Content.Runtime;
using Platform.Core.Prefs;
using Platform.Engine.Animation;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // member names the quest templates give

namespace Game.Progression.Onboarding;

public static partial class Quest
{
    /// <summary>
    /// The HUD quest button: a badge with the number of daily quests (hidden at 0), the quest modal on click, and the
    /// banner of the place being looked for or just found.
    /// </summary>
    public sealed class ButtonView : Behaviour
    {
        public const string OpenQuestKey = "openQuest";
        public const string OpenTrigger = "Open";
        public const string CloseTrigger = "Close";
        public const float HideSeconds = 2;

        public GameObject? badge;
        public Label? badgeCounter;
        public GameObject? activeQuest;
        public Animator? activeQuestAnimator;
        public Button? activeQuestButton;
        public Image? activeQuestIcon;
        public Label? activeQuestText;
        [InjectOptional] public Manager? dailyQuestManager;
        [InjectOptional] public Ui.Modal.Factory? factory;
        [InjectOptional] public SignalBus? signalBus;
        [InjectOptional] public Preferences? preferences;
        [InjectOptional] public BuiltInResources? pack;

        /// <summary>
        /// Active from Hide until the switch-off has run, so it also tells OnActiveQuestSet that
        /// the banner is closing.
        /// </summary>
        private TweenHandle closeTween;
        private IDisposable? _signal;

        protected override void Start()
        {
            activeQuest?.SetActive(false);
            _signal = signalBus?.IsSignalDeclared<GameEvents.Quests.OnActiveQuestSet>() == true
                ? signalBus.Subscribe<GameEvents.Quests.OnActiveQuestSet>(OnActiveQuestSet) : null;
            dailyQuestManager?.DailyQuestCount.Subscribe(n =>
            {
                badge?.SetActive(n >= 1);
                if (badgeCounter is not null) badgeCounter.Text = n.ToString(CultureInfo.InvariantCulture);
            }).RegisterTo(LifetimeToken);
            // Without a manager no count ever arrives to set the badge.
            if (dailyQuestManager is null) badge?.SetActive(false);
        }

        protected override void OnDestroy() => _signal?.Dispose();

        public void Click()
        {
            // Stores the local day without a time, month first, and saves it before the modal is
            // created.
            preferences?.SetString(OpenQuestKey, World.Loop.Clock.DeviceTime.GetLocalNow().DateTime.ToString("d", CultureInfo.InvariantCulture));
            preferences?.Save();
            factory?.Create();
        }

        public void OnActiveQuestSet(GameEvents.Quests.OnActiveQuestSet s)
        {
            // A signal without a quest, such as the navigation widget sends on cancel, leaves the
            // banner as it is.
            if (s.questData is not { } quest || activeQuest is null) return;
            // A banner that was closing has shrunk away: it opens again even with the same text.
            var hiding = closeTween.IsActive;
            // Killed only after IsActive was read; left running, the old delay would switch off
            // the reopened banner.
            closeTween.Kill();
            var text = s.claim ? FoundTitle(quest.description) : FindTitle(quest.description);
            var changed = activeQuestText?.Text != text;
            if (activeQuestIcon is not null && Tutorial.New.Quests.Manager.Icon(pack, quest.icon) is { } sprite) activeQuestIcon.Sprite = sprite;
            if (activeQuestText is not null) activeQuestText.Text = text;
            if (activeQuestButton is not null)
            {
                // Cleared so that a click runs only the latest quest's callback.
                activeQuestButton.OnClick.RemoveAllListeners();
                var onClick = s.onClick;
                activeQuestButton.OnClick.AddListener(() =>
                {
                    onClick?.Invoke();
                    Hide();
                });
            }
            if (!s.active)
            {
                Hide();
                return;
            }
            activeQuest.SetActive(true);
            // The same quest signalled twice while its banner is open does not replay the opening.
            if (changed || hiding) activeQuestAnimator?.SetTrigger(OpenTrigger);
        }

        private void Hide()
        {
            activeQuestAnimator?.SetTrigger(CloseTrigger);
            closeTween.Kill();
            // The banner stays on for 2 unscaled seconds after the close trigger, and may be
            // destroyed meanwhile, hence the test inside.
            closeTween = Platform.UI.Canvas.UISystem.Get(World).Tweens.DelayedCall(HideSeconds, () =>
            {
                if (activeQuest is { IsDestroyed: false } banner) banner.SetActive(false);
            }, TimeKind.Unscaled);
        }
    }
}
