using Game.Player;
using Platform.Core.Roles;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;
using Platform.Net.Objects;

namespace Game.Cosmetics;

/// <summary>
/// The boarding icon over another player's standing two-seater with an open, free seat; a tap asks the server to
/// board it. Hidden over one's own avatar; does nothing on the city server.
/// </summary>
public sealed class MountIcon : NetworkBehaviour
{
    /// <summary>The tag of the icon's object; the world click manager routes taps on it to <see cref="Click"/>.</summary>
    public const string ClickTag = "MountIcon";

    /// <summary>The built-in art the icon wears when the template gives it none.</summary>
    public const string IconSpriteKey = "UI/Icons/mount";

    [SerializeField] private SpriteRenderer? renderer = null;
    [SerializeField] private MountViewModel? mountViewModel = null;
    [SerializeField] private LocalInputManager? localInputManager = null;

    private bool _clientBuild = true;
    private Platform.Content.Runtime.BuiltInResources? builtIn;
    private readonly List<IDisposable> _subscriptions = [];

    [Inject]
    public void Construct([InjectOptional] ProgramRole? role, [InjectOptional] Platform.Content.Runtime.BuiltInResources? resources = null)
    {
        _clientBuild = GetMultiplayerType.IsClient(role);
        builtIn = resources;
    }

    public bool IsShown => renderer is { IsDestroyed: false } r && r.GameObject.ActiveSelf;

    public override void OnNetworkSpawn()
    {
        mountViewModel ??= GetComponent<MountViewModel>();
        localInputManager ??= GetComponent<LocalInputManager>();
        SetShown(false);
        if (!_clientBuild || IsOwner || mountViewModel is not { } vm) return;
        if (renderer is { Sprite: null } r && builtIn is not null)
        {
            try { r.Sprite = builtIn.Load<Sprite>(IconSpriteKey); }
            catch (Exception e) { Logger.LogError(e); }
        }
        _subscriptions.Add(vm.IsPassengerEnabled.Subscribe(_ => Evaluate()));
        _subscriptions.Add(vm.IsOccupyValue.Subscribe(_ => Evaluate()));
        _subscriptions.Add(vm.MyMountType.Subscribe(_ => Evaluate()));
        if (localInputManager is { } input) _subscriptions.Add(input.MoveSpeedVariable.Subscribe((_, v) =>
        {
            if (v != 0) SetShown(false);
            else Evaluate();
        }));
        Evaluate();
    }

    public override void OnNetworkDespawn() => Release();

    protected override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }

    private void Release()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    private void Evaluate()
    {
        if (mountViewModel is not { } vm || IsOwner) return;
        SetShown(vm.IsPassengerEnabled.CurrentValue && !vm.IsOccupyValue.CurrentValue && vm.MyMountType.CurrentValue == MountType.TwoSeater
            && (localInputManager?.MoveSpeed ?? 0) == 0);
    }

    private void SetShown(bool shown)
    {
        if (renderer is { IsDestroyed: false } r && r.GameObject.ActiveSelf != shown) r.GameObject.SetActive(shown);
    }

    /// <summary>Asks, through the local player's own avatar, to board this avatar's mount.</summary>
    public void Click()
    {
        if (!_clientBuild || NetworkManager is not { IsClient: true } manager) return;
        var local = manager.SpawnManager?.GetPlayerNetworkObject(manager.LocalClientId);
        local?.GetComponent<MountViewModel>()?.RequestToBoardAsPassengerServerRpc(OwnerClientId);
    }
}
