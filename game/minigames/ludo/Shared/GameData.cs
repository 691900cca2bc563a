/*
 * Holds the settings of a Ludo table and loads them from the content pack. KeyOf turns a game type
 * into an asset key, and Load reads that asset or falls back to the property initialisers below.
 * Those initialisers are therefore a complete rule set in their own right, except that they list
 * no piece looks.
 */
using Newtonsoft.Json;
using Platform.Content.References;
using Platform.Content.Runtime;

#pragma warning disable IDE1006 // member names the settings give

namespace Game.Minigames.Ludo.Data;

/// <summary>
/// Json.NET reads an enum by number or by name, so renumbering or renaming a member changes how
/// stored piece colours load.
/// </summary>
public enum Color
{
    Red = 0,
    Green = 1,
    Yellow = 2,
    Blue = 3,
    None = 4,
}

public enum Theme
{
    Classic = 0,
    Medival = 1,
    irani = 2,
}

/// <summary>One piece look: its colour and picture.</summary>
public struct LudoPieceData
{
    [JsonProperty("color")] public Color color { get; set; }
    [JsonProperty("sprite")] public AssetReferenceSprite? sprite { get; set; }
}

/// <summary>A table's rule data; the rules read every value from the loaded asset.</summary>
[ContentTable(TableType)]
public sealed class GameData
{
    public const string TableType = "LudoGameData";
    public const string LudoKey = "BoardGames/Ludo/LudoGameData";
    public const string TurboLudoKey = "BoardGames/Ludo/TurboLudoGameData";

    [JsonProperty("LudoPieces")] public List<LudoPieceData> LudoPieces { get; set; } = [];
    [JsonProperty("NoPieceDiceAvance")] public int NoPieceDiceAvance { get; set; } = 3;
    [JsonProperty("MaxDiceSixReward")] public int MaxDiceSixReward { get; set; } = 3;
    [JsonProperty("PlayerPieceNumber")] public int PlayerPieceNumber { get; set; } = 4;
    [JsonProperty("RequiredPiecesToWin")] public int RequiredPiecesToWin { get; set; } = 4;
    [JsonProperty("GameTime")] public int GameTime { get; set; } = 1800;
    [JsonProperty("TurnTime")] public int TurnTime { get; set; } = 15;
    [JsonProperty("NoMoveKickTurn")] public int NoMoveKickTurn { get; set; } = 3;
    [JsonProperty("StartingLife")] public int StartingLife { get; set; } = 3;
    [JsonProperty("BoardData")] public BoardData BoardData { get; set; } = new();

    /// <summary>
    /// Every type other than Ludo gets the turbo key; an unknown type is not rejected here.
    /// </summary>
    public static string KeyOf(global::Game.Player.PlayerGameState.GameType type) =>
        type == global::Game.Player.PlayerGameState.GameType.Ludo ? LudoKey : TurboLudoKey;

    /// <summary>The shipped asset; a new asset's values when the pack has none or it does not read.</summary>
    public static GameData Load(BuiltInResources? pack, string key, LoggerCore? log = null)
    {
        try
        {
            // A null pack and a null result both fail this pattern, so both are logged and fall
            // through to the defaults.
            if (pack?.Load<GameData>(key) is { } data) return data;
            (log ?? Logger.Shared).Log("Ludo: no game data at " + key);
        }
        catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
        // Also reached after a caught exception, so a broken asset yields playable defaults
        // instead of stopping the caller.
        return new GameData();
    }
}
