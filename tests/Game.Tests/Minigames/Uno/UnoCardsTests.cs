/*
 * Tests UNO's card data in memory, with no table running. The deck tests pass in a seeded random
 * source, so a run can be repeated. The wire tests go through Bytes and RoundTrip, which use the
 * network codec to write a value and read it back. The look-up tests give GameData a fake logger,
 * so that a missing card shows up in its sink. The second class loads the shipped asset from a
 * shared pack and puts the card kinds through the same look-up.
 */
using Game.Minigames.UNO;
using Platform.Net.Serialization;
using TestKit;
using GameData = Game.Minigames.UNO.Data.GameData;

namespace Game.Tests.Minigames.Uno;

/// <summary>The deck, the shuffle, the playability rule, the settings asset's look-ups and the wire forms.</summary>
public class UnoCardsTests
{
    /// <summary>
    /// The default of -1 is the number the deck gives its action cards, so only number cards need
    /// the argument.
    /// </summary>
    private static UnoCard C(UnoCardColor color, UnoCardType type, int number = -1) => new(color, type, number);

    private static UnoCard N(UnoCardColor color, int number) => new(color, UnoCardType.Number, number);

    [Fact]
    public void A_new_deck_holds_the_108_cards_and_counts_down_to_zero()
    {
        var deck = new Deck(new UnoRandom(new Random(3)));
        var cards = deck.cards.ToList();
        Assert.Equal(108, cards.Count);
        // One 0, two each of 1 to 9 and two each of three action kinds make 1 + 18 + 6 = 25 cards
        // a colour. Four colours give 100, and the eight wild cards bring the deck to 108.
        foreach (var color in new[] { UnoCardColor.Red, UnoCardColor.Green, UnoCardColor.Blue, UnoCardColor.Yellow })
        {
            var of = cards.Where(c => c.color == color).ToList();
            Assert.Single(of, c => c is { type: UnoCardType.Number, number: 0 });
            for (var n = 1; n <= 9; n++) Assert.Equal(2, of.Count(c => c.type == UnoCardType.Number && c.number == n));
            foreach (var type in new[] { UnoCardType.Skip, UnoCardType.Reverse, UnoCardType.DrawTwo })
                Assert.Equal(2, of.Count(c => c.type == type));
            Assert.Equal(25, of.Count);
        }
        Assert.Equal(4, cards.Count(c => c is { type: UnoCardType.Wild, color: UnoCardColor.None }));
        Assert.Equal(4, cards.Count(c => c is { type: UnoCardType.WildDrawFour, color: UnoCardColor.None }));
        Assert.All(cards.Where(c => c.IsAction), c => Assert.Equal(-1, c.number));

        for (var i = 1; i <= 108; i++)
        {
            deck.DrawCard();
            Assert.Equal(108 - i, deck.GetCardCount());
        }
    }

    [Fact]
    public void Ten_thousand_shuffles_of_the_random_comparison_end_and_keep_every_card_once()
    {
        var deck = new Deck(new UnoRandom(new Random(11)));
        // Compares by reference, so the two red 7s count as two cards. A shuffle that doubled one
        // and lost the other would keep the count at 108 and still fail here.
        var all = deck.cards.ToHashSet(ReferenceEqualityComparer.Instance);
        var tops = new HashSet<string>();
        for (var i = 0; i < 10_000; i++)
        {
            deck.Shuffle();
            Assert.Equal(108, deck.GetCardCount());
            // The count is checked after each shuffle, the full set only on every 500th, which
            // makes 20 times in the loop and once more after it.
            if (i % 500 == 0) Assert.True(all.SetEquals(deck.cards));
            tops.Add(deck.cards.Peek().ToString());
        }
        Assert.True(all.SetEquals(deck.cards));
        // The order does change.
        Assert.True(tops.Count > 10);
    }

    /// <summary>
    /// A row holds the card, the centre card and whether it may be played. A draw two does not go
    /// on a red 2, because its own number is -1 and neither colour nor type agrees. A wild card in
    /// the centre counts by the colour chosen for it: a blue 5 goes on a blue one but not on a red
    /// one.
    /// </summary>
    public static TheoryData<UnoCard, UnoCard, bool> Playability => new()
    {
        { N(UnoCardColor.Red, 7), N(UnoCardColor.Blue, 7), true },
        { C(UnoCardColor.Red, UnoCardType.Skip), C(UnoCardColor.Blue, UnoCardType.Skip), true },
        { N(UnoCardColor.Green, 3), C(UnoCardColor.Green, UnoCardType.Reverse), true },
        { C(UnoCardColor.Green, UnoCardType.DrawTwo), N(UnoCardColor.Red, 2), false },
        { C(UnoCardColor.None, UnoCardType.Wild), C(UnoCardColor.Red, UnoCardType.DrawTwo), true },
        { C(UnoCardColor.None, UnoCardType.WildDrawFour), N(UnoCardColor.Yellow, 1), true },
        { N(UnoCardColor.Blue, 5), C(UnoCardColor.Blue, UnoCardType.Wild), true },
        { N(UnoCardColor.Blue, 5), C(UnoCardColor.Red, UnoCardType.Wild), false },
        { N(UnoCardColor.Blue, 5), C(UnoCardColor.Red, UnoCardType.Skip), false },
    };

    [Theory]
    [MemberData(nameof(Playability))]
    public void Playability_follows_digit_wild_colour_then_type(UnoCard card, UnoCard center, bool playable) =>
        Assert.Equal(playable, UnoCard.CanSendCard(card, center));

    [Fact]
    public void The_settings_asset_gives_white_for_none_refuses_other_values_and_logs_a_missing_kind()
    {
        var (core, sink) = FakeLogger.Create();
        // Only the skip card is listed, so any other kind takes the path for a missing card.
        var data = new GameData { Log = core, cards = [new GameData.UNOCardDetail { type = UnoCardType.Skip, number = -1 }] };
        Assert.Equal((20, 600), (data.turnTime, data.gameTime));
        Assert.Equal(new Platform.Engine.Mathematics.Color(1, 1, 1, 1), data.GetColor(UnoCardColor.None));
        // The value 7 is cast past the enum's named colours and must throw, not fall back to the
        // white that None gives.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => data.GetColor((UnoCardColor)7));
        Assert.Equal("cardColor", error.ParamName);

        Assert.Equal(UnoCardType.Skip, data.GetCard(UnoCardType.Skip, -1).type);
        Assert.Empty(sink.Errors);
        // A kind that is not listed gives neither null nor an exception but an entry of the asked
        // type with number 0, not 4, and no sprite, plus one logged error.
        var missing = data.GetCard(UnoCardType.Number, 4);
        Assert.Equal((UnoCardType.Number, 0, null), (missing.type, missing.number, missing.sprite));
        Assert.Equal(GameData.MissingCard, Assert.Single(sink.Errors).Message);
    }

    private static byte[] Bytes<T>(T value)
    {
        var w = new FastBufferWriter(256, 4096);
        NetworkCodec<T>.Write(w, value);
        return w.WrittenSpan.ToArray();
    }

    private static T RoundTrip<T>(T value)
    {
        // Reading starts from a plain copy of the written bytes, so nothing but those bytes can
        // carry the value across.
        var bytes = Bytes(value);
        return NetworkCodec<T>.Read(new FastBufferReader(bytes));
    }

    [Fact]
    public void Cards_and_players_travel_in_their_fixed_forms()
    {
        // After the flag byte come colour, type and number, four bytes each with the low byte
        // first. Red and Number are both 0, so the 7 at index 8 is the only byte set. The blue
        // wild card below reads 2, 4 and then -1 as four 0xFF bytes.
        var red7 = new byte[12];
        red7[8] = 7;
        Assert.Equal(red7, Bytes(N(UnoCardColor.Red, 7))[1..]);
        Assert.Equal(1, Bytes(N(UnoCardColor.Red, 7))[0]); // the record's presence flag
        Assert.Equal([2, 0, 0, 0, 4, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF], Bytes(C(UnoCardColor.Blue, UnoCardType.Wild))[1..]);

        // 15 two-byte letters: 30 bytes, cut to 14 whole letters.
        var name = new string('ش', 15);
        // Fourteen letters take 28 bytes. The name is shortened at a letter's edge, so no half
        // letter arrives, and an avatar that was not given arrives as empty text.
        var player = RoundTrip(new PlayerData(9, name))!;
        Assert.Equal((9ul, new string('ش', 14), ""), (player.id, player.name.Value, player.avatar.Value));
        Assert.Equal(9, Bytes(new PlayerData(9, name))[1]);

        var list = RoundTrip(new RecordList<UnoCard>([N(UnoCardColor.Green, 3), C(UnoCardColor.None, UnoCardType.WildDrawFour)]));
        Assert.Equal(["Green Number 3", "None WildDrawFour -1"], list.items!.Select(c => c.ToString()));
        // A null list must stay null on the other side and not turn into an empty one.
        Assert.Null(RoundTrip(new RecordList<UnoCard>(null)).items);
    }
}

/// <summary>The default pack's "UNO_GameData": a new asset's clocks, four distinct tints, both backgrounds and a face for every kind.</summary>
public sealed class UnoShippedDataTests(Game.Tests.Content.DefaultPackHost pack) : IClassFixture<Game.Tests.Content.DefaultPackHost>
{
    [Fact]
    public void The_shipped_asset_names_every_card_kind_with_a_picture()
    {
        using var builtIn = pack.NewBuiltIn();
        var (core, sink) = FakeLogger.Create();
        var data = GameData.Load(builtIn, core);
        Assert.Equal((20, 600), (data.turnTime, data.gameTime));
        var tints = new[] { UnoCardColor.Red, UnoCardColor.Green, UnoCardColor.Blue, UnoCardColor.Yellow }.Select(data.GetColor).ToHashSet();
        Assert.Equal(4, tints.Count);
        // White is what the look-up gives for None, so none of the four playable colours may share
        // it.
        Assert.DoesNotContain(new Platform.Engine.Mathematics.Color(1, 1, 1, 1), tints);
        Assert.True(data.normalCardBg?.RuntimeKeyIsValid() == true && data.wildCardBg?.RuntimeKeyIsValid() == true);
        // Ten digits and five other kinds make 15 look-ups; the kinds without a digit are asked
        // for with -1, as in the deck.
        var kinds = Enumerable.Range(0, 10).Select(n => (UnoCardType.Number, n))
            .Concat(new[] { UnoCardType.Skip, UnoCardType.Reverse, UnoCardType.DrawTwo, UnoCardType.Wild, UnoCardType.WildDrawFour }.Select(t => (t, -1)));
        foreach (var (type, number) in kinds)
        {
            var sprite = data.GetCard(type, number).sprite;
            // The look-up returns an entry even for a missing kind, so the sprite itself is
            // checked, and then that the pack holds the picture it names. The empty error log at
            // the end confirms that no kind was missing.
            Assert.True(sprite is not null && builtIn.Exists(sprite.ToString()), $"{type} {number}");
        }
        Assert.Empty(sink.Errors);
    }
}
