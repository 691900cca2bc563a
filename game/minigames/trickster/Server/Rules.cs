using Game.Minigames.Framework;
using Game.Minigames.Trickster.Models;
using Game.Minigames.Trickster.Shared;

namespace Game.Minigames.Trickster.Server;

/// <summary>The one uniform source of a table's shuffle, theme, first player and survival draw; tests seed it.</summary>
public interface ITricksterRandom
{
    /// <summary>An integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>).</summary>
    int Range(int min, int maxExclusive);

    /// <summary>A float in [0, 1).</summary>
    float Value();
}

public sealed class TricksterRandom(int? seed = null) : ITricksterRandom
{
    private readonly Random random = seed is { } s ? new Random(s) : new Random();

    public int Range(int min, int maxExclusive) => random.Next(min, maxExclusive);

    public float Value() => random.NextSingle();
}

/// <summary>The server's deck of 20 cards; only their order ever changes.</summary>
public sealed class DeckController
{
    public static readonly Theme[] RoundThemes = [Theme.Moon, Theme.Sun, Theme.Star];

    private readonly Card[] _cards = new Card[GameConfig.TotalCards];
    private readonly ITricksterRandom random;

    public DeckController(ITricksterRandom random)
    {
        this.random = random;
        var at = 0;
        foreach (var theme in new[] { Theme.Star, Theme.Sun, Theme.Moon })
            for (var i = 0; i < GameConfig.ThemeCardStack; i++) _cards[at++] = new Card(theme);
        for (var i = 0; i < GameConfig.AceThemeCardStack; i++) _cards[at++] = new Card(Theme.Ace);
    }

    public IReadOnlyList<Card> Cards => _cards;

    public void ShuffleDeck()
    {
        for (var k = _cards.Length; k >= 2; k--)
        {
            var j = random.Range(0, k);
            (_cards[k - 1], _cards[j]) = (_cards[j], _cards[k - 1]);
        }
    }

    public Dictionary<ulong, byte[]> DealHands(IEnumerable<ulong> playerIds)
    {
        var hands = new Dictionary<ulong, byte[]>();
        var k = 0;
        foreach (var id in playerIds)
        {
            var hand = new byte[GameConfig.CardsPerPlayer];
            for (var i = 0; i < hand.Length; i++) hand[i] = (byte)(k * GameConfig.CardsPerPlayer + i);
            hands[id] = hand;
            k++;
        }
        return hands;
    }

    /// <summary>Hand slots to deck positions: every position of a hand lies in one block of five.</summary>
    public static void MapClientIndicesToServer(byte[] clientIndexes, byte[] playerCurrentHandIndices)
    {
        if (playerCurrentHandIndices.Length == 0) return;
        var block = playerCurrentHandIndices[0] / GameConfig.CardsPerPlayer * GameConfig.CardsPerPlayer;
        for (var i = 0; i < clientIndexes.Length; i++) clientIndexes[i] = (byte)(clientIndexes[i] % GameConfig.CardsPerPlayer + block);
    }

    public Theme GetThemeByIndex(byte index) => _cards[index].Theme;

    public Theme[] GetThemesByIndices(IEnumerable<byte> indexes) => indexes.Select(GetThemeByIndex).ToArray();

    public Theme GetRandomTheme(Theme[] themes) => themes[random.Range(0, themes.Length)];
}

/// <summary>Whose turn it is, whose came before, the order turns pass in, and the turn timer.</summary>
public sealed class TurnController(ITricksterRandom random, TimeProvider? time = null) : TableTurns(random.Range, time)
{
    /// <summary>The next online player with cards in ascending id order, wrapping; the owner is tried last.</summary>
    public ulong? GetNextPlayerId(IReadOnlyDictionary<ulong, PlayerMatchData.Data> allPlayersData) =>
        NextInOrder(allPlayersData, static (id, lines) => lines.TryGetValue(id, out var line) && line.state == PlayerData.State.Online
            && line.availableCardsIndexes is { Length: > 0 });
}

/// <summary>The three tests of a move; no state but the shared random source.</summary>
public sealed class TricksterReferee(ITricksterRandom random)
{
    public static bool IsMoveValid(IReadOnlyList<byte> dropped, IReadOnlyList<byte> hand)
    {
        if (dropped.Count is < 1 or > GameConfig.MaxSelectableCards) return false;
        for (var i = 0; i < dropped.Count; i++)
        {
            if (!hand.Contains(dropped[i])) return false;
            for (var j = 0; j < i; j++) if (dropped[j] == dropped[i]) return false;
        }
        return true;
    }

    public static bool IsBluff(IEnumerable<Theme> faces, Theme theme) => faces.Any(f => f != theme && f != Theme.Ace);

    public bool CheckSurvival(int chancesHeld) =>
        chancesHeld is >= 1 and <= 3 && random.Value() < GameConfig.SurvivalChances[chancesHeld - 1];
}
