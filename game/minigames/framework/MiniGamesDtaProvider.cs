using GameType = Game.Player.PlayerGameState.GameType;
using UISprite = Platform.UI.Graphics.Sprite;

#pragma warning disable IDE1006 // field names as the mini-game data asset gives them

namespace Game.Minigames.Framework;

/// <summary>The mini-game data asset: the logo of each game type. Ships without entries, so every logo is none.</summary>
public sealed class MiniGamesDtaProvider : Game.Minigames.Park.IGameLogoSource
{
    /// <summary>One game's logos.</summary>
    public sealed class Entry
    {
        public GameType gameType;
        public UISprite? logo;
        public UISprite? newLogo;
    }

    public List<Entry> entries = [];

    /// <summary>The logo of <paramref name="gameType"/> (the new one when asked), none when the asset has no entry.</summary>
    public UISprite? GetLogo(GameType gameType, bool newLogo)
    {
        foreach (var entry in entries)
            if (entry.gameType == gameType) return newLogo ? entry.newLogo : entry.logo;
        return null;
    }
}
