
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
        // Without icon art nobody can sit; the scene still runs.
        if (!TryLoadPlainAndVip(container, IconTemplatePath, VipIconTemplatePath, out var plain, out var vip)) return;
        container.BindFactory<bool, Action, PlaceIcon, PlaceIcon.Factory>()
            .FromMethod((c, isVip, onClick) => c.InstantiateTemplateComponent<PlaceIcon>(isVip ? vip : plain, null, onClick));
    }

    /// <summary>
    /// A plain template and its VIP look from the scene's templates; false without a scene, and false with the failure
    /// logged when either is missing.
    /// </summary>
    public static bool TryLoadPlainAndVip(DiContainer container, string plainPath, string vipPath, out Template plain, out Template vip)
    {
        plain = vip = null!;
        if (!container.HasBinding<EngineWorld>()) return false;
        var templates = container.Resolve<EngineWorld>().Templates;
        try
        {
            plain = templates.Load(plainPath);
            vip = templates.Load(vipPath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(e);
            return false;
        }
    }
}
