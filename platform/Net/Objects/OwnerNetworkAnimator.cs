using Platform.Engine.Animation;

namespace Platform.Net.Objects;

public enum AnimatorParameterKind : byte { Float, Int, Bool, Trigger }

/// <summary>One replicated animator change: a parameter (by its name hash) and its value.</summary>
public readonly record struct AnimatorParameterChange(AnimatorParameterKind Kind, int Id, float Value);

/// <summary>
/// The owner's animator parameters and triggers replicate to every other machine through the server. The owner sets
/// them here (they apply to its own animator at once); the others apply them as they arrive, and a machine that sees
/// the object later receives the current parameters. Triggers are transient and are not kept for late joiners.
/// </summary>
public class OwnerNetworkAnimator : NetworkBehaviour
{
    private readonly Dictionary<int, AnimatorParameterChange> _current = [];
    private readonly Rpc<AnimatorParameterChange> _set;
    private readonly Rpc<AnimatorParameterChange> _apply;
    private readonly Rpc _requestState;

    public OwnerNetworkAnimator()
    {
        _set = DefineRpc<AnimatorParameterChange>("SetAnimatorParameterServerRpc", RpcKind.Server, (change, c) => OnServerSet(Checked(change)));
        _apply = DefineRpc<AnimatorParameterChange>("ApplyAnimatorParameterClientRpc", RpcKind.Client, (change, c) => Apply(Checked(change)));
        _requestState = DefineRpc("RequestAnimatorStateServerRpc", RpcKind.Server, SendState, requireOwnership: false);
    }

    /// <summary>Raised on every machine where a change is applied (the owner's included).</summary>
    public event Action<AnimatorParameterChange>? Applied;

    /// <summary>The animator the parameters drive; the one on this object when not set.</summary>
    public Animator? Animator { get; set; }

    public IReadOnlyDictionary<int, AnimatorParameterChange> Parameters => _current;

    public void SetFloat(string name, float value) => Set(new(AnimatorParameterKind.Float, Animator.StringToHash(name), value));

    public void SetInteger(string name, int value) => Set(new(AnimatorParameterKind.Int, Animator.StringToHash(name), value));

    public void SetBool(string name, bool value) => Set(new(AnimatorParameterKind.Bool, Animator.StringToHash(name), value ? 1 : 0));

    public void SetTrigger(string name) => Set(new(AnimatorParameterKind.Trigger, Animator.StringToHash(name), 0));

    private void Set(AnimatorParameterChange change)
    {
        if (!IsOwner)
        {
            NetworkManager?.Log.Error($"[Net] {GameObject.Name}: only the owner sets its animator parameters");
            return;
        }
        if (change.Kind != AnimatorParameterKind.Trigger && _current.TryGetValue(change.Id, out var known) && known == change) return;
        Apply(change);
        _set.Invoke(change);
    }

    /// <summary>Server: keeps the owner's parameter for later observers and passes it to everyone but the owner.</summary>
    private void OnServerSet(AnimatorParameterChange change)
    {
        if (change.Kind != AnimatorParameterKind.Trigger) _current[change.Id] = change;
        _apply.Invoke(change, RpcTargets.AllBut(OwnerClientId));
    }
    private void Apply(AnimatorParameterChange change)
    {
        if (change.Kind != AnimatorParameterKind.Trigger) _current[change.Id] = change;
        var animator = Animator ??= GetComponent<Animator>();
        if (animator is not null)
        {
            switch (change.Kind)
            {
                case AnimatorParameterKind.Float: animator.SetFloat(change.Id, change.Value); break;
                case AnimatorParameterKind.Int: animator.SetInteger(change.Id, (int)change.Value); break;
                case AnimatorParameterKind.Bool: animator.SetBool(change.Id, change.Value != 0); break;
                default: animator.SetTrigger(change.Id); break;
            }
        }
        Applied?.Invoke(change);
    }

    private static AnimatorParameterChange Checked(AnimatorParameterChange change) =>
        change.Kind <= AnimatorParameterKind.Trigger && float.IsFinite(change.Value)
            ? change
            : throw new Serialization.NetSerializationException("bad animator parameter");

    public override void OnNetworkSpawn()
    {
        if (!IsServer && !IsOwner) _requestState.Invoke();
    }

    private void SendState(RpcContext context)
    {
        foreach (var change in _current.Values) _apply.Invoke(change, RpcTargets.Single(context.SenderClientId));
    }
}
