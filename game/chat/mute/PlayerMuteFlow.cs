/*
 * Lets a player silence another one: a mute passes through a confirmation dialog, while an unmute
 * takes effect at once. PlayerMuteFlow checks the target, opens the dialog and, on confirmation,
 * writes to the mute service, shows a snack and reports through PlayerMuteEventHelper. Each event
 * pairs one of the state constants with the source string the caller passed in. The flow keeps
 * nothing between calls: what one request has to remember lives in local variables that the
 * dialog's callbacks capture.
 */
using Game.Player.Mute;
using Game.Player;
using Game.Telemetry;
using Game.Telemetry.Behaviour;
using Game.UI.Dialogs;
using Game.UI.Snacks;

namespace Game.Chat.Mute;

/// <summary>The "state" values of the "player_mute" event.</summary>
public static class PlayerMuteStates
{
    public const string ConfirmationShown = "confirmation_shown";
    public const string Confirmed = "confirmed";
    public const string Cancelled = "cancelled";
    public const string ToastShown = "toast_shown";
}

/// <summary>The "source" values of the "player_mute" event: where the mute was asked for.</summary>
public static class PlayerMuteSources
{
    public const string Profile = "profile";
    public const string ChatMessage = "chat_message";
}

/// <summary>Reports the steps of a mute to product analytics.</summary>
public sealed class PlayerMuteEventHelper
{
    public const string EventName = "player_mute";
    public const string ScopeChatAndVoice = "chat_and_voice";

    private readonly BehaviouralDataService _events;
    private readonly LoggerCore _log;

    [Inject]
    public PlayerMuteEventHelper(BehaviouralDataService events, [InjectOptional] LoggerCore? log = null)
    {
        _events = events;
        _log = log ?? Logger.Shared;
    }

    public void Send(string state, string source, string? targetPlayerId)
    {
        // A missing id is logged but does not hold the event back; it goes out with an empty
        // target_player_id.
        if (string.IsNullOrEmpty(targetPlayerId))
            _log.Log("[PlayerMute] player_mute (" + state + ") sent without target_player_id; source=" + source);
        _events.TriggerEvent(EventName, new SerializableDictionary<string, object?>
        {
            ["state"] = state,
            ["source"] = source,
            ["target_player_id"] = targetPlayerId ?? "",
            ["scope"] = ScopeChatAndVoice,
        });
    }
}

/// <summary>
/// Muting from a chat line or a profile: refuses impossible targets, asks for confirmation, tells the player, and
/// reports each step. Unmuting asks nothing.
/// </summary>
public sealed class PlayerMuteFlow
{
    public const string MuteLabel = "ساکت کردن";
    public const string UnmuteLabel = "لغو سکوت";
    public const string AdminUserName = "admin";

    public const string ConfirmHeader = "ساکت کردن بازیکن";
    public const string ConfirmText = "ساکت کن";
    public const string CancelText = "فعلا نه";

    private readonly IPlayerMuteService _mutes;
    private readonly IProfileRepository _profiles;
    private readonly Confirmation.Modal.Factory _confirmations;
    private readonly SnackWithText.Factory _snacks;
    private readonly PlayerMuteEventHelper _events;

    public PlayerMuteFlow(IPlayerMuteService mutes, IProfileRepository profiles, Confirmation.Modal.Factory confirmations,
        SnackWithText.Factory snacks, PlayerMuteEventHelper events)
    {
        _mutes = mutes;
        _profiles = profiles;
        _confirmations = confirmations;
        _snacks = snacks;
        _events = events;
    }

    /// <summary>The confirmation's question about <paramref name="name"/>.</summary>
    public static string Question(string name) => "با این کار، دیگه صدای " + name + " رو" + "\n" + "نمی‌شنوی و پیام‌هاش رو نمی‌بینی.";

    public static string MutedNotice(string name) => "صدا و پیام " + name + " برای تو بسته شد.";

    public static string UnmutedNotice(string name) => "صدا و چت " + name + " برات باز شد.";

    /// <summary>False for oneself, for the system senders and for a target without id and name.</summary>
    public bool CanMute(string? userId, string? userName)
    {
        // Until the account is known, a target cannot be compared with the player, so every target
        // is refused.
        if (_profiles.Account.CurrentValue is not { } account) return false;
        if (string.IsNullOrEmpty(userId) && string.IsNullOrEmpty(userName)) return false;
        // Id and name are tested separately and one match is enough: a null id with the player's
        // own user name is still refused by the next line.
        if (!string.IsNullOrEmpty(userId) && string.Equals(userId, account.Id, StringComparison.Ordinal)) return false;
        if (!string.IsNullOrEmpty(userName) && string.Equals(userName, account.UserName, StringComparison.Ordinal)) return false;
        // Ignores case, so "Admin" is refused as well. A null name compares as less than "admin",
        // not equal to it, so a target known only by its id passes.
        return string.Compare(userName, AdminUserName, CultureInfo.InvariantCulture, CompareOptions.IgnoreCase) != 0;
    }

    public bool IsMuted(string? userId, string? userName) => _mutes.IsMuted(userId, userName);

    /// <summary>Asks the player to confirm; a confirmation mutes and says so, closing the dialog otherwise is a cancel.</summary>
    public void RequestMute(string? userId, string? userName, string? displayName, string source)
    {
        // Checks again even if the caller has asked CanMute already. A refused or already muted
        // target ends here without a dialog or an event.
        if (!CanMute(userId, userName) || _mutes.IsMuted(userId, userName)) return;
        var name = NameOf(userName, displayName);
        var target = userId ?? "";
        // Shared by the two callbacks below: the confirm action sets it, and the lifetime callback
        // reads it to tell a confirmation from a dismissal.
        var confirmed = false;
        var modal = _confirmations.Create(new Confirmation.Data
        {
            header = ConfirmHeader,
            text = Question(name),
            confirmText = ConfirmText,
            confirmType = ConfirmType.RedButton,
            confirmTextColor = new Color(1, 1, 1, 1),
            cancelText = CancelText,
            cancelType = ConfirmType.WhiteButton,
            cancelTextColor = new Color(0, 0, 0, 1),
            destroyOnConfirm = true,
            confirmAction = () =>
            {
                // Set before anything else, so that a later step that throws cannot leave a
                // confirmed dialog to be reported as cancelled.
                confirmed = true;
                _mutes.Mute(userId, userName, displayName);
                _events.Send(PlayerMuteStates.Confirmed, source, target);
                _snacks.Create(new NormalSnackData { Body = MutedNotice(name) });
                _events.Send(PlayerMuteStates.ToastShown, source, target);
            },
        });
        _events.Send(PlayerMuteStates.ConfirmationShown, source, target);
        // Runs when the dialog's lifetime ends, whatever ended it. A confirmed request reports
        // confirmation_shown, confirmed, toast_shown; a dismissed one reports confirmation_shown,
        // cancelled. Registering after the "shown" event keeps that order even if the token has
        // already fired.
        modal.LifetimeToken.Register(() =>
        {
            if (!confirmed) _events.Send(PlayerMuteStates.Cancelled, source, target);
        });
    }

    /// <summary>Unmutes a muted player and says so; nothing for one who is not muted.</summary>
    public void Unmute(string? userId, string? userName, string? displayName)
    {
        if (!_mutes.IsMuted(userId, userName)) return;
        _mutes.Unmute(userId, userName);
        _snacks.Create(new NormalSnackData { Body = UnmutedNotice(NameOf(userName, displayName)) });
    }

    /// <summary>
    /// An empty display name counts as missing: "ali_7" with "" gives "ali_7". With neither name
    /// the result is empty, and the texts are built around an empty name.
    /// </summary>
    private static string NameOf(string? userName, string? displayName) =>
        !string.IsNullOrEmpty(displayName) ? displayName : userName ?? "";
}
