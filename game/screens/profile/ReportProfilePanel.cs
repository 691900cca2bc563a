/*
 * Lets a player report another player's name, voice or bio. ReportProfileViews.Panel builds the
 * form, and each toggle change calls OnSelectReason, which turns the choice into a report record
 * and enables the report button. SendReport then starts Send, which locks the form, waits a
 * limited time through Within, and either closes the panel on acceptance or unlocks it for another
 * try. The isSendingReport flag is shared by these steps and keeps the record from changing, or a
 * second send from starting, while one is under way.
 */
using Game.Core.Tools;
using Game.Social.Reports;
using Game.UI.Snacks;
using Game.Player;
using Game.Player.ProfilePanel;
using static Game.UI.UIViews;

namespace Game.Screens.Profile;

/// <summary>One reason toggle of the report panel.</summary>
public sealed class ReportCard : Behaviour
{
#pragma warning disable IDE1006 // member names the panel's template gives
    public ReportType reportType;
    public Toggle? toggle;
#pragma warning restore IDE1006

    /// <summary>
    /// Looks for a Toggle on the same object only when none was assigned; Reason adds the Toggle
    /// before this component, so one is there to find.
    /// </summary>
    protected override void Awake() => toggle ??= GetComponent<Toggle>();
}

/// <summary>
/// Reports another player's name, voice or bio. Success is said only when the backend took the report; a refusal,
/// an error or no answer within the wait leaves the panel open and usable with its choice.
/// </summary>
public sealed class ReportProfilePanel : Game.UI.Modal
{
    public const string FailureText = "متاسفانه گزارشت ثبت نشد، دوباره تلاش کن";
    /// <summary>
    /// Counted in unscaled time, so slowing or pausing the game clock does not lengthen the wait.
    /// </summary>
    public const double TimeoutSeconds = 2;

#pragma warning disable IDE1006 // member names the panel's template gives
    public ToggleGroup? toggleGroup;
    public Button? reportButton, cancelButton;
    public IUserCommon? userToReport;
    public ReportData? data;
    /// <summary>
    /// Changed only through SetLive, together with the controls, so the flag and what the player
    /// can press stay in step.
    /// </summary>
    public bool isSendingReport;
#pragma warning restore IDE1006

    Report.Manager? _manager;
    SnackWithText.Factory? _snacks;
    LoggerCore _log = Logger.Shared;

    /// <summary>The latest send (tests await it).</summary>
    public Task? Sending { get; private set; }

    [Inject]
    public void Construct([InjectOptional] Report.Manager? manager, [InjectOptional] SnackWithText.Factory? snacks, [InjectOptional] LoggerCore? log)
    {
        _manager = manager;
        _snacks = snacks;
        _log = log ?? Logger.Shared;
    }

    protected override void Start()
    {
        base.Start();
        // No reason is chosen at first, so this turns the report button off before the player can
        // press it.
        OnSelectReason();
    }

    public void OnSelectReason()
    {
        if (isSendingReport || toggleGroup is null) return;
        var any = toggleGroup.AnyTogglesOn();
        if (reportButton is not null) reportButton.Interactable = any;
        // With every toggle off, the last record stays in data; it is the disabled button that
        // prevents a send.
        if (!any) return;
        var card = toggleGroup.GetFirstActiveToggle()?.GetComponent<ReportCard>();
        var user = userToReport;
        // The record copies in the name or bio known at the moment of choosing. If no card is
        // found, the previous record is kept.
        data = card?.reportType switch
        {
            ReportType.NAME => new ReportName(user?.UserName, user?.DisplayName, ReportSource.PROFILE),
            ReportType.VOICE => new ReportVoice(user?.UserName, ReportSource.PROFILE),
            ReportType.BIO => new ReportBio(user?.UserName, user?.Bio, ReportSource.PROFILE),
            _ => data,
        };
    }

    public void SendReport()
    {
        // A closing panel has taken its report: a press while it slides out would send it twice.
        if (isSendingReport || IsClosing) return;
        Sending = Send();
    }

    async Task Send()
    {
        SetLive(false);
        try
        {
            // Nothing to send: the finally block still runs and makes the form usable again.
            if (data is not { } record) return;
            // Starts as false so that a refusal, an exception, a missing service and a timeout all
            // end in the same failure message.
            var accepted = false;
            // Without the report service the report cannot go through, and the player is told so.
            try { accepted = _manager is not null && await Within(_manager.Report(record)); }
            catch (OperationCanceledException) when (IsDestroyed) { return; }
            catch (Exception e) { _log.LogError(e); }
            if (IsDestroyed) return;
            if (!accepted)
            {
                Snack(FailureText);
                return;
            }
            // Counted only after the backend has accepted, so failed attempts do not appear in the
            // analytics.
            switch (record.reportType)
            {
                case ReportType.NAME: ProfileAnalytics.PlayerReportName(); break;
                case ReportType.VOICE: ProfileAnalytics.PlayerReportVoice(); break;
                case ReportType.BIO: ProfileAnalytics.PlayerReportBio(); break;
            }
            Snack(TextSnackType.ReportSentSuccess.ToText());
            Destroy();
        }
        finally
        {
            // Runs on every way out. After a failure it unlocks the form with its choice intact; a
            // panel that is closing stays locked.
            if (!IsDestroyed && !IsClosing) SetLive(true);
        }
    }

    // Only the wait is limited: the report may still reach the backend, and its late answer is dropped.
    async Task<bool> Within(Task<bool> report)
    {
        // Linked to the panel's lifetime: if the panel is destroyed, the delay is cancelled and
        // the wait ends early. An answer after 1.5 seconds is returned as it is; one after 2.5
        // seconds comes too late and false is returned.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(LifetimeToken);
        var timeout = World.Loop.Delay(TimeoutSeconds, TimeKind.Unscaled, cancellation: cts.Token).AsTask();
        var first = await Task.WhenAny(report, timeout);
        if (first != report)
        {
            // Reads the exception of a report that fails after the wait is over, so it does not
            // surface as an unobserved task exception.
            _ = report.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
            // After a normal timeout this passes at once. If the delay was cancelled it throws,
            // and Send leaves quietly when the panel is destroyed.
            await timeout;
            return false;
        }
        // Stops the delay that is no longer needed. The report has already finished, so the await
        // below yields its answer at once or rethrows its error for Send to log.
        cts.Cancel();
        return await report;
    }

    void SetLive(bool live)
    {
        // Must be cleared before OnSelectReason is called below, since that method returns at once
        // while a send is marked as running and the button would stay disabled.
        isSendingReport = !live;
        if (live)
        {
            OnSelectReason();
            toggleGroup?.SetTogglesInteractable(true);
            return;
        }
        if (reportButton is not null) reportButton.Interactable = false;
        toggleGroup?.SetTogglesInteractable(false);
    }

    /// <summary>
    /// SetLive does not lock the cancel button, so the player can also leave during a send.
    /// </summary>
    public void CancelSendingReport()
    {
        data = null;
        Destroy();
    }

    /// <summary>
    /// Errors are logged and not passed on, so a message that cannot be shown does not keep Send
    /// from closing the panel after it.
    /// </summary>
    void Snack(string body)
    {
        try { _snacks?.Create(new NormalSnackData { Body = body }); }
        catch (Exception e) { _log.LogError(e); }
    }

    public sealed class Factory : PlaceholderFactory<IUserCommon, ReportProfilePanel>;
}

/// <summary>The report panel's template, built in code.</summary>
public static class ReportProfileViews
{
    public const string Title = "گزارش تخلف";
    public const string Question = "چه چیزی رو می‌خوای گزارش کنی؟";
    public const string NameReason = "اسم";
    public const string VoiceReason = "صدا";
    public const string BioReason = "بیوگرافی";
    public const string ReportText = "گزارش";
    public const string CancelText = "انصراف";

    public static ReportProfilePanel Panel(DiContainer c, IUserCommon user)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<ReportProfilePanel>(c, "ReportProfilePanel", 720);
        var title = Text(world, panel.Transform, "title", Title, 32, TextDark, bold: true);
        title.Alignment = TextAlign.Center;
        var question = Text(world, panel.Transform, "question", Question, 26, TextDark);
        question.Alignment = TextAlign.Right;
        var reasons = NewObject(world, "reasons", panel.Transform, Vector2.Zero);
        Column(reasons, 0, 12);
        FitHeight(reasons);
        var group = reasons.AddComponent<ToggleGroup>();
        // Allows the panel to open with no reason chosen and lets the player untick one;
        // OnSelectReason then disables the report button.
        group.AllowSwitchOff = true;
        foreach (var (name, text, type) in new[] { ("nameToggle", NameReason, ReportType.NAME), ("voiceToggle", VoiceReason, ReportType.VOICE), ("bioToggle", BioReason, ReportType.BIO) })
            Reason(world, reasons.Transform, name, text, type, group, m);
        var row = Row(world, panel.Transform, "buttons", 64);
        var report = Plain(world, row, "reportButton", ReportText, 240, Red, White);
        var cancel = Plain(world, row, "cancelButton", CancelText, 240, Hex("#ECEFF1"), TextDark);
        m.overlap = true;
        m.toggleGroup = group;
        m.reportButton = report;
        m.cancelButton = cancel;
        m.userToReport = user;
        report.OnClick.AddListener(m.SendReport);
        cancel.OnClick.AddListener(m.CancelSendingReport);
        return Finish(c, root, m);
    }

    /// <summary>
    /// Builds one reason as a full-width row that is itself the toggle, with the label on it and a
    /// red mark at the right that shows when it is on.
    /// </summary>
    static void Reason(EngineWorld world, Transform parent, string name, string text, ReportType type, ToggleGroup group, ReportProfilePanel panel)
    {
        var go = NewObject(world, name, parent, new Vector2(0, 64));
        go.AddComponent<LayoutElement>().PreferredHeight = 64;
        var background = AddPanel(go, Hex("#ECEFF1"));
        var label = AddLabel(world, go.Transform, "label", 28, TextDark);
        label.RectTransform.StretchToParent();
        // Keeps 80 units free at the right. The 36-unit mark sits 22 from the edge and so ends at
        // 58, which leaves a gap of 22 before the text.
        label.RectTransform.OffsetMax = new Vector2(-80, 0);
        label.Alignment = TextAlign.Right;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Direction = TextBaseDirection.Rtl;
        label.Text = text;
        var markGo = NewObject(world, "mark", go.Transform, new Vector2(36, 36));
        markGo.GetComponent<RectTransform>()!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(36, 36));
        var mark = AddPanel(markGo, Red);
        mark.RaycastTarget = false;
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = mark;
        toggle.Group = group;
        // Set before the listener is attached, so building the rows does not call OnSelectReason
        // on a panel that is only half filled.
        toggle.IsOn = false;
        var card = go.AddComponent<ReportCard>();
        card.reportType = type;
        card.toggle = toggle;
        // The new value is ignored because OnSelectReason reads the whole group again, so it works
        // for ticking, unticking and switching alike.
        toggle.OnValueChanged.AddListener(_ => panel.OnSelectReason());
    }
}
