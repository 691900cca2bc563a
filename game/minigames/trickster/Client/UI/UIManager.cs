using Platform.Engine.Scene;
using Platform.UI.Graphics;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>The Trickster table screen. Its seats are <see cref="PlayerUiElement"/> records set on the screen's template.</summary>
public sealed partial class UIManager : Behaviour
{
    /// <summary>The widgets of one seat at the table.</summary>
    public sealed class PlayerUiElement
    {
        public enum Direction
        {
            Down = 0,
            Left = 1,
            Up = 2,
            Right = 3,
        }

        public Transform? playerHandParent;
        public Label? name;
        public Image? avatar;
        public GameObject? deadBanner;
        public PlayerBomb? playerBomb;
        public Transform? defusePosition;
        public Transform? normalPosition;
        /// <summary>The seat's turn ring.</summary>
        public Behaviour? turnTimerIndicator;
        public Direction direction;
        public GameObject? hand;

        /// <summary>The displayed name as typed, before right-to-left shaping.</summary>
        public string DisplayName => name?.Text ?? "";
    }
}
