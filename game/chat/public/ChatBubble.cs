using Game.Player;
using Platform.UI.WorldText;

#pragma warning disable IDE1006 // member names the bubbles' templates give

namespace Game.Chat;


public partial record struct Chat
{
    /// <summary>The plain bubble over a speaking avatar; it removes itself after <see cref="Lifetime"/> seconds.</summary>
    public class Bubble : Behaviour
    {
        public const float Lifetime = 2.5f;

        public WorldLabel? chatText;

        protected override void Start() => EngineObject.Destroy(GameObject, Lifetime);

        /// <summary>Makes a plain bubble from its template.</summary>
        public sealed class Factory : PlaceholderFactory<Bubble>, IChatBubbleFactory
        {
            Component IChatBubbleFactory.Create() => Create();
        }
    }
}
