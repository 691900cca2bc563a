/*
 * Keeps an optional forced tab and applies it to the phone's segmented control by pressing the
 * matching tab button. The control and its buttons arrive through RegisterSegmentManager, and
 * until then SwitchToTab only logs. A forced tab is applied when it is set while the control is
 * visible, when a control registers and when the phone opens, and it holds until it is released.
 */
using SegmentButton = Game.UI.Widgets.SegmentButton;

namespace Game.Social.Phone;

/// <summary>The phone's two tabs.</summary>
public enum PhoneTab
{
    ChatList = 0,
    FriendList = 1,
}

/// <summary>Lets other features force which tab the phone shows when it opens.</summary>
public interface IPhoneTabManager
{
    PhoneTab? ForcedDefaultTab { get; }

    bool HasForcedDefaultTab { get; }

    void SetForcedDefaultTab(PhoneTab tab);

    void ReleaseForcedDefaultTab();

    /// <summary>
    /// Leaves the forced tab as it is, so a later opening still goes back to the forced one.
    /// </summary>
    void SwitchToTab(PhoneTab tab);

    void RegisterSegmentManager(SegmentButton.Manager manager, SegmentButton.Button? chatButton, SegmentButton.Button? friendButton);

    void UnregisterSegmentManager();

    void OnPhoneOpened();
}

/// <summary>Holds the forced tab across openings and switches the registered segmented control to it.</summary>
public sealed class PhoneTabManager([InjectOptional] LoggerCore? log = null) : IPhoneTabManager, IInitializable, IDisposable
{
    private PhoneTab? forcedDefaultTab;
    private SegmentButton.Manager? segmentManager;
    private SegmentButton.Button? chatTabButton;
    private SegmentButton.Button? friendTabButton;

    public PhoneTab? ForcedDefaultTab => forcedDefaultTab;

    public bool HasForcedDefaultTab => forcedDefaultTab.HasValue;

    public void Initialize() { }

    public void SetForcedDefaultTab(PhoneTab tab)
    {
        forcedDefaultTab = tab;
        // A missing, destroyed or hidden control is left alone; the stored tab then waits for the
        // next registration or opening.
        if (segmentManager is { IsDestroyed: false } m && m.GameObject.ActiveInHierarchy) SwitchToTab(tab);
    }

    public void ReleaseForcedDefaultTab() => forcedDefaultTab = null;

    public void SwitchToTab(PhoneTab tab)
    {
        if (segmentManager is null)
        {
            (log ?? Logger.Shared).Log($"[PhoneTabManager] SwitchToTab({tab}) failed: SegmentButton.Manager is not registered.");
            return;
        }
        // Any value other than FriendList falls to the chat button.
        var button = tab == PhoneTab.FriendList ? friendTabButton : chatTabButton;
        if (button is null)
        {
            (log ?? Logger.Shared).Log($"[PhoneTabManager] SwitchToTab({tab}) failed: SegmentButton.Button for tab '{tab}' is null.");
            return;
        }
        // A real tap, so everything wired to the tab button runs.
        if (button.button is { } clickable) clickable.OnClick.Invoke();
        else segmentManager.ButtonClick(button);
    }

    public void RegisterSegmentManager(SegmentButton.Manager manager, SegmentButton.Button? chatButton, SegmentButton.Button? friendButton)
    {
        segmentManager = manager;
        chatTabButton = chatButton;
        friendTabButton = friendButton;
        if (forcedDefaultTab is { } tab) SwitchToTab(tab);
    }

    public void UnregisterSegmentManager()
    {
        // The forced tab is deliberately not cleared here, so the next control to register
        // receives it.
        segmentManager = null;
        chatTabButton = null;
        friendTabButton = null;
    }

    public void OnPhoneOpened()
    {
        if (forcedDefaultTab is { } tab) SwitchToTab(tab);
    }

    public void Dispose() => UnregisterSegmentManager();
}
