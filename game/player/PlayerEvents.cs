using Platform.Engine.Animation;
using Platform.Engine.World;
using PlayerBase = Game.Player.PlayerBase;

#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public readonly record struct CharacterSpawned(ulong clientId, Transform character, Animator animator, SpriteRenderer sprite);
    public readonly record struct PlayerSpawned(PlayerBase playerBase);
    public readonly record struct PlayerDespawned;
    public readonly record struct LockJoystick;
    public readonly record struct UnlockJoystick;
    public readonly record struct SelectPlayer(PlayerBase playerBase);
    public readonly record struct OnMount;
    public readonly record struct OnDismount;
    public readonly record struct ChangeUserCounterEnabled(bool enable);
    public readonly record struct ChangeMultipleSpeed(float speed);
    public readonly record struct PlayerSkinChange(string skin);

    // A seat tells its sitter how to sit and face; the avatar's animation listens, so the records live with it.
    public readonly record struct SitPlaceComplete(ulong id);
    public readonly record struct StandPlace(ulong id);
    public readonly record struct ChangeDirection(bool isFacingRight, PlayerBase playerBase);

    public static partial class PlaceEvents
    {
        /// <summary>The server-written drawing order a place gives one sitter's avatar (1 in front, 0 behind).</summary>
        public readonly record struct ChangeOrder(int order, ulong playerId);
    }
}
