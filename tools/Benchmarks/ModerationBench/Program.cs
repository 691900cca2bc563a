using System.Diagnostics;
using Game.Chat.Moderation;
using Game.Chat.Public;
using Game.Tests.Chat;
using Platform.Content.Runtime;
using Platform.Core.Frame;
using Platform.Engine.Scene;
using Tools.ContentArt;

// The cost of finding the masked ranges of one outgoing chat line (the classifier over 100-unit chunks, then the
// English words and links), as a fraction of a 60 Hz frame, beside a plain normalisation of the same text.
// Two texts: a 250-character Persian message, and an input made to keep the English filter's expressions busy.
// --smoke: a short run, so the test run checks that the program still works.
var smoke = args.Contains("--smoke");
var rounds = smoke ? 20 : 2000;
var root = Path.Combine(Path.GetTempPath(), "moderation-bench-" + Guid.NewGuid().ToString("N"));

// A vocabulary of the Persian letters and the space; each letter's score stays below the threshold.
const string Letters = "ابپتثجچحخدذرزژسشصضطظعغفقکگلمنوهی ";
var vocab = Letters.Select((c, i) => (c, i)).ToDictionary(p => p.c.ToString(), p => p.i + 1);
var table = new float[Letters.Length + 1];
for (var i = 1; i < table.Length; i++) table[i] = 0.1f + 0.5f * i / table.Length;
var pack = TinyClassifier.BuildPack(root, TinyClassifier.Model(table), vocab, ChatLists.EnglishProfanity, ChatLists.ReserveWords);

using var driver = new ManualFrameDriver();
using var resources = new BuiltInResources(pack);
var log = new Game.Core.LoggerCore();
var checker = new SwearChecker(resources, null, log);
checker.Initialize();
checker.SetSwearScore(0.9f);
using var world = new EngineWorld(driver.Loop);
world.CreateObject("ChatManager").AddComponent<ChatManager>().Construct(checker);

var persian = string.Join(" ", Enumerable.Repeat("سلام دوستان خوبید امروز توی پارک همدیگه رو می‌بینیم", 5))[..250];
// Dotted single letters: every letter may start a domain name of many labels (the link expression tries each way to
// end it) and a word with separators between its letters; the slowest of the inputs tried.
var crafted = string.Concat(Enumerable.Repeat("f.u.c.", 42))[..250];

double Measure(Action body)
{
    for (var i = 0; i < 5; i++) body();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < rounds; i++) body();
    return sw.Elapsed.TotalSeconds / rounds;
}

const double frame = 1.0 / 60;
var ratios = new List<double>();
foreach (var (name, text) in new[] { ("250-character Persian message", persian), ("crafted worst case", crafted) })
{
    var ranges = ChatManager.CollectFilteredRanges(text).Count;
    var collect = Measure(() => ChatManager.CollectFilteredRanges(text));
    var normalise = Measure(() => SwearChecker.NormalizeText(text));
    ratios.Add(collect / normalise);
    Console.WriteLine($"{name} ({text.Length} units, {ranges} ranges):");
    Console.WriteLine($"  ranges:        {collect * 1000:F3} ms = {collect / frame:F4} of a 60 Hz frame");
    Console.WriteLine($"  normalisation: {normalise * 1000:F4} ms = {normalise / frame:F5} of a 60 Hz frame");
}
checker.Dispose();
try { Directory.Delete(root, true); } catch (IOException) { }
Console.WriteLine($"ratio: {ratios[0]:F1} (message), {ratios[1]:F1} (crafted)");
