
namespace Game.Cosmetics;

/// <summary>A pet following its owner; its parts are spread over the pet files of this folder.</summary>
public partial class Pet
{
    /// <summary>The city scene's pet bindings: on a client the follower factory from its template; the server has none.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public const string FollowerTemplatePath = "templates/PetFollower.template.json";

        public override void InstallBindings()
        {
            if (GetMultiplayerType.IsServer() || !Container.HasBinding<EngineWorld>() || Container.HasBinding<PetFollowPlayer.Factory>()) return;
            Template template;
            try { template = Container.Resolve<EngineWorld>().Templates.Load(FollowerTemplatePath); }
            catch (Exception e)
            {
                // Without the follower template no pet shows; the scene still loads.
                Logger.LogError(e);
                return;
            }
            Container.BindFactory<Transform, string, PetFollowPlayer, PetFollowPlayer.Factory>().FromComponentInNewTemplate(template);
        }
    }
}
