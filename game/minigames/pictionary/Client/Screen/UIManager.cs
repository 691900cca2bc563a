#pragma warning disable IDE1006 // field names as the screen's template gives them

namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>The Pictionary table screen: seats, board, word, turn, clocks and notices, all read from its view model.</summary>
public sealed partial class UIManager : Game.UI.Page
{
}
