using Platform.Engine.Input;

namespace Game.Player.Movement;

public interface IJoystickLocker
{
    void Lock();

    void Unlock();
}

/// <summary>
/// Hides and resets the floating joystick while something forbids walking, and shows it again after. Not counted:
/// the last signal wins. A reset joystick reads zero, so the owner's next input step stops the avatar.
/// </summary>
public sealed class JoystickLocker : IJoystickLocker, IInitializable, IDisposable
{
    private readonly SignalBus signalBus;
    private readonly EngineWorld? _world;
    private FloatingJoystick? joystick;
    private IDisposable? _lock, _unlock;

    public JoystickLocker(SignalBus signalBus, [InjectOptional] FloatingJoystick? joystick = null, [InjectOptional] EngineWorld? world = null)
    {
        this.signalBus = signalBus;
        this.joystick = joystick;
        _world = world;
    }

    public FloatingJoystick? Joystick => joystick;

    public void Initialize()
    {
        _lock = signalBus.Subscribe<GameEvents.LockJoystick>(Lock);
        _unlock = signalBus.Subscribe<GameEvents.UnlockJoystick>(Unlock);
    }

    public void Lock()
    {
        RefetchJoyStick();
        if (joystick is not { IsDestroyed: false } held) return;
        held.GameObject.SetActive(false);
        held.Reset();
    }

    public void Unlock()
    {
        RefetchJoyStick();
        if (joystick is not { IsDestroyed: false } held) return;
        held.GameObject.SetActive(true);
    }

    /// <summary>Finds the first floating joystick in the scene when none is held (or the held one was destroyed).</summary>
    public void RefetchJoyStick()
    {
        if (joystick is { IsDestroyed: false }) return;
        joystick = _world?.FindObjectOfType<FloatingJoystick>(includeInactive: true);
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _unlock?.Dispose();
        _lock = _unlock = null;
    }
}

/// <summary>
/// Scene installer: finds the scene's floating joystick, lets the arrow keys drive it (each axis -1, 0 or 1) and
/// binds one <see cref="JoystickLocker"/> holding it.
/// </summary>
public sealed class JoystickInstaller : MonoInstaller
{
    [SerializeField] private FloatingJoystick? joystick = null;

    public override void InstallBindings() => Install(Container, World, joystick);

    public static void Install(DiContainer container, EngineWorld world, FloatingJoystick? joystick = null)
    {
        joystick ??= world.FindObjectOfType<FloatingJoystick>(includeInactive: true);
        if (joystick is not null)
        {
            joystick.NormalizeKeyDiagonal = false;
            if (joystick.KeyState is null && container.TryResolve<InputState>() is { } input) joystick.KeyState = input.GetKey;
        }
        var locker = new JoystickLocker(container.Resolve<SignalBus>(), joystick, world);
        container.BindInterfacesAndSelfTo<JoystickLocker>().FromInstance(locker).AsSingle();
    }
}
