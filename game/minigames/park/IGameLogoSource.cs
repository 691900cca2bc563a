
namespace Game.Minigames.Park;

/// <summary>The logo of a game type; the mini-game framework's data asset gives it, so the park needs no framework type.</summary>
public interface IGameLogoSource
{
    UISprite? GetLogo(GameType gameType, bool newLogo);
}
