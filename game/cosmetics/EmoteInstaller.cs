using Game.Core;
using Platform.Core.DI;
using Platform.Core.Hosting;
using Platform.Engine.Scene;

namespace Game.Cosmetics;

public partial class Emote
{
    /// <summary>
    /// The city scene's emote bindings: the bubble factory from its template (on a client) and the scene's relay.
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public const string BubbleTemplatePath = "templates/EmoteBubble.template.json";

        public override void InstallBindings()
        {
            if (!GetMultiplayerType.IsServer() && Container.HasBinding<EngineWorld>()) BindBubbles();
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
