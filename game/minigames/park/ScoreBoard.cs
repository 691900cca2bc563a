using Platform.Engine.Tweens;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;
using Platform.UI.WorldText;
using MiniGameTimer = Game.Core.MiniGames.Timer;

#pragma warning disable IDE1006 // field names as the score contracts give them

namespace Game.Minigames.Park;

/// <summary>The score record, the Tag area's in-world board and the end-of-match result list that every game opens.</summary>
public static partial class ScoreBoard
{
    /// <summary>The Tag area's board: the server keeps and awards the scores, clients draw the five best on cards.</summary>
    public sealed partial class Manager : NetworkBehaviour
    {
        /// <summary>
        /// One player's score line: name, client id, score (−1 for none) and skin id; texts longer than their capacity
        /// are cut at a whole character. On the wire: the name as an i32 byte count and its UTF-8 bytes, the id in 8
        /// bytes, the score in 4, then the skin like the name.
        /// </summary>
        public record struct Data(FixedString64Bytes name, ulong id, int score, FixedString32Bytes skin) : INetworkSerializable
        {
            public readonly Data WithScore(int value) => this with { score = value };

            public void NetworkSerialize(BufferSerializer serializer)
            {
                var n = name;
                var i = id;
                var s = score;
                var k = skin;
                serializer.SerializeValue(ref n);
                serializer.SerializeValue(ref i);
                serializer.SerializeValue(ref s);
                serializer.SerializeValue(ref k);
                (name, id, score, skin) = (n, i, s, k);
            }

            public override readonly string ToString() => $"{name.Value}#{id}:{score}";
        }

        public const int AllPlayerScore = 1;
        public const int WolfScore = 5;
        public const int CardCount = 5;
        public const float TopCardHeight = 8.1f;
        public const float CardSpacing = 1.1f;

        public readonly NetworkList<Data> data = new();

        public Transform? cardParent;
        public WorldLabel? time;
        [InjectOptional] public Card.Factory? cardFactory;
        [InjectOptional] public Modal.Factory? modalFactory;
        [InjectOptional] public MiniGamesConfigs? fees;
        [InjectOptional] public Game.Core.LoggerCore? log;

        public readonly List<Card> cards = [];
        private MiniGameTimer? timer;
        private ulong? wolf;

        /// <summary>The wolf as the board knows it (server).</summary>
        public ulong? Wolf => wolf;

        /// <summary>Whether an award chain runs (server).</summary>
        public bool ChainRunning => timer is not null;

        // ---- server ----

        /// <summary>Replaces the list by <paramref name="records"/> and starts the award chain; a running chain stops first.</summary>
        public void StartMatch(IEnumerable<Data> records)
        {
            if (!IsServer) return;
            StopChain();
            data.Clear();
            foreach (var record in records) data.Add(record);
            StartChainStep();
        }

        /// <summary>Gives the tag bonus to <paramref name="tagger"/> when the board knows a wolf; the board's wolf becomes <paramref name="newWolf"/>.</summary>
        public void ChangeWolf(ulong? tagger, ulong? newWolf)
        {
            if (!IsServer) return;
            if (wolf is not null && tagger is { } id)
            {
                for (var i = 0; i < data.Count; i++)
                {
                    if (data[i].id != id) continue;
                    data[i] = data[i].WithScore(data[i].score + WolfScore);
                    break;
                }
            }
            wolf = newWolf;
        }

        /// <summary>Clears the list and forgets the wolf; the chain stops at its next completion.</summary>
        public void EndGame()
        {
            if (!IsServer) return;
            data.Clear();
            wolf = null;
        }

        private void StartChainStep()
        {
            timer = new MiniGameTimer(1, null, OnChainStep, TransformTweens.ManagerOf(World));
            timer.Start();
        }

        private void OnChainStep()
        {
            if (IsDestroyed || data.Count == 0)
            {
                timer = null;
                return;
            }
            AddPlayersScore();
            StartChainStep();
        }

        private void StopChain()
        {
            timer?.Stop(false);
            timer = null;
        }

        private void AddPlayersScore()
        {
            if (wolf is not { } wolfId || NetworkManager is not { } network) return;
            for (var i = 0; i < data.Count; i++)
            {
                var record = data[i];
                if (record.id == wolfId || !network.ConnectedClients.ContainsKey(record.id)) continue;
                data[i] = record.WithScore(record.score + AllPlayerScore);
            }
        }

        // ---- both ----

        /// <summary>A new list holding the records in list order.</summary>
        public List<Data> GetPlayersData()
        {
            var copy = new List<Data>(data.Count);
            foreach (var record in data) copy.Add(record);
            return copy;
        }

        /// <summary>The match clock, minutes first ("01:15" for 75 s).</summary>
        public void SetTime(int seconds)
        {
            if (time is not null) time.Text = Clock(seconds);
        }

        public static string Clock(int seconds)
        {
            seconds = Math.Max(0, seconds);
            return $"{seconds / 60:00}:{seconds % 60:00}";
        }

        // ---- client ----

        public override void OnNetworkSpawn()
        {
            if (IsServer) return;
            data.OnListChanged += OnValueChange;
            CreateCards();
        }

        public override void OnNetworkDespawn() => data.OnListChanged -= OnValueChange;

        protected override void OnDestroy()
        {
            StopChain();
            data.OnListChanged -= OnValueChange;
            base.OnDestroy();
        }

        /// <summary>
        /// Client: the result list of the Tag match, with the scores as they stood before the end cleared the list
        /// (the clear may arrive before the end call).
        /// </summary>
        public Modal? ShowEndGameModal()
        {
            if (modalFactory is null) return null;
            var records = data.Count > 0 ? GetPlayersData() : new List<Data>(_beforeClear);
            var reward = 0;
            var currency = Game.Shop.CurrencyType.Coin;
            try
            {
                if (fees is not null)
                {
                    var fee = fees.GetGameFee(Game.Player.PlayerGameState.GameType.Tag);
                    reward = fee.GetReward();
                    currency = fee.currency;
                }
            }
            catch (Exception e)
            {
                (log ?? Game.Core.Logger.Shared).LogError(e);
            }
            return modalFactory.Create(records, Game.Player.PlayerGameState.GameType.Tag, reward, currency, null);
        }

        private readonly List<Data> _beforeClear = [];

        private void OnValueChange(NetworkListEvent<Data> change)
        {
            if (change.Type != NetworkListEventType.Clear)
            {
                _beforeClear.Clear();
                foreach (var record in data) _beforeClear.Add(record);
            }
            var shown = 0;
            foreach (var card in cards)
                if (card.isDataSet) shown++;
            if (cards.Count == CardCount && shown == Math.Min(data.Count, CardCount)) ChangeCartOrder();
            else
            {
                foreach (var card in cards)
                    if (!card.IsDestroyed) EngineObject.Destroy(card.GameObject);
                cards.Clear();
                CreateCards();
            }
        }

        private void CreateCards()
        {
            if (cardFactory is null) return;
            var parent = cardParent ?? Transform;
            for (var i = 0; i < CardCount; i++)
            {
                var card = cardFactory.Create();
                card.Transform.SetParent(parent, false);
                card.Position = i;
                card.Transform.LocalPosition = Place(i);
                cards.Add(card);
            }
            // Records arrive in list order, all at 0: the first five stand.
            for (var k = 0; k < Math.Min(data.Count, CardCount); k++) cards[k].SetName(data[k]);
            if (data.Count > 0) ChangeCartOrder(animate: false);
        }

        private static Vector3 Place(int position) => new(0, TopCardHeight - CardSpacing * position, 0);

        /// <summary>The records ordered by score, highest first; equal scores keep their list order.</summary>
        public static List<Data> Ranked(IEnumerable<Data> records)
        {
            var list = records.Select((r, i) => (r, i)).ToList();
            list.Sort((a, b) => a.r.score != b.r.score ? b.r.score.CompareTo(a.r.score) : a.i.CompareTo(b.i));
            return list.ConvertAll(x => x.r);
        }

        private void ChangeCartOrder(bool animate = true)
        {
            var ranked = Ranked(GetPlayersData());
            var top = Math.Min(ranked.Count, cards.Count);
            // With more records than cards, a record rising into the five takes the card of one that fell out.
            for (var i = 0; i < top; i++)
            {
                if (CardOf(ranked[i].id) is not null) continue;
                var free = cards.FirstOrDefault(c => !c.isDataSet || !ranked.Take(top).Any(r => r.id == c.data.id));
                free?.SetName(ranked[i]);
            }
            for (var i = 0; i < top; i++)
            {
                var card = CardOf(ranked[i].id);
                if (card is null) continue;
                card.SetScore(ranked[i].score);
                var standing = cards.FirstOrDefault(c => c.Position == i);
                if (standing is not null && standing != card)
                {
                    standing.Position = card.Position;
                    card.Position = i;
                }
            }
            foreach (var card in cards)
            {
                if (animate) card.Transform.DOLocalMove(Place(card.Position), 0.1f);
                else card.Transform.LocalPosition = Place(card.Position);
            }
        }

        private Card? CardOf(ulong id) => cards.FirstOrDefault(c => c.isDataSet && c.data.id == id);
    }
}
