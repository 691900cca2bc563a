/*
 * Shows the result list after a match and asks for feedback as it goes away. Modal.Start ranks the
 * records, creates a ModalCard for each, sets up the winner or the result view, and only then runs
 * the base modal's Start. The button leads to Claim or Close, which share one flag so that a
 * single press counts, then request feedback and destroy the modal. Each ModalCard fills itself in
 * its own Start from the index, record and icon it was given. Both classes recognise the local
 * player by comparing ids with the network manager's client id.
 */
using Game.Shop;
using Game.Social.Feedback;
using Game.Telemetry.Analytics;
using Platform.Core.Broker;
using Platform.Net.Session;

#pragma warning disable IDE1006 // field names as the score contracts give them

namespace Game.Minigames.Park;

public static partial class ScoreBoard
{
    /// <summary>
    /// The end-of-match result list: one row per player by score, the winner view with its prize claim on the winner's
    /// device, the result view with a close button elsewhere. A table screen may find it in the scene and hide its object;
    /// hidden before it starts it neither queues nor shows, and it starts once it is shown again.
    /// </summary>
    public sealed class Modal : Game.UI.Modal
    {
        public const string FeedbackForm = "feedback.minigame.end";
        public const string FeedbackContext = "end";
        public const string TagLevel = "game_tag";
        public const string EmptyError = "Data list is null or empty in Modal.Start";
        public const string WinnerHeader = "تبریک، نفر اول شدی!";
        public const string ResultHeader = "نتیجه بازی";
        public const string ClaimText = "دریافت {0} {1}";
        public const string CloseText = "بستن";
        public const string CoinName = "سکه";
        public const string GemName = "الماس";
        public static readonly Color DefaultGreyColor = new(29 / 255f, 29 / 255f, 29 / 255f, 1);

        /// <summary>
        /// Accepted in any order; CreateCards replaces it with the ranked list.
        /// </summary>
        public List<Manager.Data>? data;
        public GameType gameType;
        public int coinReward;
        public CurrencyType currencyType;
        public ulong? winnerId;

        public Label? headerText;
        public Button? button;
        public Label? buttonText;
        public UISprite? claimBackground;
        public UISprite? closeBackground;
        public Image? coin;
        public Image? gem;
        public GameObject? confetti;
        public Transform? parent;
        public Color greyColor = DefaultGreyColor;
        [InjectOptional] public IGameLogoSource? dataProvider;

        [InjectOptional] public ModalCard.Factory? cardFactory;
        [InjectOptional] public FeedBackerService? feedBacker;
        [InjectOptional] public IPublisher<CurrencyDisplay.UpdateWalletSignal>? walletUpdate;
        [InjectOptional] public NetworkManager? network;
        [InjectOptional] public LoggerCore? log;

        /// <summary>
        /// Set by the first Claim or Close, so a double press cannot send the signal or request
        /// feedback twice.
        /// </summary>
        private bool _pressed;

        /// <summary>Whether the winner view was set up.</summary>
        public bool IsWinnerView { get; private set; }

        /// <summary>The rows, in the list's order.</summary>
        public List<ModalCard> Rows { get; } = [];

        /// <summary>
        /// Prefers the injected manager over the singleton. With neither, the result is
        /// ulong.MaxValue, so a row with an ordinary id is not mistaken for the local player's.
        /// </summary>
        private ulong LocalId => (network ?? NetworkManager.Singleton)?.LocalClientId ?? ulong.MaxValue;

        protected override void Start()
        {
            // With no rows the modal removes itself and skips base.Start. ShowFeedbacks does
            // nothing for a null list, but for an empty one it can still send a request.
            if (data is null || data.Count == 0)
            {
                log?.LogError(new InvalidOperationException(EmptyError));
                ShowFeedbacks();
                EngineObject.Destroy(GameObject);
                return;
            }
            // Must precede IsPlayerWinner, which reads the head of the list and so needs the
            // ranking done.
            CreateCards();
            if (IsPlayerWinner()) HandleWinnerSetup();
            else HandleLoserSetup();
            base.Start();
        }

        private void CreateCards()
        {
            // Ranked before the factory check, so the order is right even when no rows can be
            // made.
            data = Manager.Ranked(data!);
            var icon = dataProvider?.GetLogo(gameType, false);
            if (cardFactory is null) return;
            for (var k = 0; k < data.Count; k++)
            {
                // The loop index becomes the row's rank, and every row shares the one game icon
                // looked up above.
                var row = cardFactory.Create(k, data[k], icon);
                if (parent is not null) row.Transform.SetParent(parent, false);
                Rows.Add(row);
            }
        }

        /// <summary>
        /// A declared winner is the winner wherever its row stands (it may have left, or score 0); without one, the
        /// local player heads the list with a score above 0.
        /// </summary>
        public bool IsPlayerWinner()
        {
            if (data is not { Count: > 0 }) return false;
            // A declared winner settles the question alone: with winnerId 7, client 7 wins even if
            // its row is third, and the client heading the list does not.
            if (winnerId is { } winner) return winner == LocalId;
            return data[0].id == LocalId && data[0].score != 0;
        }

        private void HandleWinnerSetup()
        {
            IsWinnerView = true;
            confetti?.SetActive(true);
            if (buttonText is not null)
            {
                // Fills the amount and then the currency name: 50 coins read "دریافت 50 سکه".
                buttonText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, ClaimText, coinReward,
                    currencyType == CurrencyType.Coin ? CoinName : GemName);
                buttonText.Color = new Color(1, 1, 1, 1);
            }
            gem?.GameObject.SetActive(currencyType == CurrencyType.Gem);
            coin?.GameObject.SetActive(currencyType == CurrencyType.Coin);
            if (headerText is not null) headerText.Text = WinnerHeader;
            if (button is not null)
            {
                // Without a claim picture the button keeps the sprite it already has.
                if (button.TargetGraphic is Image image) image.Sprite = claimBackground ?? image.Sprite;
                // Earlier listeners are removed so that a press runs Claim and nothing else.
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(Claim);
            }
        }

        private void HandleLoserSetup()
        {
            IsWinnerView = false;
            confetti?.SetActive(false);
            gem?.GameObject.SetActive(false);
            coin?.GameObject.SetActive(false);
            if (buttonText is not null)
            {
                buttonText.Text = CloseText;
                buttonText.Color = greyColor;
            }
            if (headerText is not null) headerText.Text = ResultHeader;
            if (button is not null)
            {
                if (button.TargetGraphic is Image image) image.Sprite = closeBackground ?? image.Sprite;
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(Close);
            }
            // The result view reports the end of a tag game as soon as it is set up; the winner
            // view reports it in Claim.
            if (gameType == GameType.Tag) EventTracker.OnLevelEnd(TagLevel, false, null);
        }

        private void Claim()
        {
            if (_pressed) return;
            _pressed = true;
            // Only publishes the wallet signal; no balance is changed in this method.
            walletUpdate?.Publish(new CurrencyDisplay.UpdateWalletSignal());
            if (gameType == GameType.Tag) EventTracker.OnLevelEnd(TagLevel, true, null);
            // Requested before Destroy, while the modal and its data are still in place.
            ShowFeedbacks();
            Destroy();
        }

        public void Close()
        {
            if (_pressed) return;
            _pressed = true;
            ShowFeedbacks();
            Destroy();
        }

        private void ShowFeedbacks()
        {
            if (data is null) return;
            var type = FeedbackType(gameType);
            // An unsupported game logs an error and skips the request, but the caller still goes
            // on to close the modal.
            if (type is null)
            {
                log?.LogError(new NotSupportedException("the game type is not supported yet for feedbacks " + gameType));
                return;
            }
            if (gameType != GameType.Tag)
            {
                var local = LocalId;
                // Outside tag, a local player whose row has no score is not asked for feedback.
                if (data.Exists(r => r.id == local && r.score == ModalCard.NoScore)) return;
            }
            feedBacker?.RequestFeedback(FeedbackForm, type, FeedbackContext);
        }

        /// <summary>
        /// Null marks a game without feedback support; a new game needs an entry here before
        /// ShowFeedbacks will send a request for it.
        /// </summary>
        public static string? FeedbackType(GameType type) => type switch
        {
            GameType.Tag => "tag",
            GameType.Uno => "uno",
            GameType.Ludo => "ludo",
            GameType.TurboLudo => "turbo_ludo",
            GameType.Trickster => "trickster",
            GameType.Pictionary => "pictionary",
            _ => null,
        };

        /// <summary>Makes the list from (records in any order, game, prize amount, prize currency, declared winner or none).</summary>
        public sealed class Factory : PlaceholderFactory<List<Manager.Data>?, GameType, int, CurrencyType, ulong?, Modal>;
    }

    /// <summary>One row of the result list: rank, name, score ("-" for none), crown, the game icon and the skin picture.</summary>
    public sealed class ModalCard : Behaviour
    {
        /// <summary>
        /// Kept apart from a real 0: SetText writes "-" for -1 and "0" for 0.
        /// </summary>
        public const int NoScore = -1;
        public static readonly Color LocalTextColor = new(1, 1, 1, 1);
        public static readonly Color OtherTextColor = new(49 / 255f, 59 / 255f, 80 / 255f, 1);

        public int index;
        public Manager.Data data;
        public UISprite? icon;

        public Image? background;
        public UISprite? yourBack;
        public UISprite? otherBack;
        public UISprite? whiteWolf;
        public UISprite? greyWolf;
        public Label? playerName;
        public Label? score;
        public Label? indexText;
        public Image? skin;
        public GameObject? crown;
        public Image? wolf;

        [InjectOptional] public Game.Content.SkinLoader? skinLoader;
        [InjectOptional] public NetworkManager? network;

        /// <summary>The skin picture's load, for tests.</summary>
        public Task? SkinLoad { get; private set; }

        /// <summary>
        /// Uses the same fallback as the modal's LocalId, so both agree on which player is local.
        /// </summary>
        private bool IsLocal => data.id == ((network ?? NetworkManager.Singleton)?.LocalClientId ?? ulong.MaxValue);

        protected override void Start()
        {
            // SetIcon must run before SetBack, which may swap the icon for the wolf variant of the
            // row; in the reverse order the swap would be overwritten.
            SetIcon();
            SetBack();
            SetText();
            // Not awaited, so the row appears at once with the template's picture and changes when
            // the load ends.
            SkinLoad = LoadSkin();
        }

        private void SetIcon()
        {
            if (wolf is null) return;
            wolf.Sprite = icon;
            // Hides the picture when the game has no icon, instead of leaving an empty image.
            wolf.GameObject.SetActive(icon is not null);
        }

        private void SetBack()
        {
            // Only the top row can wear the crown, and not with a score of 0.
            crown?.SetActive(index == 0 && data.score != 0);
            var local = IsLocal;
            // Falls back to the current sprite when the matching background is not set.
            if (background is not null) background.Sprite = (local ? yourBack : otherBack) ?? background.Sprite;
            var color = local ? LocalTextColor : OtherTextColor;
            foreach (var label in new[] { playerName, score, indexText })
                if (label is not null) label.Color = color;
            // Compares by reference, so only the two wolf pictures are swapped, white on the local
            // row and grey on the others; other game icons stay as they are.
            if (wolf is not null && icon is not null && (ReferenceEquals(icon, whiteWolf) || ReferenceEquals(icon, greyWolf)))
                wolf.Sprite = local ? whiteWolf : greyWolf;
        }

        private void SetText()
        {
            if (playerName is not null) playerName.Text = data.name.Value;
            if (score is not null) score.Text = data.score == NoScore ? "-" : data.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The index counts from 0 and the shown rank from 1, so index 0 reads "1.".
            if (indexText is not null) indexText.Text = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";
        }

        private async Task LoadSkin()
        {
            // A player without a skin name keeps the template's picture, and no load is started.
            if (skinLoader is null || skin is null || string.IsNullOrEmpty(data.skin.Value)) return;
            try
            {
                var sprite = Game.UI.UIViews.ToUISprite(await skinLoader.LoadSprite(data.skin.Value));
                // The row may have been destroyed during the await, so this is checked before the
                // picture is touched.
                if (!IsDestroyed && sprite is not null) skin.Sprite = sprite;
            }
            catch (Exception)
            {
                // The template's picture stays.
            }
        }

        public sealed class Factory : PlaceholderFactory<int, Manager.Data, UISprite?, ModalCard>;
    }
}
