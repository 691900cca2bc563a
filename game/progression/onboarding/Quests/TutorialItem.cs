/*
 * Runs a place quest's row in the quest modal and builds its Persian texts from the place's
 * description. The modal creates the row with the quest and a callback that closes the modal;
 * Start then fills the labels and the icon. From there the player can set off to the place, which
 * closes the modal first, or open an info panel, which leaves it open.
 */
using Platform.Content.Runtime;
using PlaceQuest = Game.Progression.Onboarding.Quests.Data.Quest;

#pragma warning disable IDE1006 // member names the quest templates give

namespace Game.Progression.Onboarding;

public static partial class Quest
{
    public const string FoundIt = "پیدا کردم.";

    /// <summary>
    /// Puts the description after a fixed phrase: "پارک" gives "برو به پارک". The description must
    /// therefore read well inside a sentence, here and in the two titles below.
    /// </summary>
    public static string FindButton(string description) => "برو به " + description;

    public static string FindTitle(string description) => description + " رو پیدا کن!";

    public static string FoundTitle(string description) => description + " پیدا شد!";

    /// <summary>One place quest of the modal: go there with the arrow, or read about it.</summary>
    public sealed class TutorialItem : Behaviour
    {
        public Label? titleText;
        public Label? buttonText;
        public Label? claimBtnText;
        public GameObject? findBtnObj;
        public GameObject? claimBtnObj;
        public GameObject? showBtnObj;
        public Image? icon;
        public Image? rewardIcon;
        [InjectOptional] public SignalBus? signalBus;
        [InjectOptional] public TutorialQuestPanel.Factory? questInfoPanelFactory;
        [InjectOptional] public BuiltInResources? pack;

        /// <summary>
        /// Must be set before the row becomes active, as Start reads it without a null check.
        /// </summary>
        public PlaceQuest questData = null!;
        public Action? OnClose;

        protected override void Start()
        {
            if (buttonText is not null) buttonText.Text = FindButton(questData.description);
            if (claimBtnText is not null) claimBtnText.Text = FoundIt;
            rewardIcon?.GameObject.SetActive(false);
            // Of the three buttons the row starts with the find button alone.
            findBtnObj?.SetActive(true);
            claimBtnObj?.SetActive(false);
            showBtnObj?.SetActive(false);
            if (titleText is not null) titleText.Text = FindTitle(questData.description);
            // If no sprite is found for the icon, the one already on the image stays.
            if (icon is not null && Tutorial.New.Quests.Manager.Icon(pack, questData.icon) is { } sprite) icon.Sprite = sprite;
            // The text set above changes the button's width, so the layout of the label's parent
            // is rebuilt to fit it.
            if (buttonText?.Transform.Parent?.GetComponent<RectTransform>() is { } rect) Platform.UI.Layout.Extensions.RebuildLayout(rect);
        }

        public void NavigateToTarget(bool isLearning = false)
        {
            // Closes the modal before the navigation starts. This destroys the modal with its row,
            // so what follows uses only the row's plain fields.
            OnClose?.Invoke();
            // TryFire, unlike Fire, does not throw when the signal is not declared in the
            // container.
            signalBus?.TryFire(new QuestNavigation.Signals.ActiveNavigation(questData.locationId, questData.description));
            signalBus?.TryFire(new GameEvents.Quests.OnActiveQuestSet(false, null, false, null));
        }

        public void Close() => OnClose?.Invoke();

        public void ShowInfo() => questInfoPanelFactory?.Create(TutorialQuestEventType.learning, questData.locationId);

        public sealed class Factory : PlaceholderFactory<PlaceQuest, Action, TutorialItem>;
    }
}
