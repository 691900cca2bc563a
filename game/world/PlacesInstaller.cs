
namespace Game.World;

/// <summary>
/// The places of the "Game" scene. On a client: the sit icon's factory over its two templates and the exit panel.
/// The place registry is the text chat's; the composition binds the cafe's sitting time.
/// </summary>
public sealed class PlacesInstaller : Platform.Core.DI.Installer
{
    public const string IconTemplatePath = "templates/PlaceIcon.template.json";
    public const string VipIconTemplatePath = "templates/VipPlaceIcon.template.json";

    public override void InstallBindings()
    {
        if (GetMultiplayerType.IsServer()) return;
        InstallIcons(Container);
        Container.Install(new Place.ExitPanel.Installer());
    }

    /// <summary>The icon factory: the VIP template when the flag is set, the plain one otherwise.</summary>
    public static void InstallIcons(DiContainer container)
    {
        if (!container.HasBinding<EngineWorld>()) return;
        var templates = container.Resolve<EngineWorld>().Templates;
        Template plain, vip;
        try
        {
            plain = templates.Load(IconTemplatePath);
            vip = templates.Load(VipIconTemplatePath);
        }
        catch (Exception e)
        {
            // Without icon art nobody can sit; the scene still runs.
            Logger.LogError(e);
            return;
        }
        container.BindFactory<bool, Action, PlaceIcon, PlaceIcon.Factory>()
            .FromMethod((c, isVip, onClick) => c.InstantiateTemplateComponent<PlaceIcon>(isVip ? vip : plain, null, onClick));
    }
}
