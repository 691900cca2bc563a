using Platform.Core.Hosting;

namespace Game.Cosmetics;

public partial class Emote
{
    /// <summary>
    /// The city scene's emote bindings: on a client the bubble factory from its template and the panel's button and
    /// page factories; on both roles the scene's relay.
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public const string BubbleTemplatePath = "templates/EmoteBubble.template.json";

        public override void InstallBindings()
        {
            if (!GetMultiplayerType.IsServer() && Container.HasBinding<EngineWorld>())
            {
                BindBubbles();
                if (!Container.HasBinding<EmoteButton.Factory>())
                    Container.BindFactory<Platform.Engine.World.Sprite?, string, EmoteButton, EmoteButton.Factory>().FromMethod(EmoteViews.Button);
                if (!Container.HasBinding<EmoteContainer.Factory>())
                    Container.BindFactory<Platform.UI.Graphics.Image, int, EmoteContainer, EmoteContainer.Factory>().FromMethod(EmoteViews.Page);
                // The shops' emote preview, when the skins and emotes load and the account is known.
                if (Container.HasBinding<Game.Content.SkinLoader>() && Container.HasBinding<Game.Content.EmoteLoader>() && Container.HasBinding<Game.Player.IProfileRepository>())
                    Container.Install<Preview.Installer>();
                // The shops' pet preview, on the same conditions.
                if (Container.HasBinding<Game.Player.IProfileRepository>() && Container.HasBinding<Game.Content.SkinLoader>())
                    Container.Install<Pet.Preview.Installer>();
            }
            if (!Container.HasBinding<EmoteManager>())
                Container.Bind<EmoteManager>().FromComponentInHierarchy(includeInactive: true).AsSingle();
        }

        private void BindBubbles()
        {
            Template template;
            try { template = Container.Resolve<EngineWorld>().Templates.Load(BubbleTemplatePath); }
            catch (Exception e)
            {
                // Without bubble art no emote shows; the scene still loads.
                Logger.LogError(e);
                return;
            }
            Container.BindFactory<string, float, Emote, Factory>().FromComponentInNewTemplate(template);
        }
    }
}
