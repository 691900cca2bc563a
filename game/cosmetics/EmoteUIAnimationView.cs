using Platform.Engine.Scene;

namespace Game.Cosmetics;

/// <summary>The animated emote shown in a chat line. The chat emote feature fills in its members.</summary>
public partial class EmoteUIAnimationView : Behaviour;
