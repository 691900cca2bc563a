/*
 * Holds the table's settings and answers two lookups on them: the tint for a card colour and the
 * picture entry for a card's type and number. Load takes the asset from the pack and falls back to
 * an instance built from the property initialisers, so callers get an object in either case. The
 * log handed to Load stays on the instance, and GetCard reports a missing entry through it.
 */
using Newtonsoft.Json;
using Platform.Content.Runtime;
using Platform.Content.References;

#pragma warning disable IDE1006 // member names the settings give

namespace Game.Minigames.UNO.Data;

/// <summary>The table's settings asset: the clocks, the card tints, the backgrounds and a face picture per card kind.</summary>
[ContentTable("UNO_GameData")]
public sealed class GameData
{
    public const string ResourceKey = "UNO_GameData";
    public const string MissingCard = "Card type didn't found in data.";

    /// <summary>One card kind's face picture.</summary>
    public struct UNOCardDetail
    {
        [JsonProperty("type")] public UnoCardType type { get; set; }
        [JsonProperty("number")] public int number { get; set; }
        [JsonProperty("sprite")] public AssetReferenceSprite? sprite { get; set; }
    }

    [JsonProperty("turnTime")] public int turnTime { get; set; } = 20;
    [JsonProperty("gameTime")] public int gameTime { get; set; } = 600;
    [JsonProperty("cards")] public List<UNOCardDetail> cards { get; set; } = [];
    [JsonProperty("redColor")] public Color redColor { get; set; }
    [JsonProperty("greenColor")] public Color greenColor { get; set; }
    [JsonProperty("blueColor")] public Color blueColor { get; set; }
    [JsonProperty("yellowColor")] public Color yellowColor { get; set; }
    [JsonProperty("normalCardBg")] public AssetReferenceSprite? normalCardBg { get; set; }
    [JsonProperty("wildCardBg")] public AssetReferenceSprite? wildCardBg { get; set; }

    /// <summary>
    /// None has no setting and gives a colour with all four components at 1; a value outside the
    /// enum throws.
    /// </summary>
    public Color GetColor(UnoCardColor cardColor) => cardColor switch
    {
        UnoCardColor.Red => redColor,
        UnoCardColor.Green => greenColor,
        UnoCardColor.Blue => blueColor,
        UnoCardColor.Yellow => yellowColor,
        UnoCardColor.None => new Color(1, 1, 1, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(cardColor), cardColor, null),
    };

    /// <summary>The loader's log, or the program's.</summary>
    [JsonIgnore] public LoggerCore? Log { get; set; }

    /// <summary>
    /// Both type and number must match, and the first match in list order wins. Deck gives action
    /// and wild cards the number -1, so a Skip from it is found only under an entry with number -1.
    /// </summary>
    public UNOCardDetail GetCard(UnoCardType type, int number)
    {
        foreach (var card in cards)
            if (card.type == type && card.number == number) return card;
        (Log ?? Logger.Shared).LogError(new InvalidOperationException(MissingCard));
        // A miss is logged, not thrown: the caller gets type Number, number 0 and a null sprite.
        return default;
    }

    /// <summary>The shipped asset; a new asset's values when the pack has none or it does not read.</summary>
    public static GameData Load(BuiltInResources? pack, LoggerCore? log = null)
    {
        try
        {
            if (pack?.Load<GameData>(ResourceKey) is { } data)
            {
                data.Log = log;
                return data;
            }
        }
        catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
        // Reached on a null pack, a null result or an exception; turnTime is then 20, gameTime 600
        // and the card list empty.
        return new GameData { Log = log };
    }
}
