
namespace Game.Composition;

/// <summary>
/// Every component type a scene, an object template or a content bundle may name: the engine's, the networked
/// objects', the world-space UI's and the game's. Both programs load the same avatar template, so they share this.
/// </summary>
public static class GameComponents
{
    public static ComponentRegistry Registry(params System.Reflection.Assembly[] extra)
    {
        var registry = new ComponentRegistry();
        foreach (var assembly in new[]
                 {
                     typeof(Component).Assembly, typeof(Platform.Net.Objects.NetworkObject).Assembly,
                     typeof(Platform.UI.WorldText.WorldLabel).Assembly, typeof(GameComponents).Assembly,
                 }.Concat(extra).Distinct())
            registry.RegisterAssembly(assembly);
        // Two games have a GameManager component: the short name stays the Trickster table's, as its scenes name it,
        // whatever order the assembly lists its types in; the UNO table's goes by its full name.
        registry.Register<Game.Minigames.Trickster.Client.GameManager>("GameManager");
        return registry;
    }
}
