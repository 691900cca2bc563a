
#pragma warning disable IDE1006 // field names as the mini-game data asset gives them

namespace Game.Minigames.Framework;

/// <summary>
/// The mini-game data asset: each game type's logo, alternative logo, environment picture and Persian name, looked up
/// by type. A type the asset lacks has no picture and no name.
/// </summary>
public sealed class MiniGamesDtaProvider : Game.Minigames.Park.IGameLogoSource
{
    /// <summary>One game's pictures and name.</summary>
    public sealed class MiniGameData
    {
        public GameType gameType;
        public UISprite? logo;
        public UISprite? newLogo;
        public UISprite? environment;
        public string persianName = "";
    }

    public List<MiniGameData> entries = [];

    /// <summary>The Persian name each game ships with, as the match finder and the invitation cards show it.</summary>
    public static readonly IReadOnlyDictionary<GameType, string> Names = new Dictionary<GameType, string>
    {
        [GameType.Tag] = "گرگم به هوا",
        [GameType.Uno] = "اونو",
        [GameType.Ludo] = "منچ",
        [GameType.TurboLudo] = "منچ توربو",
        [GameType.ButtonButton] = "گل یا پوچ",
        [GameType.RockPaperScissors] = "سنگ کاغذ قیچی",
        [GameType.Chair] = "صندلی موزیکال",
        [GameType.FreezeTag] = "یخ در بهشت",
        [GameType.Trickster] = "بلوف",
        [GameType.Pictionary] = "حدس نقاشی",
    };

    private MiniGameData? Find(GameType gameType)
    {
        foreach (var entry in entries)
            if (entry.gameType == gameType) return entry;
        return null;
    }

    /// <summary>The logo of <paramref name="gameType"/> (the alternative one when asked), none when the asset has no entry.</summary>
    public UISprite? GetLogo(GameType gameType, bool newLogo) => Find(gameType) is { } e ? newLogo ? e.newLogo : e.logo : null;

    public UISprite? GetEnvironment(GameType gameType) => Find(gameType)?.environment;

    public string? GetName(GameType gameType) => Find(gameType)?.persianName;

    /// <summary>The asset as the default pack ships it: every game type, with the pack's pictures where it has them.</summary>
    public static MiniGamesDtaProvider Shipped(Func<string, UISprite?> sprite)
    {
        var provider = new MiniGamesDtaProvider();
        foreach (var (type, name) in Names)
        {
            var key = type.ToString();
            provider.entries.Add(new MiniGameData
            {
                gameType = type,
                persianName = name,
                logo = sprite(LogoKey(key)),
                newLogo = sprite(LogoKey(key) + "_alt"),
                environment = sprite("MiniGames/Environments/" + key),
            });
        }
        return provider;
    }

    public static string LogoKey(string gameType) => "MiniGames/Logos/" + gameType;
}
