using System.Text.RegularExpressions;
using Game.Backend.RemoteConfig;
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;
using Newtonsoft.Json;
using Platform.Content.Runtime;

namespace Game.Chat.Moderation;

/// <summary>
/// The on-device text checker: a character classifier over Persian-normalised text, the reserved words that names
/// may not hold, and the English word and link filter. One for the application; all calls on the main thread.
/// </summary>
public sealed partial class SwearChecker : IInitializable, IDisposable
{
    public const int MaxLen = 100;
    public const string SwearScoreKey = "swear_score";

    public const string ReserveWordPath = "swear/reserveWord";
    public const string VocabPath = "models/vocab";
    public const string ModelPath = "models/chat_filter";
    public const string EnglishProfanityPath = "swear/englishProfanity";

    public const string NoModelMessage = "[SwearChecker] classifier model not found; classifier moderation is inactive";
    public const string NoThresholdMessage = "[SwearChecker] no swear_score yet; classifier verdicts are off";

    /// <summary>The reserved-word record of "swear/reserveWord".</summary>
    public sealed class ReserveWordData
    {
#pragma warning disable IDE1006 // the record's JSON member name
        [JsonProperty("word")] public List<string>? word;
#pragma warning restore IDE1006
    }

    private readonly BuiltInResources? _resources;
    private readonly OrmundManager? _remote;
    private readonly LoggerCore _log;

    private List<string> reserveWord = [];
    private Dictionary<string, int> vocab = new(StringComparer.Ordinal);
    private InferenceSession? worker;
    private RunOptions? _run;
    private string[] _inputNames = [];
    private string[] _outputNames = [];
    private float swearScore;
    private bool _hasSwearScore;
    private bool _noThresholdLogged;
    private EnglishProfanityFilter? englishFilter;
    private bool _subscribed;

    [Inject]
    public SwearChecker([InjectOptional] BuiltInResources? resources = null, [InjectOptional] OrmundManager? remote = null,
        [InjectOptional] LoggerCore? log = null)
    {
        _resources = resources;
        _remote = remote;
        _log = log ?? Logger.Shared;
    }

    /// <summary>The classifier is loaded (its answers still wait for a threshold).</summary>
    public bool HasModel => worker is not null;

    public bool HasEnglishFilter => englishFilter is not null;

    /// <summary>
    /// The bound of each English-filter match, read by <see cref="Initialize"/>. The bound is wall-clock time, so a
    /// process that pauses its threads (a collection, a loaded machine) can reach it with an ordinary text.
    /// </summary>
    public TimeSpan EnglishMatchTimeout { get; init; } = EnglishProfanityFilter.MatchTimeout;

    public IReadOnlyList<string> ReserveWords => reserveWord;

    /// <summary>The threshold in force; meaningful once one has been read or set.</summary>
    public float SwearScore => swearScore;

    public void Initialize()
    {
        DisposeWorker();
        try
        {
            if (_resources?.Load<TextAsset>(ReserveWordPath) is { } words &&
                JsonConvert.DeserializeObject<ReserveWordData>(words.Text) is { word: { } list })
                reserveWord = list;
            if (_resources?.Load<TextAsset>(VocabPath) is { } vocabText)
                vocab = JsonConvert.DeserializeObject<Dictionary<string, int>>(vocabText.Text) is { } map
                    ? new Dictionary<string, int>(map, StringComparer.Ordinal)
                    : vocab;
            if (_resources?.Load<byte[]>(ModelPath) is { } model) LoadModel(model);
            else _log.Log(NoModelMessage);
        }
        catch (Exception e)
        {
            _log.LogError(new Exception("[SwearChecker] Failed to load resources: " + e.Message, e));
        }

        try
        {
            if (_resources?.Load<TextAsset>(EnglishProfanityPath) is { } english) englishFilter = new EnglishProfanityFilter(english.Text, EnglishMatchTimeout);
            else _log.LogError(new Exception("[SwearChecker] swear/englishProfanity.json not found; English profanity and link filtering is disabled"));
        }
        catch (Exception e)
        {
            englishFilter = null;
            _log.LogError(new Exception("[SwearChecker] Failed to load English filter: " + e.Message, e));
        }

        UpdateSwearScore();
        if (_remote is not null && !_subscribed)
        {
            _remote.OnFetchCompleted += UpdateSwearScore;
            _remote.OnRemoteConfigChanged += UpdateSwearScore;
            _subscribed = true;
        }
    }

    public void Dispose()
    {
        if (_remote is not null && _subscribed)
        {
            _remote.OnFetchCompleted -= UpdateSwearScore;
            _remote.OnRemoteConfigChanged -= UpdateSwearScore;
            _subscribed = false;
        }
        DisposeWorker();
    }

    private void DisposeWorker()
    {
        worker?.Dispose();
        worker = null;
        _run?.Dispose();
        _run = null;
    }

    // One session on the CPU, one thread: the run is synchronous on the main thread.
    private void LoadModel(byte[] model)
    {
        using var options = new SessionOptions { IntraOpNumThreads = 1 };
        var session = new InferenceSession(model, options);
        _inputNames = [session.InputNames[0]];
        _outputNames = [session.OutputNames[0]];
        _run = new RunOptions();
        worker = session;
    }

    private void UpdateSwearScore()
    {
        if (_remote is null) return;
        try
        {
            if (!_remote.VariableExist(SwearScoreKey)) return;
            SetSwearScore(_remote.GetFloatData(SwearScoreKey));
        }
        catch (Exception e)
        {
            _log.LogError(new Exception("[SwearChecker] Failed to update SwearScore: " + e.Message, e));
        }
    }

    public void SetSwearScore(float score)
    {
        swearScore = score;
        _hasSwearScore = true;
    }

    /// <summary>The classifier's verdict on the normalised text; false for an absent or empty text.</summary>
    public bool Check(string? text) => !string.IsNullOrEmpty(text) && CheckWithModelNormalized(NormalizeText(text));

    /// <summary>True when a reserved word stands anywhere in the text as given (case-sensitive).</summary>
    public bool CheckReserveWord(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var word in reserveWord)
            if (!string.IsNullOrEmpty(word) && text.Contains(word, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Appends the English filter's ranges; a failure is logged and the ranges found before it stay.</summary>
    public void FindRegexRanges(string? text, List<(int Start, int Length)> ranges)
    {
        if (englishFilter is null || string.IsNullOrEmpty(text)) return;
        try
        {
            englishFilter.FindRanges(text, ranges);
        }
        catch (Exception e)
        {
            _log.LogError(new Exception("[SwearChecker] English filter failed: " + e.Message, e));
        }
    }

    /// <summary>
    /// Persian and Arabic letter variants made one, repeated characters collapsed, then joiners, hyphens and
    /// underscores dropped (neighbours they leave are not collapsed again), and the ends trimmed.
    /// </summary>
    public static string NormalizeText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        var s = text.Replace('\u064A', '\u06CC').Replace('\u0643', '\u06A9').Replace('\u0629', '\u0647');
        s = Repeats().Replace(s, "$1");
        s = Joiners().Replace(s, "");
        return s.Trim();
    }

    /// <summary>Whether the classifier scores the text above the threshold; false without a model or a threshold.</summary>
    public bool CheckWithModelNormalized(string normalized)
    {
        if (worker is null) return false;
        if (!_hasSwearScore)
        {
            if (!_noThresholdLogged) _log.Log(NoThresholdMessage);
            _noThresholdLogged = true;
            return false;
        }
        var ids = new int[MaxLen];
        var n = Math.Min(normalized.Length, MaxLen);
        for (var i = 0; i < n; i++)
            ids[i] = vocab.TryGetValue(normalized[i].ToString(), out var id) ? id : 0;
        using var input = OrtValue.CreateTensorValueFromMemory(ids, [1, MaxLen]);
        using var outputs = worker.Run(_run, _inputNames, [input], _outputNames);
        var output = outputs[0];
        if (!output.IsTensor || output.GetTensorTypeAndShape().ElementDataType != TensorElementType.Float) return false;
        var values = output.GetTensorDataAsSpan<float>();
        return values.Length > 0 && values[0] > swearScore;
    }

    [GeneratedRegex("(.)\\1+")]
    private static partial Regex Repeats();

    [GeneratedRegex("[\\u200c\\-_]")]
    private static partial Regex Joiners();
}
