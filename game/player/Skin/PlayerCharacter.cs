using Game.Content;
using Game.Player.Animation;
using Platform.Core.Roles;
using Platform.Engine.Animation;
using Platform.Net.Objects;

namespace Game.Player.Skin;

/// <summary>
/// Turns the avatar's replicated skin id into a skin model under <see cref="PlayerParent"/>, on client builds only.
/// The shown model is replaced only once its successor is placed, so a swap never shows an empty avatar; a
/// generation number drops every load that a newer accepted id has overtaken, so the model always matches the
/// newest id. A load that fails keeps the old model and forgets the id, so the same id can try again.
/// </summary>
public sealed class PlayerCharacter : NetworkBehaviour, IPlayerCharacter
{
    public const string IdleClipName = "Boy_Idle";
    public const string RunClipName = "Boy_Run";

    /// <summary>Game seconds between placing a model and overriding its clips (the animator has bound by then).</summary>
    public const float ClipDelay = 0.2f;

    [SerializeField] private Transform? playerParent;
    [SerializeField] private Vector2 playerPosition;

    private bool isVisible = true;
    private GameObject? spawnedNetworkObject;
    private Vector2 lastPlayerPos;
    private string? assignedSkin;
    private int _generation;

    private IPlayerRepository? playerRepository;
    private ISkinModelSource? skinLoader;
    private SignalBus? signalBus;
    private DiContainer? _container;
    private bool _clientBuild = GetMultiplayerType.IsClient();
    private IDisposable? _skinRequests;
    private bool _listening;

    [Inject]
    public void Construct([InjectOptional] IPlayerRepository? players, [InjectOptional] SkinLoader? skins,
        [InjectOptional] ISkinModelSource? source, [InjectOptional] SignalBus? signals, [InjectOptional] DiContainer? container,
        [InjectOptional] ProgramRole? role)
    {
        playerRepository = players;
        skinLoader = source ?? (skins is null ? null : new SkinLoaderModelSource(skins));
        signalBus = signals;
        _container = container;
        if (role is { } r) _clientBuild = r == ProgramRole.Client;
    }

    /// <summary>Where the model normally sits; the avatar itself when not configured.</summary>
    public Transform PlayerParent
    {
        get => playerParent.IsAlive() ? playerParent! : Transform;
        set => playerParent = value;
    }

    /// <summary>The model's normal local position under <see cref="PlayerParent"/>.</summary>
    public Vector2 PlayerPosition
    {
        get => playerPosition;
        set => playerPosition = value;
    }

    /// <summary>The skin id of the newest accepted change, or null.</summary>
    public string? AssignedSkin => assignedSkin;

    public bool IsVisible => isVisible;

    /// <summary>The current skin model, or null.</summary>
    public GameObject? GetSpawnedObject() => spawnedNetworkObject.IsAlive() ? spawnedNetworkObject : null;

    public override void OnNetworkSpawn()
    {
        if (!_clientBuild) return;
        if (playerRepository is not null)
        {
            playerRepository.OnSkinChange += OnSkinChanged;
            _listening = true;
        }
        lastPlayerPos = playerPosition;
        InitialSkinCheck().Forget();
        if (IsOwner && signalBus is not null)
        {
            try { _skinRequests = signalBus.Subscribe<GameEvents.PlayerSkinChange>(OnPlayerSkinChangeRequested); }
            catch (Exception e) { Logger.LogError(e); }
        }
    }

    public override void OnNetworkDespawn()
    {
        if (!_clientBuild) return;
        Unsubscribe();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void Unsubscribe()
    {
        if (_listening && playerRepository is not null) playerRepository.OnSkinChange -= OnSkinChanged;
        _listening = false;
        _skinRequests?.Dispose();
        _skinRequests = null;
    }

    private async Task InitialSkinCheck()
    {
        try
        {
            PlayerRepository.PlayerData entry = default;
            await World.Loop.WaitUntil(() =>
                playerRepository is not null && playerRepository.TryGetByNetworkObject(NetworkObject, out entry)
                && entry.Skin is { } skin && skin.Get().isValid, cancellation: LifetimeToken);
            OnSkinChanged(entry, entry.Skin!.Get().value);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Logger.LogError(e); }
    }

    /// <summary>A skin id reached the registry for some avatar; only a new, valid id of this avatar's owner is taken.</summary>
    public void OnSkinChanged(PlayerRepository.PlayerData entry, string skinId)
    {
        if (string.IsNullOrEmpty(skinId)) return;
        if (entry.NetworkId != OwnerClientId) return;
        if (entry.Skin is not { } skin || !skin.Get().isValid) return;
        if (skinId == assignedSkin) return;
        assignedSkin = skinId;
        SpawnCharacter(skinId, ++_generation).Forget();
    }

    private bool Current(int generation) => generation == _generation && !IsDestroyed;

    private async Task SpawnCharacter(string skinId, int generation)
    {
        Template? template;
        SkinLoader.AnimationModel? clips;
        try
        {
            var source = skinLoader ?? throw new InvalidOperationException("PlayerCharacter: no skin loader is bound.");
            template = await source.LoadPrefab(skinId);
            if (IsDestroyed) return;
            if (template is null) throw new InvalidOperationException($"PlayerCharacter: the skin '{SkinLoader.Printable(skinId)}' has no template.");
            clips = await source.LoadAnimation(skinId);
        }
        catch (Exception e)
        {
            if (!Current(generation)) return;
            // The model on screen stays; forgetting the id lets the same id try again.
            assignedSkin = null;
            Logger.LogError(e);
            return;
        }
        if (!Current(generation)) return;
        DespawnCharacter();
        var parent = PlayerParent;
        var container = GameObject.Scene.Container ?? _container;
        var model = container is not null
            ? container.InstantiateTemplatePlaced(template, new InstantiateOptions { Parent = parent })
            : World.Instantiate(template, parent);
        model.Transform.LocalPosition = new Vector3(lastPlayerPos, 0);
        spawnedNetworkObject = model;
        model.GetComponent<PlayerReferenceSetter>()?.Init(OwnerClientId);
        SetAnimation(model, clips).Forget();
        model.SetActive(isVisible);
    }

    private void DespawnCharacter()
    {
        if (spawnedNetworkObject.IsAlive()) EngineObject.DestroyImmediate(spawnedNetworkObject);
        spawnedNetworkObject = null;
    }

    private async Task SetAnimation(GameObject model, SkinLoader.AnimationModel? clips)
    {
        await World.Loop.Delay(ClipDelay, cancellation: LifetimeToken);
        if (!ReferenceEquals(model, spawnedNetworkObject) || !model.IsAlive()) return;
        var setter = model.GetComponent<AnimationClipSetter>();
        setter?.SetAnimationClip(new Dictionary<string, AnimationClip?>(StringComparer.Ordinal)
        {
            [IdleClipName] = clips?.idle,
            [RunClipName] = clips?.walk,
        });
    }

    /// <summary>Shows or hides the model once the avatar is spawned; a model placed later follows.</summary>
    public void SetVisible(bool visible) => SetVisibleAsync(visible).Forget();

    private async Task SetVisibleAsync(bool visible)
    {
        try
        {
            if (!IsSpawned) await World.Loop.WaitUntil(() => IsSpawned, cancellation: LifetimeToken);
            isVisible = visible;
            if (GetSpawnedObject() is not { } model) return;
            model.SetActive(visible);
            if (visible) model.GetComponent<AnimationClipSetter>()?.ResetBones();
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Logger.LogError(e); }
    }

    /// <summary>Seats the model under <paramref name="parent"/> at <paramref name="target"/>'s position (a mount seat).</summary>
    public void SetParent(Transform parent, Transform target)
    {
        if (GetSpawnedObject() is not { } model) return;
        model.Transform.SetParent(parent, worldPositionStays: true);
        model.Transform.Position = target.Position;
        var local = model.Transform.LocalPosition;
        lastPlayerPos = new Vector2(local.X, local.Y);
    }

    /// <summary>Puts the model back under <see cref="PlayerParent"/> at its normal position.</summary>
    public void ResetParent()
    {
        lastPlayerPos = playerPosition;
        if (GetSpawnedObject() is not { } model) return;
        model.Transform.SetParent(PlayerParent, worldPositionStays: false);
        model.Transform.LocalPosition = new Vector3(playerPosition, 0);
    }

    /// <summary>Owner: the local player chose a skin; it is written into the avatar's shared values.</summary>
    public void OnPlayerSkinChangeRequested(GameEvents.PlayerSkinChange change)
    {
        if (playerRepository is null || !playerRepository.TryGetByNetworkObject(NetworkObject, out var entry)) return;
        entry.Skin?.Set(change.skin);
    }
}
