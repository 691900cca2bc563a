/*
 * Turns a mount key into a mount object under an avatar. SpawnMountById clears what is there,
 * records the key and starts SpawnMount, which loads and instantiates the template, seats the
 * rider through SetTargetPos and waits for SetAnimation before it asks for the riding speed. These
 * steps share instance and _generation: async code compares its own generation with the field
 * after each await, while DespawnMount and OnDestroy move the field on. When a skin model spawns
 * later, OnCharacterSpawned repeats the clip and the seating for the mount already recorded.
 */
using Game.Player;
using Game.Player.Animation;
using Game.Player.Skin;
using Platform.Core.Roles;
using Platform.Engine.Animation;
using Platform.Net.Objects;
using Platform.Net.Variables;

namespace Game.Cosmetics;

/// <summary>Where mount templates and ride clips come from: the content catalogue's mount loader, a stand-in in tests.</summary>
public interface IMountSource
{
    /// <summary>
    /// A null result means no mount: the spawner stops there and leaves the speed factor as
    /// DespawnMount set it.
    /// </summary>
    Task<Template?> LoadPrefab(string mountId);

    /// <summary>
    /// A null clip, or a load that throws, does not cancel the mount; the spawner goes on with a
    /// null clip.
    /// </summary>
    Task<AnimationClip?> LoadAnimation(string mountId);
}

public partial class Mount
{
    public static class Player
    {
        /// <summary>
        /// Shows the mount its owner rides under the avatar, seats the skin model with the ride clip and, on the
        /// owner, reports the mount to the server and raises the speed factor. Client builds only. Each new key starts
        /// a generation; a load that finishes for an older one is dropped, so at most one mount object exists.
        /// </summary>
        public sealed class Spawner : NetworkBehaviour
        {
            /// <summary>
            /// Asked for only after the mount is seated and the clip's load has ended; DespawnMount
            /// asks for DefaultSpeedValue again.
            /// </summary>
            public const float MultipleSpeedValue = 1.3f;
            public const float DefaultSpeedValue = 1.0f;
            /// <summary>
            /// Marks the point on the mount that the avatar's own skin model is held to in
            /// SetTargetPos.
            /// </summary>
            public const string PassengerSeatTag = "MountPassengerSeat";
            /// <summary>
            /// The key under which SetAnimation hands over the loaded clip, the same for every
            /// mount.
            /// </summary>
            public const string RideClipName = "Boy_Mount";

            [SerializeField] private Transform? parent = null;
            [SerializeField] private PlayerCharacter? playerCharacter = null;
            [SerializeField] private MountViewModel? mountViewModel = null;
            [SerializeField] private DirectionChanger? directionChanger = null;

            private IMountSource? mountLoader;
            private SignalBus? signalBus;
            private bool _clientBuild = true;
            /// <summary>
            /// The key last asked for, not proof of a visible mount: its load may still run or may
            /// have failed. Null only until the first request.
            /// </summary>
            private string? lastMount;
            private GameObject? instance;
            /// <summary>
            /// For example, asking for mount A moves this from 0 to 1 and asking for B moves it to
            /// 2; when A's load ends, 1 no longer equals 2 and A is dropped before it is
            /// instantiated.
            /// </summary>
            private int _generation;
            private IDisposable? _characterSpawned;
            /// <summary>
            /// Kept in a field because OnDestroy must unsubscribe the same delegate instance; it
            /// also tells OnNetworkSpawn that the subscription exists.
            /// </summary>
            private OnValueChangedDelegate<bool>? _facing;

            [Inject]
            public void Construct([InjectOptional] IMountSource? source, [InjectOptional] SignalBus? signals, [InjectOptional] ProgramRole? role)
            {
                mountLoader = source;
                signalBus = signals;
                _clientBuild = GetMultiplayerType.IsClient(role);
            }

            /// <summary>The current mount object, if any.</summary>
            public GameObject? Instance => instance.IsAlive() ? instance : null;

            public string? LastMount => lastMount;

            public Transform ParentTransform => parent ?? Transform;

            protected override void Awake()
            {
                // Construct must have run by now: without a signal bus there is no subscription,
                // and a skin model that spawns later is not reseated.
                if (!_clientBuild || signalBus is null) return;
                try { _characterSpawned = signalBus.Subscribe<GameEvents.CharacterSpawned>(OnCharacterSpawned); }
                catch (Exception e) { Logger.LogError(e); }
            }

            public override void OnNetworkSpawn()
            {
                playerCharacter ??= GetComponent<PlayerCharacter>();
                mountViewModel ??= GetComponent<MountViewModel>();
                directionChanger ??= GetComponent<DirectionChanger>();
                // The _facing test keeps a second network spawn of the same object from
                // subscribing twice.
                if (!_clientBuild || directionChanger is null || _facing is not null) return;
                _facing = (_, right) => Face(right);
                directionChanger.DirectionVariable.OnValueChanged += _facing;
            }

            protected override void OnDestroy()
            {
                _characterSpawned?.Dispose();
                _characterSpawned = null;
                if (_facing is not null && directionChanger is not null) directionChanger.DirectionVariable.OnValueChanged -= _facing;
                _facing = null;
                // Makes pending loads stale, so none of them instantiates a mount under a
                // destroyed avatar.
                _generation++;
                base.OnDestroy();
            }

            /// <summary>Shows the mount of <paramref name="mountId"/> on this avatar; "" for none.</summary>
            public void SpawnMountById(string? mountId)
            {
                // Asking again for the same key keeps the current mount and any running load. ""
                // and null count as different keys, but both end with no mount.
                if (lastMount is not null && mountId is not null && string.Equals(mountId, lastMount, StringComparison.Ordinal)) return;
                if (lastMount is null && mountId is null) return;
                // Must come before SpawnMount: it raises _generation, and the new value is the one
                // passed on.
                DespawnMount();
                lastMount = mountId;
                SpawnMount(mountId, _generation).Forget();
            }

            /// <summary>Removes the mount object and, on the owner, asks for the speed factor on foot.</summary>
            public void DespawnMount()
            {
                if (!_clientBuild) return;
                _generation++;
                // Sent even when no mount object exists yet, because the request may cancel a load
                // that is still running.
                if (IsOwner && IsSpawned) GetComponent<LocalInputManager>()?.ChangMultipleSpeedServerRpc(DefaultSpeedValue);
                if (instance is not { } current) return;
                // Cleared before the steps below, so a dismount listener that reads Instance
                // already finds none.
                instance = null;
                if (current.IsDestroyed) return;
                // The constraint's source is a seat inside the mount, so it is removed at once,
                // before that seat is destroyed.
                if (playerCharacter?.GetSpawnedObject() is { } model && model.GetComponent<PositionConstraint>() is { } constraint) DestroyImmediate(constraint);
                playerCharacter?.ResetParent();
                Fire(new GameEvents.OnDismount());
                Destroy(current);
            }

            private async Task SpawnMount(string? mountId, int generation)
            {
                if (!_clientBuild || string.IsNullOrEmpty(mountId) || mountLoader is null) return;
                try
                {
                    var template = await mountLoader.LoadPrefab(mountId);
                    // No await lies between this check and the assignment of instance, so the
                    // generation cannot change in between.
                    if (template is null || generation != _generation || IsDestroyed) return;
                    var copy = World.Instantiate(template, ParentTransform);
                    instance = copy;
                    Mirror(copy, directionChanger?.Direction ?? false);
                    var view = copy.GetComponent<MountView>();
                    // Only the owner reports; other clients build the same object just for
                    // display.
                    if (IsOwner && view is not null && mountViewModel is not null)
                    {
                        var offset = Vector2.Zero;
                        // A one-seater reports a zero offset. For a two-seater the sign of X
                        // follows the parent's scale: 0.6 is sent as 0.6 under a scale of 1 and as
                        // -0.6 under a scale of -1.
                        if (view.MountType == MountType.TwoSeater)
                        {
                            var o = view.PassengerOffsetPosition;
                            offset = new Vector2(ParentTransform.LocalScale.X >= 0 ? o.X : -o.X, o.Y);
                        }
                        mountViewModel.SendMountDataToServer(view.MountType, offset);
                    }
                    Fire(new GameEvents.OnMount());
                    SetTargetPos();
                    // SetAnimation logs load errors itself, so a missing clip still leads to the
                    // riding speed below.
                    await SetAnimation(mountId, generation);
                    if (generation != _generation || IsDestroyed) return;
                    if (IsOwner && IsSpawned) GetComponent<LocalInputManager>()?.ChangMultipleSpeedServerRpc(MultipleSpeedValue);
                }
                catch (OperationCanceledException) { }
                catch (Exception e) { Logger.LogError(e); }
            }

            private void SetTargetPos()
            {
                if (instance is not { IsDestroyed: false } mount || playerCharacter is null || IsDestroyed) return;
                var view = mount.GetComponent<MountView>();
                if (view?.GetTargetPosition() is { } target) playerCharacter.SetParent(ParentTransform, target);
                view?.SetPlayer(GameObject);
                if (playerCharacter.GetSpawnedObject() is not { } model) return;
                var seat = mount.Transform.FindDeepWithTag(PassengerSeatTag);
                var existing = model.GetComponent<PositionConstraint>();
                if (seat is null)
                {
                    // The model may carry a constraint from an earlier seating; this mount has no
                    // marked seat to hold it to.
                    if (existing is not null) DestroyImmediate(existing);
                    return;
                }
                var constraint = existing ?? model.AddComponent<PositionConstraint>();
                // Switched off while sources and offset change, so the model is not moved by a
                // half-set constraint. Emptying the sources keeps a reused constraint from
                // gathering a second seat.
                constraint.ConstraintActive = false;
                constraint.SetSources([]);
                constraint.AddSource(new ConstraintSource(seat, 1f));
                var targetPos = view?.GetTargetPosition()?.Position ?? model.Transform.Position;
                // Keeps the model at the target's height while it follows the seat: with the
                // target at Y 1.2 and the seat at Y 0.9 the offset is 0.3. Only Y is constrained.
                constraint.TranslationOffset = targetPos - seat.Position;
                constraint.TranslationAxis = ConstraintAxis.Y;
                constraint.ConstraintActive = true;
            }

            // The skin model mirrors itself to the facing; the mount under it follows, and the rider moves to the
            // mirrored spot of its seat.
            private void Face(bool right)
            {
                if (instance is not { IsDestroyed: false } mount) return;
                // Mirrored first, because the target position read next is part of the mount and
                // moves with the flip.
                Mirror(mount, right);
                if (playerCharacter is not null && mount.GetComponent<MountView>()?.GetTargetPosition() is { } target)
                    playerCharacter.SetParent(ParentTransform, target);
            }

            private static void Mirror(GameObject mount, bool right)
            {
                var s = mount.Transform.LocalScale;
                // Starting from the absolute value makes repeated calls harmless: -0.8 facing
                // right stays -0.8, and facing left gives 0.8.
                var x = MathF.Abs(s.X);
                mount.Transform.LocalScale = new Vector3(right ? -x : x, s.Y, s.Z);
            }

            private async Task SetAnimation(string mountId, int generation)
            {
                if (mountLoader is null) return;
                AnimationClip? clip = null;
                try { clip = await mountLoader.LoadAnimation(mountId); }
                catch (Exception e) { Logger.LogError(e); }
                if (generation != _generation || IsDestroyed) return;
                // The setter is missing while no skin model is there; OnCharacterSpawned runs this
                // again once one has spawned.
                if (GetComponentInChildren<AnimationClipSetter>(includeInactive: true) is not { } setter) return;
                setter.SetAnimationClip(new Dictionary<string, AnimationClip?> { [RideClipName] = clip });
                setter.GetComponent<Animator>()?.SetBool(AnimationClipSetter.MountHash, true);
            }

            private void OnCharacterSpawned(GameEvents.CharacterSpawned signal)
            {
                // The signal is raised for other avatars too, so only the one for this object's
                // owner counts.
                if (!IsSpawned || signal.clientId != OwnerClientId || string.IsNullOrEmpty(lastMount)) return;
                // Uses the current generation without raising it, since the mount object stays and
                // only the rider is new.
                ReseatAsync(lastMount, _generation).Forget();
            }

            private async Task ReseatAsync(string mountId, int generation)
            {
                try
                {
                    await SetAnimation(mountId, generation);
                    if (generation == _generation) SetTargetPos();
                }
                catch (Exception e) { Logger.LogError(e); }
            }

            private void Fire<T>(T signal)
            {
                // An exception from a listener is logged here, so it cannot stop a spawn or a
                // despawn halfway.
                try { signalBus?.Fire(signal); }
                catch (Exception e) { Logger.LogError(e); }
            }
        }
    }
}
