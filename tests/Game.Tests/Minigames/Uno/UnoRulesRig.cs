/*
 * Runs one table's Uno rules under a test's control: a hand-stepped clock drives the timers, and a
 * channel that only records takes the place of sending to clients. The rig wires driver, tweens,
 * channel and rules together, then seats the players. A test calls Start, forces hands or the
 * deck, sends requests under the seats' client ids and moves time on with Seconds. It then reads
 * the recorded calls, the channel's last values, the match results and the players' state.
 */
using Game.Minigames.Framework;
using Game.Minigames.UNO;
using Game.Minigames.UNO.Server;
using Platform.Core.Frame;
using Platform.Core.Tween;
using R3;
using TestKit;
using GameData = Game.Minigames.UNO.Data.GameData;

namespace Game.Tests.Minigames.Uno;

/// <summary>The rules' server half recording every call with its targets and the clock's time.</summary>
public sealed class RecordingUnoChannel(Func<double> now) : IUnoChannel
{
    public sealed record Call(double At, string Name, ulong[] Targets, object? Payload);

    /// <summary>
    /// Method calls land here, while the property setters below just keep their last value, so a
    /// clock tick does not disturb a test that compares Calls.Count.
    /// </summary>
    public List<Call> Calls { get; } = [];
    public int DeckCardCountValue, CurrentTimeValue, CurrentPlayersValue;
    public bool IsGameStartedValue;
    public int DeckCardCount { set => DeckCardCountValue = value; }
    public int CurrentTime { set => CurrentTimeValue = value; }
    public bool IsGameStarted { set => IsGameStartedValue = value; }
    public int CurrentPlayers { set => CurrentPlayersValue = value; }

    /// <summary>
    /// The targets are copied into a new array, so a later change to the caller's list cannot alter
    /// the record; the payload is kept by reference.
    /// </summary>
    private void Add(string name, IEnumerable<ulong> targets, object? payload) => Calls.Add(new Call(now(), name, [.. targets], payload));
    public void AddPlayer(IReadOnlyList<ulong> targets, PlayerData[] players) => Add("add", targets, players);
    public void RemoveFromGameManager(IReadOnlyList<ulong> targets, ulong clientId) => Add("remove", targets, clientId);
    public void OnPlayerLeft(IReadOnlyList<ulong> targets, ulong clientId) => Add("left", targets, clientId);
    public void StartGame(IReadOnlyList<ulong> targets, UnoCard centerCard) => Add("start", targets, centerCard);
    public void DealInitialCard(ulong target, UnoCard[] cards) => Add("deal", [target], cards);
    public void StartNextTurn(IReadOnlyList<ulong> targets, int index, bool reverse) => Add("turn", targets, (index, reverse));
    public void SendCard(IReadOnlyList<ulong> targets, UnoCard card, ulong senderId) => Add("card", targets, (card, senderId));
    public void DrawCardAction(ulong target, UnoCard[] cards) => Add("penalty", [target], cards);
    public void GetCardFromDeck(IReadOnlyList<ulong> targets, bool canUse, UnoCard? card) => Add("dealt", targets, (canUse, card));
    public void KickUser(ulong target) => Add("kick", [target], null);
    public void EndGame(IReadOnlyList<ulong> targets, EndGameData data) => Add("end", targets, data);

    public IEnumerable<Call> Of(string name) => Calls.Where(c => c.Name == name);

    /// <summary>Every refused call: its sender and its name.</summary>
    public List<(ulong Sender, string Call, string Why)> Refusals { get; } = [];

    /// <summary>
    /// Refusals stay out of Calls, which lets a test check that a refused request sent nothing.
    /// </summary>
    public void Refuse(ulong sender, string call, string why) => Refusals.Add((sender, call, why));
}

/// <summary>One table's rules on the test clock with a seeded deck; seat i is client i + 1 and user "u{i}".</summary>
public sealed class UnoRulesRig : IDisposable
{
    private readonly int _seated;

    public UnoRulesRig(int players, int seed = 1, int turnTime = 20, int gameTime = 600)
    {
        _seated = players;
        Tweens = new TweenManager(Driver.Loop);
        Channel = new RecordingUnoChannel(() => Now);
        Rules = new Rules(Channel, new GameData { turnTime = turnTime, gameTime = gameTime }, new UnoRandom(new Random(seed)), Tweens, FakeLogger.Create().Core);
        // Subscribed before the match can start, so a match that ends inside StartGame is still
        // collected.
        Rules.MatchEnded.Subscribe(Results.Add);
        Seat(players);
    }

    public ManualFrameDriver Driver { get; } = new();
    public TweenManager Tweens { get; }
    public RecordingUnoChannel Channel { get; }
    public Rules Rules { get; }
    public List<MatchMakeEvents.MatchEnded> Results { get; } = [];
    public double Now => Driver.Clock.UnscaledTime;

    public void Seat(int players, int from = 0)
    {
        for (var i = from; i < from + players; i++) Rules.AddToGameManager(Id(i), "p" + i, "skin" + i, "u" + i);
    }

    /// <summary>
    /// Ids start at 1, which keeps 0 free: it is the winner's id when nobody is seated.
    /// </summary>
    public static ulong Id(int seat) => (ulong)(seat + 1);

    /// <summary>The table starts the match; with <paramref name="dealt"/> the deal's end has passed.</summary>
    public void Start(bool dealt = true)
    {
        Rules.State = MatchMaker.State.InGame;
        Rules.StartGame();
        // The deal lasts 0.7 s a seat: three seats wait 2.15 s, just past its end at 2.1 s. Seat
        // does not update _seated.
        if (dealt) Seconds(_seated * 0.7 + 0.05);
    }

    public void Seconds(double seconds) => Driver.StepFor(seconds, TimeKind.Unscaled);

    public int Turn => Rules.turnManager!.currentPlayerIndex;

    /// <summary>
    /// Players who leave a running match keep their index, but the list is emptied at the match's
    /// end, so fetch a player before that if it is needed afterwards.
    /// </summary>
    public UnoPlayer P(int seat) => Rules.players[seat];

    /// <summary>Replaces a seat's hand.</summary>
    public void Hand(int seat, params UnoCard[] cards)
    {
        var hand = Rules.players[seat].Hand;
        hand.Clear();
        hand.AddRange(cards);
    }

    public void Play(int seat, UnoCard card) => Rules.CardPlayed(Id(seat), card);

    /// <summary>The seat ends its turn without a play, as an honest client does: a draw, and the pass when it may keep the card.</summary>
    public void Pass(int seat)
    {
        Rules.GetCardFromDeckRequest(Id(seat));
        // An unplayable draw has already moved the turn, and a draw can end the match; a pass sent
        // then would only be refused.
        if (Rules.IsRunning && Rules.TurnHolder?.PlayerID == Id(seat)) Rules.NextTurnRequest(Id(seat));
    }

    /// <summary>Past the turn change that follows an accepted play.</summary>
    public void AfterPlay() => Seconds(0.55);

    public void Dispose()
    {
        Tweens.Dispose();
        Driver.Dispose();
    }
}
