using Game.Player;
using Game.UI.Snacks;
using Platform.Core.Roles;
using Platform.Engine.Animation;

namespace Game.Cosmetics;

/// <summary>
/// On every mount template: the mount's kind, where the driver and the passenger sit, and the walk animation that
/// follows the rider. Does nothing on the city server.
/// </summary>
public sealed class MountView : Behaviour
{
    public const string UnknowBoardResponse = "نمی‌دونم چی شده دوباره تلاش کن";
    public const string IsFullBoardResponse = "مرکب جای خالی نداره";
    public const string RestrictedAreaBoardResponse = "اول از این منطقه خارج شو، بعد سوار شو.";
    public const string InGameBoardResponse = "اول از این منطقه خارج شو، بعد سوار شو.";
    public const string SittingBoardResponse = "وقتی نشستی نمی‌تونی سوار مرکبت بشی. اول بلند شو!";

    public const string WalkParameter = "walk";

    /// <summary>Added to the seat's position: where the passenger's body sits relative to the seat mark.</summary>
    public static readonly Vector3 SeatCorrection = new(0.1f, -0.4f, 0);

    [SerializeField] private MountType mountType = MountType.OneSeater;
    [SerializeField] private Transform? targetPosition = null;
    [SerializeField] private Transform? passengerTransform = null;

    private LocalInputManager? localInputManager;
    private Animator? animator;
    private IDisposable? _walk;
    private bool _clientBuild = true;

    [Inject]
    public void Construct([InjectOptional] ProgramRole? role) =>
        _clientBuild = GetMultiplayerType.IsClient(role);

    public MountType MountType => mountType;

    /// <summary>The passenger seat relative to the mount object's parent, plus the seat correction.</summary>
    public Vector3 PassengerOffsetPosition
    {
        get
        {
            if (passengerTransform is null) return SeatCorrection;
            var parentPosition = Transform.Parent is { } p ? p.Position : Vector3.Zero;
            return passengerTransform.Position - parentPosition + SeatCorrection;
        }
    }

    public Transform? GetTargetPosition() => targetPosition;

    /// <summary>The text snack for a refused boarding answer, or none for answers that show nothing.</summary>
    public static string? TextFor(MountViewModel.BoardPassengerResponse response) => response switch
    {
        MountViewModel.BoardPassengerResponse.Unknown => UnknowBoardResponse,
        MountViewModel.BoardPassengerResponse.IsFull => IsFullBoardResponse,
        MountViewModel.BoardPassengerResponse.InRestrictedArea => RestrictedAreaBoardResponse,
        MountViewModel.BoardPassengerResponse.InGame => InGameBoardResponse,
        MountViewModel.BoardPassengerResponse.Sitting => SittingBoardResponse,
        _ => null,
    };

    /// <summary>Binds the mount's walk animation to the rider's movement.</summary>
    public void SetPlayer(GameObject player)
    {
        if (!_clientBuild || animator is not null) return;
        var input = player.GetComponent<LocalInputManager>();
        var found = GetComponent<Animator>();
        if (input is null || found is null) return;
        localInputManager = input;
        animator = found;
        _walk = input.MoveSpeedVariable.Subscribe((_, v) => found.SetBool(WalkParameter, v > 0));
        found.SetBool(WalkParameter, input.MoveSpeed > 0);
    }

    protected override void OnDestroy()
    {
        if (localInputManager is { IsDestroyed: false }) _walk?.Dispose();
        _walk = null;
        base.OnDestroy();
    }
}

/// <summary>
/// On the avatar: shows the local player why its boarding request was refused, once per answer, whether it stands
/// on foot or rides a mount of its own.
/// </summary>
public sealed class MountRefusalSnacks : Platform.Net.Objects.NetworkBehaviour
{
    [InjectOptional] public SnackWithText.Factory? snackWithTextFactory;
    [InjectOptional] public ProgramRole? role;

    private IDisposable? _answers;

    public override void OnNetworkSpawn()
    {
        var clientBuild = GetMultiplayerType.IsClient(role);
        if (!clientBuild || !IsOwner || GetComponent<MountViewModel>() is not { } vm) return;
        _answers = vm.BoardPassengerResponseSubject.Subscribe(Show);
    }

    public override void OnNetworkDespawn()
    {
        _answers?.Dispose();
        _answers = null;
    }

    private void Show(MountViewModel.BoardPassengerResponse response)
    {
        if (MountView.TextFor(response) is not { } text || snackWithTextFactory is null) return;
        try { snackWithTextFactory.Create(new NormalSnackData { Body = text }); }
        catch (Exception e) { Logger.LogError(e); }
    }
}
