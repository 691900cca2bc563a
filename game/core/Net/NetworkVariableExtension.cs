using Platform.Core.Reactive;
using Platform.Net.Objects;
using Platform.Net.Variables;

namespace Game.Core.Net;

/// <summary>
/// Writes to networked variables that happen only where this instance may write, a one-shot delivery of the value
/// once the variable's object is spawned, and a read-only reactive view of a variable.
/// </summary>
public static class NetworkVariableExtension
{
    /// <summary>Game time a spawn wait gives a variable to get bound to a live component.</summary>
    public const float BindTimeoutSeconds = 15f;

    public static void SetIfServer<T>(this NetworkVariable<T> variable, T newValue, bool log)
    {
        if (variable.GetBehaviour() is { IsServer: true })
        {
            variable.Value = newValue;
            return;
        }
        if (log) Log(variable);
    }

    public static void SetIfOwner<T>(this NetworkVariable<T> variable, T newValue)
    {
        if (variable.GetBehaviour() is not { IsOwner: true })
        {
            Log(variable);
            return;
        }
        variable.Value = newValue;
    }

    public static void SafeSet<T>(this NetworkVariable<T> variable, T newValue)
    {
        switch (variable.WritePermission)
        {
            case NetworkVariableWritePermission.Server:
                SetIfServer(variable, newValue, true);
                break;
            case NetworkVariableWritePermission.Owner:
                SetIfOwner(variable, newValue);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(variable), variable.WritePermission, "unknown write permission");
        }
    }

    /// <summary>The permission message for a write this instance may not make.</summary>
    internal static string PermissionMessage(NetworkVariableBase variable)
    {
        var behaviour = variable.GetBehaviour();
        var role = behaviour is { IsServer: true } ? "Server" : $"Client-{behaviour?.NetworkManager?.LocalClientId ?? 0}";
        var objectName = behaviour is null ? "" : behaviour.GameObject.Name;
        return $"|{role}|{objectName}|{variable.Name}| write permission {variable.WritePermission} for this client instance is not allowed";
    }

    private static void Log(NetworkVariableBase variable) =>
        Logger.LogError(new InvalidOperationException(PermissionMessage(variable)), forcePush: false);

    /// <summary>
    /// Calls <paramref name="action"/> once with the variable's value when its object is spawned, testing at each
    /// frame update from the next one on. Gives up silently when the variable is not bound to a live component within
    /// <see cref="BindTimeoutSeconds"/> of game time, or when the component's object is destroyed before it spawns.
    /// The frame loop is <paramref name="loop"/>, else the bound component's world loop, else the ambient one.
    /// </summary>
    public static Task OnNetworkVariableSpawned<T>(this NetworkVariable<T> variable, Action<T>? action, IFrameLoop? loop = null) =>
        OnNetworkVariableSpawned(variable, action, static () => false, loop);

    internal static Task OnNetworkVariableSpawned<T>(NetworkVariable<T> variable, Action<T>? action, Func<bool> abandoned, IFrameLoop? loop)
    {
        loop ??= ResolveLoop(variable);
        if (loop is null)
        {
            Platform.Core.Logging.EngineLog.Main.Warning($"spawn wait for '{variable.Name}' has no frame loop to run on");
            return Task.CompletedTask;
        }
        var wait = new SpawnWait<T>(variable, action, abandoned, loop);
        return wait.Start();
    }

    private static IFrameLoop? ResolveLoop(NetworkVariableBase variable)
    {
        if (variable.GetBehaviour() is { } b && !b.IsDestroyed) return b.NetworkManager?.FrameLoop ?? b.World.Loop;
        return ReactiveFrameIntegration.Current?.Loop;
    }

    /// <summary>A read-only reactive property over the variable; each subscriber gets the spawned value, then every change.</summary>
    public static ReadOnlyReactiveProperty<T> ToReadOnlyReactiveProperty<T>(this NetworkVariable<T> variable, IFrameLoop? loop = null) =>
        new NetworkVariableReadOnlyReactiveProperty<T>(variable, loop);

    private sealed class SpawnWait<T>(NetworkVariable<T> variable, Action<T>? action, Func<bool> abandoned, IFrameLoop loop) : IFrameListener
    {
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private IDisposable? _registration;
        private float _waited;
        private NetworkBehaviour? _bound;

        public Task Start()
        {
            _registration = loop.Register(FramePhase.Update, this);
            return _done.Task;
        }

        public void OnFrame(FramePhase phase)
        {
            if (abandoned())
            {
                End();
                return;
            }
            if (_bound is null)
            {
                if (variable.GetBehaviour() is { } b && !b.IsDestroyed) _bound = b;
                else
                {
                    _waited += loop.Clock.DeltaTime;
                    if (_waited >= BindTimeoutSeconds) End();
                    return;
                }
            }
            if (_bound.IsDestroyed)
            {
                End();
                return;
            }
            if (!_bound.IsSpawned) return;
            End();
            action?.Invoke(variable.Value);
        }

        private void End()
        {
            _registration?.Dispose();
            _registration = null;
            _done.TrySetResult();
        }
    }
}
