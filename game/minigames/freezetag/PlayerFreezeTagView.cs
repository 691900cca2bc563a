using Game.Net.Server;

namespace Game.Minigames.FreezeTag;

/// <summary>
/// The per-player child object a match attaches under each player's avatar. It carries the server's
/// <see cref="PlayerFreezeServerView"/>; what it shows on clients is drawn by the match screens.
/// </summary>
public class PlayerFreezeTagView : PlayerChildComponent
{
}

/// <summary>The per-player view's template, as the game's installer binds it.</summary>
public sealed record FreezeTagPlayerViewTemplate(Platform.Engine.Scene.Template Template);
