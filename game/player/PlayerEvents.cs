using Platform.Engine.Animation;
using Platform.Engine.Scene;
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
}
