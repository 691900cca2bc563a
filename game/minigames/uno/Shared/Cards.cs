using Platform.Net.Serialization;

#pragma warning disable IDE1006 // the cards' own field names

namespace Game.Minigames.UNO;

public enum UnoCardColor
{
    Red = 0,
    Green = 1,
    Blue = 2,
    Yellow = 3,
    /// <summary>A wild card's colour in the deck or a hand.</summary>
    None = 4,
}

public enum UnoCardType
{
    Number = 0,
    Skip = 1,
    Reverse = 2,
    DrawTwo = 3,
    Wild = 4,
    WildDrawFour = 5,
}

/// <summary>
/// One physical card, held by reference: two cards are the same card only if they are the same object. On the wire,
/// colour, type and number as three little-endian 32-bit integers.
/// </summary>
public sealed class UnoCard : INetworkSerializable
{
    public UnoCardColor color;
    public UnoCardType type;
    public int number;

    public UnoCard() { }

    public UnoCard(UnoCardColor color, UnoCardType type, int number)
    {
        this.color = color;
        this.type = type;
        this.number = number;
    }

    public bool IsWild => type is UnoCardType.Wild or UnoCardType.WildDrawFour;

    public bool IsAction => type != UnoCardType.Number;

    public static bool IsChosenColor(UnoCardColor color) => color is UnoCardColor.Red or UnoCardColor.Green or UnoCardColor.Blue or UnoCardColor.Yellow;

    public UnoCard Copy() => new(color, type, number);

    /// <summary>Whether <paramref name="card"/> may be played on <paramref name="center"/>: the first test that holds decides.</summary>
    public static bool CanSendCard(UnoCard card, UnoCard? center)
    {
        if (center is null) return false;
        if (card.number != -1 && card.number == center.number) return true;
        if (card.color == UnoCardColor.None) return true;
        if (card.color == center.color) return true;
        return card.type != UnoCardType.Number && card.type == center.type;
    }

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeEnum(ref color);
        serializer.SerializeEnum(ref type);
        serializer.SerializeValue(ref number);
    }

    public override string ToString() => $"{color} {type} {number}";
}

/// <summary>The shuffle's draws from the program's shared generator; tests seed their own.</summary>
public interface IUnoRandom
{
    /// <summary>An integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>).</summary>
    int Range(int min, int maxExclusive);
}

public sealed class UnoRandom(Random? random = null) : IUnoRandom
{
    private readonly Random random = random ?? Random.Shared;

    public int Range(int min, int maxExclusive) => random.Next(min, maxExclusive);
}

/// <summary>The server's draw pile and the pile of cards put aside while the first centre card is sought.</summary>
public sealed class Deck
{
    public const int Size = 108;

    public readonly Stack<UnoCard> cards = new(Size);
    public readonly Stack<UnoCard> discardPile = new();
    private readonly IUnoRandom random;

    public Deck(IUnoRandom random)
    {
        this.random = random;
        GenerateDeck();
    }

    public void GenerateDeck()
    {
        foreach (var color in new[] { UnoCardColor.Red, UnoCardColor.Green, UnoCardColor.Blue, UnoCardColor.Yellow })
        {
            for (var n = 0; n <= 9; n++)
            {
                cards.Push(new UnoCard(color, UnoCardType.Number, n));
                if (n > 0) cards.Push(new UnoCard(color, UnoCardType.Number, n));
            }
            for (var i = 0; i < 2; i++)
            {
                cards.Push(new UnoCard(color, UnoCardType.Reverse, -1));
                cards.Push(new UnoCard(color, UnoCardType.Skip, -1));
                cards.Push(new UnoCard(color, UnoCardType.DrawTwo, -1));
            }
        }
        for (var i = 0; i < 4; i++)
        {
            cards.Push(new UnoCard(UnoCardColor.None, UnoCardType.Wild, -1));
            cards.Push(new UnoCard(UnoCardColor.None, UnoCardType.WildDrawFour, -1));
        }
        Shuffle();
    }

    /// <summary>
    /// Sorts the pile with a comparison that answers -1 or 0 at random. The runtime's sort may throw on such an
    /// inconsistent comparison, so a merge sort does it: it ends and keeps every card whatever the answers.
    /// </summary>
    public void Shuffle()
    {
        var list = cards.ToArray(); // top card first
        MergeSort(list, new UnoCard[list.Length], 0, list.Length, (_, _) => random.Range(-1, 1));
        cards.Clear();
        foreach (var card in list) cards.Push(card);
    }

    private static void MergeSort(UnoCard[] items, UnoCard[] scratch, int from, int to, Func<UnoCard, UnoCard, int> compare)
    {
        if (to - from < 2) return;
        var mid = (from + to) / 2;
        MergeSort(items, scratch, from, mid, compare);
        MergeSort(items, scratch, mid, to, compare);
        int i = from, j = mid, k = from;
        while (i < mid && j < to) scratch[k++] = compare(items[j], items[i]) < 0 ? items[j++] : items[i++];
        while (i < mid) scratch[k++] = items[i++];
        while (j < to) scratch[k++] = items[j++];
        Array.Copy(scratch, from, items, from, to - from);
    }

    public UnoCard DrawCard() => cards.Pop();

    public int GetCardCount() => cards.Count;

    public void DiscardCard(UnoCard card) => discardPile.Push(card);
}
