/*
 * Sends player reports through the Report module to a stub HTTP server and checks both the posted
 * JSON and what the player sees. The constructor binds an API handler aimed at the stub and then
 * installs the module, so the manager and modal under test make real requests. xUnit builds a new
 * instance for each case, so the stub's log and the snack list start empty every time. A send is
 * started first and then driven to its end by stepping the UI fixture's frames in Wait.
 */
using Game.Backend.Rest;
using Game.Social.Reports;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Tools.StubBackend;

namespace Game.Tests.Chat;

/// <summary>Player reports against the stub backend: the bodies, and the modal that says "done" only when the backend took it.</summary>
public sealed class ReportTests : IDisposable
{
    private readonly StubServer _stub = StubServer.Start();
    private readonly UiFixture _ui = new(1280, 720);

    public ReportTests()
    {
        _stub.UseAllModules();
        var api = new ApiHandler(_stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = _ui.Driver.Loop, PersistentDataPath = Path.GetTempPath() });
        _ui.Container.BindInstance<IApiHandler>(api);
        _ui.Container.Install<Report.Installer>();
    }

    /// <summary>
    /// Remembers which snack components were already recorded, so repeated calls to Snacks add each
    /// one to _shown only once.
    /// </summary>
    private readonly HashSet<SnackWithText> _seen = [];
    private readonly List<string> _shown = [];

    /// <summary>The snack bodies shown so far, in order.</summary>
    private List<string> Snacks()
    {
        // Inactive snacks count too, so one that has already hidden is still recorded; one
        // destroyed between two calls would be missed.
        foreach (var s in _ui.Snacks.GetComponentsInChildren<SnackWithText>(includeInactive: true))
            if (_seen.Add(s)) _shown.Add(s.GetSnackData()?.Body ?? "");
        return _shown;
    }

    public void Dispose()
    {
        _ui.Dispose();
        _stub.Dispose();
    }

    /// <summary>
    /// Waits for a send in real time: frames wait for the reply between steps, so a slow machine cannot run the
    /// frame clock past the client's request limit while the stub is still answering.
    /// </summary>
    private void Wait(Task task) => Assert.True(_ui.Driver.StepUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "still sending");

    private bool Await(Task<bool> task)
    {
        Wait(task);
        // The task has completed by now, so this does not block, and a failed send throws its own
        // exception rather than an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    private JObject LastBody() => JObject.Parse(_stub.Log.ForPath(Report.Endpoint, "POST").Last().Body);

    public static TheoryData<ReportData, string> Bodies => new()
    {
        { new ReportChatMessage("sara", "visit example.com now", ReportSource.PUBLIC), """{"username":"sara","content":"visit example.com now","type":"chat"}""" },
        { new ReportName("sara", "سارا", ReportSource.CHAIRS), """{"username":"sara","content":"سارا","type":"name"}""" },
        { new ReportVoice("sara", ReportSource.PROFILE), """{"username":"sara","content":null,"type":"voice"}""" },
        { new ReportData { reportedUsername = "sara", content = "x", reportType = ReportType.RANDOM_CHAT, source = ReportSource.RANDOM_CHAT }, """{"username":"sara","content":"x","type":"random_chat"}""" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_report_posts_exactly_the_name_the_content_and_the_type(ReportData data, string body)
    {
        Assert.True(Await(_ui.Resolve<Report.Manager>().Report(data)));
        // DeepEquals ignores property order but not a missing or extra property, so a voice report
        // must carry content as an explicit null and the report's source must not appear.
        Assert.True(JToken.DeepEquals(JObject.Parse(body), LastBody()), LastBody().ToString());
    }

    [Fact]
    public void The_modal_says_done_and_closes_only_on_success_stays_usable_on_failure_and_cancel_posts_nothing()
    {
        // Held, so that the refused send is surely out while the buttons are read.
        var refused = _stub.Faults.Hold("POST", Report.Endpoint, StubFault.Status(500));
        var modal = _ui.Resolve<Report.Modal.Factory>().Create(new ReportChatMessage("sara", "بد", ReportSource.PUBLIC));
        modal.SetModalTitle(Game.Chat.Public.Message.ReportMessageTitle);
        _ui.Step(2);
        // The task is kept, not waited for, because the buttons must already be disabled while the
        // reply is held.
        var confirm = modal.OnConfirm();
        Assert.False(modal.confirmButton!.Interactable);
        Assert.False(modal.cancelButton!.Interactable);
        refused.Release();
        Wait(confirm);
        Assert.Equal([Report.FailureText], Snacks());
        Assert.False(modal.IsClosing);
        Assert.True(modal.confirmButton.Interactable && modal.cancelButton.Interactable);

        // The same modal is confirmed again; this time the stub accepts, which makes two posts in
        // the log.
        confirm = modal.OnConfirm();
        Wait(confirm);
        Assert.Equal([Report.FailureText, Report.SuccessText], Snacks());
        Assert.True(modal.IsClosing);
        Assert.Equal(2, _stub.Log.ForPath(Report.Endpoint, "POST").Count);

        var cancelled = _ui.Resolve<Report.Modal.Factory>().Create(new ReportName("sara", "سارا", ReportSource.PUBLIC));
        _ui.Step(2);
        _ui.Tap(cancelled.cancelButton!);
        // Gives the tap time to close the modal; the post count must then still be 2.
        _ui.Seconds(0.5);
        Assert.True(cancelled.IsClosing);
        Assert.Equal(2, _stub.Log.ForPath(Report.Endpoint, "POST").Count);
    }
}
