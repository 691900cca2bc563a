/*
 * Keeps the daily quests that the quest screens show and passes their claims to the store.
 * Initialize subscribes to the quest list messages, and OnQuests turns each list into the
 * observable dailyQuests plus the loading and count values that the modal watches. Screens get
 * these through read-only views, so they are changed in this class alone. Claim does not touch the
 * list; a change to it comes in as a new message.
 */
using Game.Shop;
using Platform.Core.Broker;
using Platform.Core.Collections;
using QuestListMessage = Game.Shop.RepositoryChangeMessage<System.Collections.Generic.List<Game.Progression.Onboarding.Model.Quest>>;

namespace Game.Progression.Onboarding;

public static partial class Quest
{
    /// <summary>
    /// The daily quests of the last published list (every type but the skin choice), their count and the loading
    /// state the quest screens show; claims go through the quest store and refresh the wallet. Idle on the city server.
    /// </summary>
    public sealed class Manager : IInitializable, IDisposable
    {
        private readonly IBufferedAsyncSubscriber<QuestListMessage> questRepositorySubscriber;
        private readonly IRepositoryWriter<Model.ClaimReward> claimRewardWriter;
        private readonly IPublisher<CurrencyDisplay.UpdateWalletSignal>? walletSignal;
        private readonly bool isServer;
        /// <summary>
        /// Starts true and turns false when the first list that is not null arrives; on a server,
        /// where nothing is subscribed, it stays true.
        /// </summary>
        private readonly ReactiveProperty<bool> isLoading = new(true);
        private readonly ReactiveProperty<bool> isError = new(false);
        private readonly ReactiveProperty<int> dailyQuestCount = new(0);
        private readonly ObservableList<Model.Quest> dailyQuests = new();
        private CancellationTokenSource? cts;
        private IDisposable? disposable;

        /// <summary>
        /// The container uses this constructor, which asks the platform whether it runs on a
        /// server; the other one takes that answer from its caller.
        /// </summary>
        [Inject]
        public Manager(IBufferedAsyncSubscriber<QuestListMessage> questRepositorySubscriber, IRepositoryWriter<Model.ClaimReward> claimRewardWriter,
            [InjectOptional] IPublisher<CurrencyDisplay.UpdateWalletSignal>? walletSignal = null)
            : this(questRepositorySubscriber, claimRewardWriter, walletSignal, GetMultiplayerType.IsServer()) { }

        public Manager(IBufferedAsyncSubscriber<QuestListMessage> questRepositorySubscriber, IRepositoryWriter<Model.ClaimReward> claimRewardWriter,
            IPublisher<CurrencyDisplay.UpdateWalletSignal>? walletSignal, bool isServer)
        {
            this.questRepositorySubscriber = questRepositorySubscriber;
            this.claimRewardWriter = claimRewardWriter;
            this.walletSignal = walletSignal;
            this.isServer = isServer;
        }

        public ReadOnlyReactiveProperty<bool> IsLoading => isLoading;

        public ReadOnlyReactiveProperty<bool> IsError => isError;

        public ReadOnlyReactiveProperty<int> DailyQuestCount => dailyQuestCount;

        public IReadOnlyObservableList<Model.Quest> DailyQuests => dailyQuests;

        public void Initialize()
        {
            // A cts that is not null marks the manager as started, so a second call cannot
            // subscribe twice. Dispose leaves it set, so a call after Dispose does nothing either.
            if (isServer || cts is not null) return;
            cts = new CancellationTokenSource();
            // Reset before subscribing: a message delivered during Subscribe would otherwise have
            // its isLoading = false overwritten.
            isLoading.Value = true;
            isError.Value = false;
            disposable = questRepositorySubscriber.Subscribe((message, _) =>
            {
                OnQuests(message.Data);
                return ValueTask.CompletedTask;
            });
        }

        /// <summary>Claims through the store, then refreshes the wallet; a refusal reaches the caller and refreshes nothing.</summary>
        public async Task Claim(int id)
        {
            // No cancellation is passed on, so closing the screen does not call off a claim
            // already on its way.
            await claimRewardWriter.SetData(new Model.ClaimReward(id), CancellationToken.None);
            walletSignal?.Publish(new CurrencyDisplay.UpdateWalletSignal());
        }

        public void Dispose()
        {
            cts?.Cancel();
            cts?.Dispose();
            disposable?.Dispose();
            disposable = null;
            dailyQuests.Dispose();
        }

        private void OnQuests(List<Model.Quest>? quests)
        {
            if (quests is null) return;
            // Clear raises a reset and each Add an add event; the modal drops its rows on the
            // first and makes one row on each of the others. Four quests with one ChooseSkin among
            // them give one reset, three adds and a count of 3.
            dailyQuests.Clear();
            foreach (var quest in quests)
                if (quest.type != Model.Type.ChooseSkin) dailyQuests.Add(quest);
            isError.Value = false;
            isLoading.Value = false;
            // Set last, so that whoever watches the count finds the list already complete.
            dailyQuestCount.Value = dailyQuests.Count;
        }
    }
}
