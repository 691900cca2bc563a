/*
 * Runs the quest screens: the modal, its daily rows with their reward tiles, and the card that
 * tells of a won currency. The modal follows the Manager's observable list and makes a DailyItem
 * for each quest, and each row makes its own RewardItem tiles. A click on a row's claim button
 * goes from OnClaimClicked through onClickAction to Modal.Claim and on to Manager.Claim. The
 * QuestViews builders must fill the fields of rows, tiles and modal before these become active,
 * because each Start reads them.
 */
using Game.Content;
using Game.Shop;
using Game.UI.Snacks;
using Platform.Core.Broker;
using static Game.UI.UIViews;

#pragma warning disable IDE1006 // member names the quest templates give

namespace Game.Progression.Onboarding;

public static partial class Quest
{
    public const string ClaimErrorText = "دریافت جایزه با خطا مواجه شد، دوباره تلاش کن";
    public const string ModalTitle = "ماموریت‌ها";
    public const string DailyTitle = "ماموریت‌های روزانه";
    public const string PlacesTitle = "جاهای پارک رو پیدا کن";
    public const string LoadingText = "در حال دریافت ماموریت‌ها...";
    public const string DescriptionText = "ماموریت‌های امروز رو انجام بده و جایزه‌شون رو بگیر!";
    public const string ClaimText = "دریافت جایزه";
    public const string ClaimedText = "دریافت شد";
    /// <summary>
    /// How long the counter and the fill take to run up, and so how long a finished quest waits
    /// before its claim button appears.
    /// </summary>
    public const float ProgressSeconds = 0.5f;

    /// <summary>The ratio as the rows show it: what was reached, then the goal.</summary>
    public static string ProgressText(int value, int goal) =>
        value.ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One daily quest: title, a counter that runs up to the progress, its fill, the reward tiles and the claim. The
    /// card state (claim button, claimed marker) follows the quest only once the fill is full.
    /// </summary>
    public sealed class DailyItem : Behaviour
    {
        public Label? titleText;
        public Label? progressText;
        public Image? progress;
        public Button? claimButton;
        public GameObject? questCompletedAndClaimed;
        public Transform? rewardsParent;
        [InjectOptional] public RewardItem.Factory? rewardItemFactory;

        /// <summary>
        /// Set by the view builder before the row is activated; Start uses it without a null check.
        /// </summary>
        public Model.Quest quest = null!;
        public Func<int, CancellationToken, Task>? onClickAction;

        protected override void Start()
        {
            if (titleText is not null) titleText.Text = quest.title ?? "";
            if (claimButton is not null)
            {
                // Cleared first, so that a click runs one claim only, whatever listeners the
                // button had before.
                claimButton.OnClick.RemoveAllListeners();
                claimButton.OnClick.AddListener(() => _ = OnClaimClicked());
            }
            var goal = quest.goal;
            // The counter starts one step short, so that the last step is seen. With progress 3 of
            // 5 it goes from "2/5" and a fill of 0.4 to "3/5" and 0.6; with 5 of 5 it starts at
            // 0.8 and reaches the full fill at the end.
            var x = quest.progress - 1;
            Show(x);
            // SetLink ties the tween to this row, so it does not go on writing to labels of a row
            // that was destroyed when the list was rebuilt.
            UISystem.Get(World).Tweens.To(() => x, v => { x = v; Show(v); }, quest.progress, ProgressSeconds).SetLink(this);
            foreach (var reward in quest.rewards ?? [])
            {
                // A reward without an item gets no tile, and without a factory or a parent no
                // reward gets one; the row itself still works.
                if (reward?.item is not { } item || rewardItemFactory is null || rewardsParent is null) continue;
                var preview = item.PreviewData();
                // Decides both the number and whether there is a tile. Gems and coins take the
                // amount of the CurrencyItem, a token counts as 1, and other categories give null
                // and are skipped below. A gem or coin item that is not a CurrencyItem also ends
                // up as null.
                int? amount = preview.category switch
                {
                    Category.Gems or Category.Coins => (item as CurrencyItem)?.amount,
                    Category.Token => 1,
                    _ => null,
                };
                if (amount is null) continue;
                var tile = rewardItemFactory.Create(new RewardItem.Data(preview, amount.Value));
                tile.Transform.SetParent(rewardsParent, false);
            }

            void Show(int v)
            {
                if (progressText is not null) progressText.Text = ProgressText(v, goal);
                if (progress is null) return;
                // A goal of 0 counts as done, which also avoids a division by zero. The fill is
                // written before the check below, because UpdateCardState reads FillAmount back
                // through FullFill.
                progress.FillAmount = goal == 0 ? 1 : (float)v / goal;
                if ((goal == 0 ? 1f : (float)v / goal) >= 1) UpdateCardState();
            }
        }

        /// <summary>Claim button only while unclaimed with a full fill; the marker exactly when claimed.</summary>
        public void UpdateCardState()
        {
            // Reached from the tween and after an awaited claim, when the row may already be gone.
            if (IsDestroyed) return;
            // Without a fill image there is nothing to wait for, so the row counts as full. This
            // check also keeps FullFill from reading a null progress.
            var full = progress is null || FullFill;
            questCompletedAndClaimed?.SetActive(quest.IsClaimed);
            claimButton?.GameObject.SetActive(!quest.IsClaimed && full);
        }

        /// <summary>
        /// The &amp;&amp; binds tighter than the ||: either the goal is 0, or the quest has reached
        /// its goal and the picture has caught up. At 5 of 5 with the fill still at 0.8 this is
        /// false, so the button stays hidden.
        /// </summary>
        private bool FullFill => quest.goal == 0 || (float)quest.progress / quest.goal >= 1 && progress!.FillAmount >= 1;

        public async Task OnClaimClicked()
        {
            if (claimButton is null || onClickAction is null) return;
            // Blocks a second click while the claim is on its way; the finally block opens the
            // button again, after a failure too.
            claimButton.Interactable = false;
            try { await onClickAction(quest.Id, LifetimeToken); }
            finally
            {
                // A new list or the closing of the modal can destroy the row during the await, so
                // both objects are checked before they are touched.
                if (!IsDestroyed && !claimButton.IsDestroyed)
                {
                    claimButton.Interactable = true;
                    UpdateCardState();
                }
            }
        }

        public sealed class Factory : PlaceholderFactory<Model.Quest, Func<int, CancellationToken, Task>, DailyItem>;
    }

    /// <summary>One reward tile: a background by currency, the amount, and the item's picture once it loads.</summary>
    public sealed class RewardItem : Behaviour
    {
        public readonly record struct Data(PreviewData previewData, int amount);

        public Image? bg;
        public RawImage? icon;
        public Label? amountText;
        public Color coinBg = Hex("#FFC124");
        public Color gemBg = Hex("#7E57C2");
        public Color customBg = Hex("#90A4AE");
        [InjectOptional] public AssetFinder? finder;

        public Data data;

        protected override void Start()
        {
            // Gems and coins have their own colours; all other categories share customBg.
            if (bg is not null) bg.Color = data.previewData.category switch { Category.Gems => gemBg, Category.Coins => coinBg, _ => customBg };
            if (amountText is not null) amountText.Text = data.amount.ToString(CultureInfo.InvariantCulture);
            // Not awaited, so background and amount show at once. LoadIcon swallows its own
            // exceptions, so none is lost here.
            _ = LoadIcon();
        }

        private async Task LoadIcon()
        {
            if (finder is null || icon is null) return;
            try
            {
                var sprite = await finder.GetItemImage(data.previewData);
                // The tile may have been destroyed while the picture loaded. A null sprite leaves
                // the icon as it is, which is hidden when QuestViews built the tile.
                if (IsDestroyed || icon.IsDestroyed || sprite is null) return;
                Game.Social.SocialImages.Show(icon, sprite);
                icon.GameObject.SetActive(true);
            }
            catch (Exception) { } // the template's icon stays
        }

        public sealed class Factory : PlaceholderFactory<Data, RewardItem>;
    }

    public static partial class Ui
    {
        /// <summary>The quest modal: its loading look, the daily rows (rebuilt at every publication) and their claims.</summary>
        public sealed class Modal : Game.UI.Modal
        {
            public GameObject? loading;
            public GameObject? retry;
            public GameObject? descriptionText;
            public Transform? dailyParent;
            public Transform? tutorialParent;
            public Label? dailyCounter;
            [Inject] public Manager dailyQuestManager = null!;
            [Inject] public DailyItem.Factory dailyFactory = null!;
            [InjectOptional] public SnackWithText.Factory? snackFactory;
            [InjectOptional] public LoggerCore? log;
            [InjectOptional] public Tutorial.New.Quests.Manager? tutorialQuestManager;
            [InjectOptional] public TutorialItem.Factory? tutorialFactory;

            /// <summary>
            /// The quests that got a row since the modal opened, one per Id. ClearDailyItems does
            /// not empty it, and Claim reads only the Ids from it.
            /// </summary>
            public readonly List<Model.Quest> dailyQuests = [];
            public readonly List<TutorialItem> tutorialItems = [];

            protected override void Start()
            {
                retry?.SetActive(false);
                loading?.SetActive(true);
                descriptionText?.SetActive(true);
                var m = dailyQuestManager;
                // A reactive property hands its current value to a new subscriber, so this handler
                // and the next run at once and in this order. Both set descriptionText, so the one
                // that ran last decides whether it shows.
                m.IsLoading.Subscribe(v => { loading?.SetActive(v); descriptionText?.SetActive(v); }).RegisterTo(LifetimeToken);
                m.IsError.Subscribe(v => { retry?.SetActive(v); descriptionText?.SetActive(!v); }).RegisterTo(LifetimeToken);
                m.DailyQuestCount.Subscribe(n =>
                {
                    if (dailyCounter is null) return;
                    dailyCounter.Text = n.ToString(CultureInfo.InvariantCulture);
                    // Hides the badge around the number, not just the label, when there are no
                    // quests. The label must therefore stay a direct child of the badge.
                    dailyCounter.Transform.Parent?.GameObject.SetActive(n > 0);
                }).RegisterTo(LifetimeToken);
                // Reports only quests added from now on; those already in the list get their rows
                // from the loop below.
                m.DailyQuests.ObserveAdd().Subscribe(e => MakeDailyItem(e.Value)).RegisterTo(LifetimeToken);
                // Each change other than an add drops all rows, and only later adds make new ones.
                // This fits Manager.OnQuests, which clears the list and fills it again; a lone
                // removal there would leave the modal without rows.
                Observable.Merge(m.DailyQuests.ObserveRemove().Select(_ => Unit.Default), m.DailyQuests.ObserveReplace().Select(_ => Unit.Default),
                    m.DailyQuests.ObserveMove().Select(_ => Unit.Default), m.DailyQuests.ObserveReset()).Subscribe(_ => ClearDailyItems()).RegisterTo(LifetimeToken);
                foreach (var quest in m.DailyQuests.ToArray()) MakeDailyItem(quest);
                // Place quests are read once, while the modal starts, and do not follow later
                // changes. Without a quest manager the loop is empty, and without a factory or a
                // parent it stops, as no row could be made.
                foreach (var place in tutorialQuestManager?.Quests ?? [])
                {
                    if (tutorialFactory is null || tutorialParent is null) break;
                    var row = tutorialFactory.Create(place, () => Close());
                    row.Transform.SetParent(tutorialParent, false);
                    tutorialItems.Add(row);
                }
                loading?.SetActive(false);
                base.Start();
            }

            public void Close(bool showActiveQuest = false) => Destroy();

            /// <summary>
            /// Looked up anew at each call, inactive rows included, so it reflects the rows present
            /// at that moment.
            /// </summary>
            public IEnumerable<DailyItem> Items => dailyParent?.GameObject.GetComponentsInChildren<DailyItem>(true) ?? [];

            private void MakeDailyItem(Model.Quest quest)
            {
                if (dailyParent is null) return;
                var item = dailyFactory.Create(quest, Claim);
                item.Transform.SetParent(dailyParent, false);
                if (!dailyQuests.Any(q => q.Id == quest.Id)) dailyQuests.Add(quest);
                // The new row changes the height of the list, so the layout is rebuilt right away.
                Platform.UI.Layout.Extensions.RebuildLayout(dailyParent.GetComponent<RectTransform>());
            }

            private void ClearDailyItems()
            {
                foreach (var item in Items.ToArray()) EngineObject.Destroy(item.GameObject);
            }

            /// <summary>The rows' claim: the rebuilt list puts claimed rows last; a failure shows one snack.</summary>
            public async Task Claim(int id, CancellationToken cancellation)
            {
                // Everything is caught here because the row discards its claim task: an exception
                // that got past this method would reach neither the player nor the log.
                try
                {
                    await dailyQuestManager.Claim(id);
                    if (dailyQuests.Any(q => q.Id == id) && dailyParent is not null)
                        foreach (var item in Items.Where(i => !i.IsDestroyed && i.quest.IsClaimed).ToArray()) item.Transform.SetAsLastSibling();
                }
                catch (Exception e)
                {
                    (log ?? Logger.Shared).LogError(e);
                    snackFactory?.Create(new NormalSnackData { Body = ClaimErrorText });
                }
            }

            public sealed class Factory : PlaceholderFactory<Modal>;
        }

        /// <summary>Tells the player which currency they won; its close refreshes the wallet.</summary>
        public sealed class Reward : Behaviour
        {
            public sealed record ModalData(CurrencyType currencyType, uint amount, string? text = null);

            public Label? reward;
            public Label? type;
            [InjectOptional] public IPublisher<CurrencyDisplay.UpdateWalletSignal>? walletSignal;

            /// <summary>
            /// Coin gets the coin word and any other currency the gem word, so a new currency type
            /// needs its own case here. An amount of 50 with Coin gives "50 سکه به دست آوردی!".
            /// </summary>
            public static string RewardText(CurrencyType currency, uint amount) =>
                amount.ToString(CultureInfo.InvariantCulture) + (currency == CurrencyType.Coin ? " سکه" : " الماس") + " به دست آوردی!";

            public void Show(ModalData data)
            {
                if (type is not null)
                {
                    // Without a text the line is hidden, so that it takes no room above the
                    // reward.
                    type.GameObject.SetActive(!string.IsNullOrEmpty(data.text));
                    type.Text = data.text ?? "";
                }
                if (reward is not null) reward.Text = RewardText(data.currencyType, data.amount);
            }

            public void Close()
            {
                walletSignal?.Publish(new CurrencyDisplay.UpdateWalletSignal());
                EngineObject.Destroy(GameObject);
            }

            public sealed class Factory : PlaceholderFactory<ModalData, Reward>;
        }
    }
}
