using Game.Net;

namespace Game.World;

/// <summary>The city's map variants: which scenery shows for the current one.</summary>
public static partial class MultiMap
{
    /// <summary>Marks a scenery object as belonging to one map variant (its <see cref="MapInfo.variantName"/>).</summary>
    public sealed class EnviourmentObject : Behaviour
    {
#pragma warning disable IDE1006 // the scene file's member names
        public string? variantName;
#pragma warning restore IDE1006

        public string? VariantName => variantName;
    }

    /// <summary>
    /// Shows exactly the scenery of the current city's map variant: every <see cref="EnviourmentObject"/> of the
    /// loaded scenes, inactive ones included, is active when its variant name equals the city's and inactive otherwise.
    /// </summary>
    public sealed class EnviourmentManager : IInitializable, IDisposable
    {
        private readonly CityRepository _city;
        private readonly EngineWorld _world;
        private readonly CompositeDisposable _disposables = new();

        public EnviourmentManager(CityRepository city, EngineWorld world)
        {
            _city = city;
            _world = world;
        }

        public void Initialize()
        {
            OnCityChange(_city.MapInfo.CurrentValue);
            // Reports the current value at once too, then every change.
            _city.MapInfo.Subscribe(OnCityChange).AddTo(_disposables);
        }

        public void OnCityChange((MapInfo info, uint index) value)
        {
            var wanted = Normalise(value.info.variantName);
            Logger.Log($"[EnviourmentManager] Map variant: {wanted ?? "(none)"}");
            foreach (var o in _world.FindObjectsOfType<EnviourmentObject>(includeInactive: true))
                o.GameObject.SetActive(string.Equals(Normalise(o.VariantName), wanted, StringComparison.Ordinal));
        }

        // An empty name is as absent as none.
        private static string? Normalise(string? name) => string.IsNullOrEmpty(name) ? null : name;

        public void Dispose() => _disposables.Dispose();
    }

    public static class Enviourment
    {
        /// <summary>The scene's scenery switch, in both programs: the city server keeps its variant's colliders too.</summary>
        public sealed class Installer : MonoInstaller
        {
            public override void InstallBindings()
            {
                if (!Container.HasBinding<CityRepository>()) return;
                Container.BindInterfacesAndSelfTo<EnviourmentManager>().AsSingle();
            }
        }
    }
}
