
namespace Game.Progression.Onboarding;

/// <summary>The screen elements guidance may point at.</summary>
public enum OnboardingTargetKey
{
    None = 0,
    ProfileHudButton = 1,
    ChangeCharacterButton = 2,
    RenameButton = 3,
    ToolbarPhoneButton = 4,
    PhoneFriendRequestsTab = 5,
    FriendRequestAcceptButton = 6,
}

/// <summary>The guidance targets of a scene by key: at most one rectangle per key, the last registration wins.</summary>
public sealed class OnboardingTargetRegistry
{
    private readonly Dictionary<OnboardingTargetKey, RectTransform> targets = [];

    public void Register(OnboardingTargetKey key, RectTransform? rectTransform)
    {
        if (key == OnboardingTargetKey.None || rectTransform is null || rectTransform.IsDestroyed) return;
        targets[key] = rectTransform;
    }

    /// <summary>Removes the entry only when it is that same rectangle, so an older element never removes a newer one.</summary>
    public void Unregister(OnboardingTargetKey key, RectTransform? rectTransform)
    {
        if (targets.TryGetValue(key, out var stored) && ReferenceEquals(stored, rectTransform)) targets.Remove(key);
    }

    public bool TryGetTarget(OnboardingTargetKey key, out RectTransform? rectTransform) =>
        targets.TryGetValue(key, out rectTransform) && !rectTransform.IsDestroyed;

    public RectTransform? GetTarget(OnboardingTargetKey key) => TryGetTarget(key, out var rt) ? rt : null;
}

/// <summary>Tags its object as a guidance target: listed in the registry while it is enabled.</summary>
public sealed class OnboardingTargetElement : Behaviour
{
    private OnboardingTargetKey targetKey;
    private RectTransform? targetRectTransform;
    private OnboardingTargetRegistry? registry;

    public OnboardingTargetKey TargetKey => targetKey;

    public void Initialize(OnboardingTargetRegistry targetRegistry, OnboardingTargetKey key)
    {
        registry = targetRegistry;
        FindRect();
        SetTargetKey(key);
    }

    public void SetTargetKey(OnboardingTargetKey key)
    {
        FindRect();
        if (registry is null)
        {
            targetKey = key;
            return;
        }
        if (targetKey != OnboardingTargetKey.None && targetRectTransform is not null) registry.Unregister(targetKey, targetRectTransform);
        targetKey = key;
        if (IsActiveAndEnabled && targetRectTransform is not null) registry.Register(targetKey, targetRectTransform);
    }

    protected override void Awake() => FindRect();

    protected override void OnEnable()
    {
        if (registry is not null && targetKey != OnboardingTargetKey.None && targetRectTransform is not null)
            registry.Register(targetKey, targetRectTransform);
    }

    protected override void OnDisable()
    {
        if (registry is not null && targetKey != OnboardingTargetKey.None && targetRectTransform is not null)
            registry.Unregister(targetKey, targetRectTransform);
    }

    private void FindRect() => targetRectTransform ??= GetComponent<RectTransform>();
}
