
/*
 * Sets up a connecting indicator whose look does not follow the voice state. Installer binds an
 * image, a bubble object and a label under string ids; Manager receives them by those ids and, in
 * Initialize, sets the text and colour and starts one scale tween. On the server Initialize
 * returns before touching them.
 */
namespace Game.Voice.Service;

public static partial class Voice
{
    /// <summary>The small voice status indicator: a fixed connecting look, with the bubble growing in once.</summary>
    public static class Status
    {
        /// <summary>
        /// Constants because the Inject attributes on Manager need compile-time values; Installer
        /// binds under the same three.
        /// </summary>
        public const string CircleId = "Circle";
        public const string BubbleId = "Bubble";
        public const string TextId = "Text";
        public const string ConnectingText = "Connecting...";
        public const float GrowDuration = 1f;

        public sealed class Manager(
            [Inject(Id = CircleId)] Image circle,
            [Inject(Id = BubbleId)] GameObject bubble,
            [Inject(Id = TextId)] Label text) : IInitializable
        {
            public void Initialize()
            {
                if (GetMultiplayerType.IsServer()) return;
                text.Text = ConnectingText;
                circle.Color = new Color(1, 0, 0, 1);
                var t = bubble.Transform;
                // Grows from the bubble's current scale, so one already at full size shows no
                // motion. InExpo starts slowly: from scale 0, halfway through the second it is
                // only about 0.03. The link ties the tween to the bubble, whose transform the
                // setter writes.
                UISystem.Get(bubble.World).Tweens
                    .To(() => t.LocalScale, v => t.LocalScale = v, Vector3.One, GrowDuration)
                    .SetEase(Ease.InExpo).SetTarget(bubble).SetLink(bubble);
            }
        }

        /// <summary>Binds the indicator's three parts under their ids and its manager.</summary>
        public sealed class Installer(Image circle, GameObject bubble, Label text) : Platform.Core.DI.Installer
        {
            public override void InstallBindings()
            {
                Container.BindInstance(circle).WithId(CircleId);
                Container.BindInstance(bubble).WithId(BubbleId);
                Container.BindInstance(text).WithId(TextId);
                Container.BindInterfacesAndSelfTo<Manager>().AsSingle();
            }
        }
    }
}
