/*
 * Checks on the server that sitting down counts for a player beside the lit chair and for nobody
 * else. Each case joins two players, waits for a chair to open, places the first player and calls
 * the seat's server method directly. The server's seat slot and its published game-end events then
 * tell whether the seat was taken and won.
 */
using System.Numerics;
using Game.Minigames.Park;
using Game.Net.Server.Broker;
using Game.Tests.Support;
using Game.Tests.World;
using Game.World;

namespace Game.Tests.Minigames;

/// <summary>
/// The musical chairs' seat calls from clients that ask what they may not: no seat and no win. A stand-up and a
/// second seat in one open phase win nothing more (the chair game's own tests).
/// </summary>
public sealed class ChairGameRefusalTests : IDisposable
{
    private readonly List<Platform.Core.Tween.TweenManager> _tweens = [];
    private readonly PlaceRig _rig;

    /// <summary>
    /// The rig calls this for its peers as it builds them; each gets a tween manager on its own
    /// loop, kept here because the test has to dispose it.
    /// </summary>
    public ChairGameRefusalTests() => _rig = new PlaceRig(sceneJson: ChairScene.Json, prepare: (peer, _) =>
    {
        var tweens = new Platform.Core.Tween.TweenManager(peer.Driver.Loop);
        _tweens.Add(tweens);
        peer.Container.BindInstance(tweens);
    });

    public void Dispose()
    {
        _rig.Dispose();
        foreach (var t in _tweens) t.Dispose();
    }

    private ChairGame.Manager Manager => _rig.Rig.Server.World.FindObjectsOfType<ChairGame.Manager>().Single();

    private int Wins => _rig.Events.Published.OfType<GameEndEventData>().Count();

    /// <summary>
    /// Sorting by name makes the choice of an unlit chair repeatable: with chair 0 lit it is chair
    /// 1.
    /// </summary>
    private static ChairGamePlace PlaceOf(PlaceRig.Client bot, Func<string, bool> name) =>
        bot.Peer.World.FindObjectsOfType<ChairGamePlace>().OrderBy(p => p.GameObject.Name, StringComparer.Ordinal).First(p => name(p.GameObject.Name));

    /// <summary>
    /// Moves the avatar on both sides at once, so the server's copy does not depend on the movement
    /// being synchronised first.
    /// </summary>
    private void Stand(PlaceRig.Client bot, Vector3 at)
    {
        bot.Avatar.Transform.Position = at;
        _rig.ServerAvatar(bot).Transform.Position = at;
    }

    [Theory]
    [InlineData("a seat on a chair that is not lit", false, false)]
    [InlineData("a seat on the lit chair from across the area", true, true)]
    [InlineData("the honest seat on the lit chair beside it", true, false)]
    public void Only_the_honest_seat_on_the_lit_chair_is_taken_and_wins(string name, bool lit, bool far)
    {
        _ = name;
        var a = _rig.Join("u1", new Vector3(2, -1, 0));
        // A win takes two players in the area, so the honest case needs this second one.
        _rig.Join("u2", new Vector3(3, -1, 0));
        _rig.Rig.StepUntil(() => Manager.OpenChair is not null, 20000);
        _rig.Rig.StepSeconds(0.3);
        var open = Manager.OpenChair!.GameObject.Name;
        var place = PlaceOf(a, n => lit ? n == open : n != open);
        Stand(a, far ? place.Transform.Position + new Vector3(6, 0, 0) : place.Transform.Position);
        _rig.Rig.StepSeconds(0.1);

        // Skips the client's own button handling, so the answer rests on what the server checks.
        ModifiedClient.Call(place, "AddPlayerServerRpc");
        _rig.Rig.StepSeconds(0.3);
        var honest = lit && !far;
        Assert.Equal(honest, _rig.ServerPlace<ChairGamePlace>(place.GameObject.Name).InboundPlayers[0] is not null);
        Assert.Equal(honest ? 1 : 0, Wins);
    }
}
