/*
 * Follows the size of a player's pet on two clients before, during and after a pet food effect.
 * The rig's callback gives each peer the catalogue, the action and controller installers and a
 * started PetFood. The test measures the cat once before feeding and uses that size as the
 * yardstick for the fed cat, for a dog put on during the meal and for a cat put on afterwards.
 */
using Game.Progression.Consumables;
using Game.Tests.Cosmetics;
using Game.Tests.Player;
using Platform.Core.Roles;
using DataType = Game.Progression.Consumables.ConsumableData.Data.ConsumableType;

namespace Game.Tests.Progression.Consumables;

/// <summary>Pet food over the shipped avatar with pet followers: the fed pet, a pet changed while fed, and after.</summary>
public sealed class PetFoodTests : IDisposable
{
    const int Food = 10;

    readonly CosmeticRig m = new((c, server) =>
    {
        c.BindInstance(new Platform.Core.Tween.TweenManager(c.Resolve<Platform.Core.Frame.IFrameLoop>()));
        c.BindInstance(new ConsumableData { consumablesData = [new PetFood.Data { id = Food, type = DataType.Effect, duration = 5 }] });
        c.Install(new Game.Progression.Consumables.Action.BaseInstaller(new Game.Progression.Consumables.Action.Templates()));
        c.Install(new Controller.BaseInstaller());
        // PetFood can be resolved only once the installers have run, so this stays last.
        c.Resolve<PetFood>().Initialize();
    });

    public void Dispose() => m.Dispose();

    /// <summary>
    /// Reads one peer's copy of the owner's pet. Zero stands for no pet yet, which the first wait
    /// relies on.
    /// </summary>
    static float Size(PlayerRig.Peer on, PlayerRig.Peer owner) =>
        CosmeticRig.Of<Game.Cosmetics.Pet.Spawner>(on, owner).GetOwnPet is { } pet ? pet.Transform.LocalScale.Y : 0;

    [Fact]
    public void A_fed_pet_grows_a_new_pet_arrives_grown_and_after_the_meal_pets_are_their_own_size()
    {
        var a = m.Add("a", pet: "cat");
        var b = m.Add("b");
        m.Rig.StepUntil(() => Size(b, a) > 0 && Size(a, a) > 0);
        // Measured before the meal and used for the dog as well, so the test needs both pets to
        // have the same normal size.
        var normal = Size(b, a);
        // This player wears no pet, so the food is refused with its own reason.
        Assert.False(b.Container.Resolve<Controller.Manager>().CanActionStart(Food, out var reason));
        Assert.Equal(PetFood.NoPetReason, reason);

        a.World.Run(() => a.Container.Resolve<Controller.Manager>().CallActionRequest(Food, null));
        m.Rig.StepSeconds(0.5);
        foreach (var p in m.Rig.Clients) Assert.Equal(normal * 1.5f, Size(p, a), 3);

        m.Wear(a, "a", pet: "dog"); // changed while fed
        // A missing pet has a null key and does not match, so the wait also spans the gap between
        // the two pets.
        m.Rig.StepUntil(() => m.Rig.Clients.All(p => CosmeticRig.Of<Game.Cosmetics.Pet.Spawner>(p, a).GetOwnPet?.Key == "dog"));
        m.Rig.StepSeconds(0.3);
        foreach (var p in m.Rig.Clients) Assert.Equal(normal * 1.5f, Size(p, a), 3);

        // At least 5.8 s have passed since the feeding, more than the duration of 5.
        m.Rig.StepSeconds(5);
        foreach (var p in m.Rig.Clients) Assert.Equal(normal, Size(p, a), 3);
        // A pet that appears after the meal must not pick up the ended effect.
        m.Wear(a, "a", pet: "cat");
        m.Rig.StepUntil(() => m.Rig.Clients.All(p => CosmeticRig.Of<Game.Cosmetics.Pet.Spawner>(p, a).GetOwnPet?.Key == "cat"));
        m.Rig.StepSeconds(0.3);
        foreach (var p in m.Rig.Clients) Assert.Equal(normal, Size(p, a), 3);
    }
}
