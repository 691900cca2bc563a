/*
 * Decides whether to ask the player for feedback, opens the form and collects the answers.
 * FeedBackerService asks FeedbackOptionFetcher, which combines a stored hide mark, a random draw
 * and the form's remote JSON; on a yes, Coordinator opens a modal over a new GeneralFeedbackVM.
 * The view model and the reporter share one FeedBack object, whose data holds the answers.
 * Submitting or hiding the form raises Done.
 */
using Game.Backend.RemoteConfig;
using Game.Core.DataStore;
using Newtonsoft.Json;
using Platform.Core.Collections;

#pragma warning disable IDE1006 // member names the remote form gives

namespace Game.Social.Feedback;

/// <summary>One remote-configured form, with the caller's type and context and the player's answers.</summary>
public sealed class FeedBack
{
    [JsonProperty("id")] public string id { get; set; } = "";
    /// <summary>
    /// The chance of being shown, compared with a draw from 0 to 1: 0.25 passes about one request
    /// in four, and 0 passes none.
    /// </summary>
    [JsonProperty("rate")] public float rate { get; set; }
    [JsonProperty("options")] public FeedbackOptions options { get; set; } = new();
    /// <summary>
    /// Not part of the remote JSON; GetFeedback fills type and context from its caller's arguments
    /// after reading the form.
    /// </summary>
    [JsonIgnore] public string type { get; set; } = "";
    [JsonIgnore] public string context { get; set; } = "";
    [JsonIgnore] public FeedbackData data { get; } = new();
}

public sealed class FeedbackOptions
{
    [JsonProperty("title")] public string title { get; set; } = "";
    [JsonProperty("options")] public List<FeedbackFormOption> options { get; set; } = [];
    /// <summary>
    /// Chooses how the form works: when true, options appear only for the score picked; when false,
    /// the whole list is offered at once and one option must be chosen.
    /// </summary>
    [JsonProperty("show_score")] public bool showScore { get; set; }
    [JsonProperty("show_comments")] public bool showComments { get; set; }
}

public sealed class FeedbackFormOption
{
    [JsonProperty("id")] public int id { get; set; }
    [JsonProperty("title")] public string title { get; set; } = "";
    /// <summary>The score for which the option is offered.</summary>
    [JsonProperty("rate")] public int rateToShow { get; set; }
}

/// <summary>The player's answers; they stay in memory.</summary>
public sealed class FeedbackData
{
    /// <summary>
    /// Null until a score is selected.
    /// </summary>
    public int? rating { get; set; }
    /// <summary>
    /// Filled only on submit; until then the choices live in the view model.
    /// </summary>
    public List<int> selectedOptionsId { get; set; } = [];
    public string comment { get; set; } = "";
}

/// <summary>Reads forms from remote configuration and keeps the two-day hide marks.</summary>
public sealed class FeedbackOptionFetcher
{
    public const string DONTSHOWPREFIX = "feedback.";
    public static readonly TimeSpan HideFor = TimeSpan.FromDays(2);

    private readonly OrmundManager? _remote;
    private readonly IDataStoreManager _store;
    private readonly TimeProvider _clock;
    private readonly LoggerCore _log;

    public FeedbackOptionFetcher([InjectOptional] OrmundManager? remote, IDataStoreManager store,
        TimeProvider clock, [InjectOptional] LoggerCore? log = null)
    {
        _remote = remote;
        _store = store;
        _clock = clock;
        _log = log ?? Logger.Shared;
    }

    /// <summary>A number from 0 to 1, both ends possible; tests replace it.</summary>
    public Func<double> Random { get; set; } = static () => System.Random.Shared.Next(0, 1_000_001) / 1_000_000.0;

    /// <summary>
    /// Marks are written and compared in local time, so a time handed to UpdateDontShow should be
    /// local too.
    /// </summary>
    private DateTime Now => _clock.GetLocalNow().DateTime;

    public bool DontShowPassed(string formId)
    {
        var key = DONTSHOWPREFIX + formId;
        if (!_store.Has(key)) return true;
        // Exactly two days counts as passed: a mark from Monday 10:00 still hides the form on
        // Wednesday at 09:59 and frees it at 10:00.
        return Now - _store.Get<DateTime>(key) >= HideFor;
    }

    public bool ShouldShowFeedback(string formId, string type, string context)
    {
        // The mark, the draw and the form are all read on each call, so a form that cannot be read
        // is logged even while it is hidden.
        var passed = DontShowPassed(formId);
        var r = Random();
        var form = GetFeedback(formId, type, context);
        if (form is null) return false;
        return passed && r < form.rate;
    }

    public FeedBack? GetFeedback(string formId, string type, string context)
    {
        try
        {
            // Thrown inside the try on purpose: a missing configuration, an empty form and a
            // failed read all end in the catch below, as one logged error and a null result.
            if (_remote is null) throw new InvalidOperationException("No remote configuration.");
            var form = _remote.GetJsonData<FeedBack?>(formId) ?? throw new InvalidDataException(formId + " holds no form.");
            form.type = type;
            form.context = context;
            return form;
        }
        catch (Exception e)
        {
            _log.LogError(new Exception("[Feedback] No form under '" + formId + "': " + e.Message));
            return null;
        }
    }

    /// <summary>
    /// The mark is stored under the id inside the form's JSON, while the check uses the id the form
    /// was requested by. The two must be equal for the hide to take effect.
    /// </summary>
    public void UpdateDontShow(FeedBack feedback) => UpdateDontShow(feedback.id, Now);

    /// <summary>A mark younger than two days is never moved.</summary>
    public void UpdateDontShow(string formId, DateTime time)
    {
        // Hiding again on the second day therefore does not extend the pause, which still ends two
        // days after the first mark.
        if (DontShowPassed(formId)) _store.Set(DONTSHOWPREFIX + formId, time);
    }
}

/// <summary>Where the answers would go; nothing is sent.</summary>
public sealed class FeedbackReporter
{
    public void Report(FeedBack feedback) { }
}

/// <summary>Opens a form's modal over a new view model.</summary>
public sealed class Coordinator(GeneralFeedbackVM.Factory vmFactory, GeneralFeedbackModal.Factory modalFactory)
{
    public GeneralFeedbackModal CreateFeedbackModal(FeedBack feedback) => modalFactory.Create(vmFactory.Create(feedback));
}

/// <summary>Asks a feature's question by the form's own chance, unless the player hid it in the last two days.</summary>
public sealed class FeedBackerService(FeedbackOptionFetcher fetcher, Coordinator coordinator, FeedbackReporter reporter)
{
    public FeedbackOptionFetcher Fetcher => fetcher;

    public bool RequestFeedback(string formId, string type, string context)
    {
        // The chance is drawn once, here, and the form is then read again to open it. The returned
        // value is this decision, so it does not by itself prove that a modal opened.
        var show = ShouldShowFeedback(formId, type, context);
        if (show && GetFeedback(formId, type, context) is { } form) coordinator.CreateFeedbackModal(form);
        return show;
    }

    public bool ShouldShowFeedback(string formId, string type, string context) => fetcher.ShouldShowFeedback(formId, type, context);

    public FeedBack? GetFeedback(string formId, string type, string context) => fetcher.GetFeedback(formId, type, context);

    public void DontShowFeedback(FeedBack feedback) => fetcher.UpdateDontShow(feedback);

    public void DontShowFeedback(string formId, DateTime time) => fetcher.UpdateDontShow(formId, time);

    public void ReportFeedback(FeedBack feedback) => reporter.Report(feedback);
}

/// <summary>One offered answer.</summary>
public sealed record OptionItem(string text, int id);

/// <summary>One open form: the score, the offered and chosen answers, the comment and whether it can be sent.</summary>
public sealed class GeneralFeedbackVM : IDisposable
{
    private readonly FeedBackerService _service;
    private readonly FeedBack _feedback;
    private readonly ObservableList<OptionItem> _active = new();
    private readonly ReactiveProperty<bool> _canSend = new(false);
    private readonly Subject<bool> _done = new();
    private readonly List<int> _selected = [];
    /// <summary>
    /// 0 means no score has been picked yet.
    /// </summary>
    private int _score;

    public GeneralFeedbackVM(FeedBackerService service, FeedBack feedback)
    {
        _service = service;
        _feedback = feedback;
        // A form with scores starts with no options; SelectScore fills the list.
        if (!ShowScore)
            foreach (var o in feedback.options.options) _active.Add(new OptionItem(o.title, o.id));
    }

    public FeedBack Form => _feedback;
    public bool ShowScore => _feedback.options.showScore;
    public bool ShowComments => _feedback.options.showComments;
    public string Title => _feedback.options.title;
    public string CommentData => _feedback.data.comment;
    public int Score => _score;
    public IReadOnlyList<int> Selected => _selected;
    public IReadOnlyObservableList<OptionItem> ActiveOptions => _active;
    public ReadOnlyReactiveProperty<bool> CanSendFeedback => _canSend;
    public Observable<bool> Done => _done;

    public void SelectScore(int score)
    {
        // Picking the same score again keeps the chosen options, which a new score clears.
        if (score == _score) return;
        _score = score;
        _feedback.data.rating = score;
        // Chosen ids belong to the previous score's options, so they go before the list is
        // rebuilt. The match is exact: score 2 offers only options whose rate is 2.
        _selected.Clear();
        _active.Clear();
        if (ShowScore)
            foreach (var o in _feedback.options.options)
                if (o.rateToShow == score) _active.Add(new OptionItem(o.title, o.id));
        Validate();
    }

    public void SelectOption(int id)
    {
        // Ids that are not on offer are ignored. Each call adds an entry and DeselectOption
        // removes one, so callers should pair them.
        if (_active.Any(o => o.id == id)) _selected.Add(id);
        Validate();
    }

    public void DeselectOption(int id)
    {
        if (_active.Any(o => o.id == id)) _selected.Remove(id);
        Validate();
    }

    public void Comment(string text)
    {
        _feedback.data.comment = text;
        Validate();
    }

    /// <summary>
    /// A score above 0 is enough on a scored form, even with no option chosen; otherwise at least
    /// one option is needed. The comment never counts.
    /// </summary>
    private bool Valid => ShowScore ? _score > 0 : _selected.Count > 0;

    /// <summary>
    /// Valid is computed on demand and notifies nobody, so methods that change the score or the
    /// choices must end here to update CanSendFeedback.
    /// </summary>
    private void Validate() => _canSend.Value = Valid;

    public void SubmitFeedback()
    {
        // Checked again here, so a submit that arrives while the form is incomplete neither
        // reports nor closes it.
        if (!Valid) return;
        // A copy, so later changes to the selection do not reach the reported answers.
        _feedback.data.selectedOptionsId = [.. _selected];
        _service.ReportFeedback(_feedback);
        _done.OnNext(true);
    }

    public void DontShowFeedback()
    {
        _service.Fetcher.UpdateDontShow(_feedback);
        // Sends the same value as a submit, so listeners learn that the form is finished but not
        // which way.
        _done.OnNext(true);
    }

    public void Dispose()
    {
        _active.Dispose();
        _canSend.Dispose();
        _done.Dispose();
    }

    public sealed class Factory : PlaceholderFactory<FeedBack, GeneralFeedbackVM>;
}
