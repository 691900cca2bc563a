using Game.Player;
using Game.Social.Reports;

namespace Game.Minigames.Framework;

/// <summary>Opens the report dialog for a user's name, and stays.</summary>
public class ReportNameButton : Behaviour
{
    public const string NameTitle = "گزارش نام نامناسب";
    public const string NameMessage = "آیا از گزارش نام نامناسب برای این کاربر اطمینان داری؟";

#pragma warning disable IDE1006 // the button's own names
    public IUserCommon? user;
#pragma warning restore IDE1006

    protected Report.Modal.Factory? reportFactory;
    protected LoggerCore log = Logger.Shared;

    [Inject]
    public void Construct([InjectOptional] Report.Modal.Factory? reports, [InjectOptional] LoggerCore? logger)
    {
        reportFactory = reports;
        if (logger is not null) log = logger;
    }

    public void Setup(IUserCommon reported) => user = reported;

    public virtual void OnClickReportName() => Open(new ReportName(user?.UserName, user?.DisplayName, ReportSource.PROFILE), NameTitle, NameMessage);

    public virtual void OnCLickCLose() { }

    protected bool Open(ReportData data, string title, string message)
    {
        if (user is null || reportFactory is null) return false;
        try
        {
            var modal = reportFactory.Create(data);
            modal.SetModalTitle(title);
            modal.SetModalMessage(message);
            return true;
        }
        catch (Exception e)
        {
            log.LogError(e);
            return false;
        }
    }

    public sealed class Factory : PlaceholderFactory<IUserCommon, ReportNameButton>;
}

/// <summary>Opens the report dialog for a user's name or voice; either choice, or its close, removes the buttons.</summary>
public sealed class ReportNameAndVoiceButton : ReportNameButton
{
    public const string VoiceTitle = "گزارش صحبت\u200cهای ناخوشایند";
    public const string VoiceMessage = "آیا از گزارش صحبت\u200cهای ناخوشایند برای این کاربر اطمینان داری؟";

    public override void OnClickReportName()
    {
        base.OnClickReportName();
        Destroy(GameObject);
    }

    public void OnClickReportVoice()
    {
        Open(new ReportVoice(user?.UserName, ReportSource.PROFILE), VoiceTitle, VoiceMessage);
        Destroy(GameObject);
    }

    public override void OnCLickCLose() => Destroy(GameObject);

    public new sealed class Factory : PlaceholderFactory<IUserCommon, ReportNameAndVoiceButton>;
}

/// <summary>
/// A moderator's control on one player: the player's user name, a copy of it and the disconnect request. No screen
/// offers it, since nothing marks moderators, and the server refuses the request for everyone.
/// </summary>
public sealed class BanButton : Behaviour
{
#pragma warning disable IDE1006 // the button's own names
    public Label? label;
    public PlayerBase? target;
#pragma warning restore IDE1006

    private BanHandler? banHandler;
    private IPlayerRepository? players;

    [Inject]
    public void Construct([InjectOptional] BanHandler? handler, [InjectOptional] IPlayerRepository? registry)
    {
        banHandler = handler;
        players = registry;
    }

    public void Setup(PlayerBase player) => target = player;

    /// <summary>The target's user name from the registry; empty when it is not known.</summary>
    public string UserName =>
        target is { NetworkObject: { } net } && players is not null && players.TryGetByNetworkObject(net, out var data)
            ? data.UserName?.Get().value ?? "" : "";

    protected override void Start()
    {
        if (label is not null) label.Text = UserName;
    }

    public void CopyUserName()
    {
        if (World is not null) UISystem.Get(World).Clipboard.SetText(UserName);
    }

    public void DisconnectUser()
    {
        if (target?.NetworkObject is { } net) banHandler?.DisconnectPlayer(net.OwnerClientId);
    }

    public sealed class Factory : PlaceholderFactory<PlayerBase, BanButton>;
}
