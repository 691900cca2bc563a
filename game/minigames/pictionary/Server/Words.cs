using Game.Backend.RemoteConfig;
using Newtonsoft.Json;

namespace Game.Minigames.Pictionary.Server;

/// <summary>The table's uniform source for the word and the first drawer; tests seed it.</summary>
public interface IPictionaryRandom
{
    /// <summary>An integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>).</summary>
    int Range(int min, int maxExclusive);
}

public sealed class PictionaryRandom(int? seed = null) : IPictionaryRandom
{
    private readonly Random random = seed is { } s ? new Random(s) : new Random();

    public int Range(int min, int maxExclusive) => random.Next(min, maxExclusive);
}

/// <summary>The words to draw; tables that share one dictionary share its list, also after a change.</summary>
public sealed class WordDictionary(IReadOnlyList<string> words)
{
    private List<string> words = [.. words];

    public IReadOnlyList<string> Words => words;

    /// <summary>Replaces the list with a non-empty one; anything else keeps it.</summary>
    public void SetWords(IReadOnlyList<string>? newWords)
    {
        if (newWords is { Count: > 0 }) words = [.. newWords];
    }

    public string GetWord(IPictionaryRandom random) =>
        words.Count == 0 ? throw new InvalidOperationException("the word list is empty") : words[random.Range(0, words.Count)];

    /// <summary>
    /// Follows "pictionary_words": once when the configuration is already fetched, otherwise after the first fetch and
    /// every later change. The returned handle ends the following.
    /// </summary>
    public IDisposable Follow(OrmundManager? remote, LoggerCore? log = null)
    {
        if (remote is null) return R3.Disposable.Empty;
        void Setup()
        {
            if (!remote.VariableExist(OrmundKeys.PictionaryWords)) return;
            try
            {
                SetWords(remote.GetJsonData<List<string>>(OrmundKeys.PictionaryWords));
            }
            catch (Exception e) when (e is JsonException or InvalidCastException)
            {
                (log ?? Logger.Shared).LogError(new InvalidOperationException("pictionary_words: " + e.Message));
            }
        }
        if (remote.Fetched)
        {
            Setup();
            return R3.Disposable.Empty;
        }
        remote.OnFetchCompleted += Setup;
        remote.OnRemoteConfigChanged += Setup;
        return R3.Disposable.Create(() =>
        {
            remote.OnFetchCompleted -= Setup;
            remote.OnRemoteConfigChanged -= Setup;
        });
    }
}

/// <summary>The hint, the guess test, this turn's correct guessers and the points of a guess.</summary>
public sealed class PictionaryReferee(WordDictionary dictionary, IPictionaryRandom random, Func<Random>? hintRandom = null)
{
    private readonly HashSet<ulong> currentRoundCorrectGuessers = [];
    private readonly Func<Random> hintRandom = hintRandom ?? (() => new Random());

    public string GetWord() => dictionary.GetWord(random);

    public void ClearGuessers() => currentRoundCorrectGuessers.Clear();

    public void AddGuesser(ulong playerId) => currentRoundCorrectGuessers.Add(playerId);

    public bool HasGuessed(ulong playerId) => currentRoundCorrectGuessers.Contains(playerId);

    public int GetCorrectGuessersCount() => currentRoundCorrectGuessers.Count;

    /// <summary>The whole message, trimmed, is the word ignoring case; letter forms are compared as they are.</summary>
    public static bool IsCorrectGuess(string? guessedWord, string? correctWord)
    {
        if (string.IsNullOrWhiteSpace(guessedWord) || string.IsNullOrWhiteSpace(correctWord)) return false;
        return string.Equals(guessedWord.Trim(), correctWord.Trim(), StringComparison.OrdinalIgnoreCase);
    }

    public int CalculatePoint(string? guessedWord, string? correctWord) => CalculatePoint(guessedWord, correctWord, GetCorrectGuessersCount());

    public static int CalculatePoint(string? guessedWord, string? correctWord, int correctGuessesInRound) =>
        !IsCorrectGuess(guessedWord, correctWord) ? 0
            : Math.Max(Shared.GameConfig.MinPoint, Shared.GameConfig.MaxPoint - Shared.GameConfig.StepReduction * correctGuessesInRound);

    /// <summary>Letters to show for <paramref name="letters"/> letter positions: a third rounded up, one for four.</summary>
    public static int ShownLetters(int letters) => letters == 4 ? 1 : (letters + 2) / 3;

    /// <summary>The word with '-' for each hidden letter: a shuffled walk that never shows two neighbours; spaces stay.</summary>
    public string GetFilteredWord(string? word)
    {
        if (string.IsNullOrEmpty(word)) return word ?? string.Empty;
        var copy = word.ToCharArray();
        var positions = new List<int>();
        for (var i = 0; i < copy.Length; i++)
        {
            if (copy[i] == ' ') continue;
            positions.Add(i);
            copy[i] = '-';
        }
        var toShow = ShownLetters(positions.Count);
        var source = hintRandom();
        var keys = positions.ToDictionary(p => p, _ => source.Next());
        var shown = new bool[copy.Length];
        var count = 0;
        foreach (var p in positions.OrderBy(p => keys[p]))
        {
            if (count >= toShow) break;
            if ((p > 0 && shown[p - 1]) || (p + 1 < copy.Length && shown[p + 1])) continue;
            shown[p] = true;
            copy[p] = word[p];
            count++;
        }
        return new string(copy);
    }
}
