/*
 * Records API log entries in memory while subscribed and turns them into one text file on
 * disposal. Initialize hooks OnEntry to the logger's event, OnEntry appends to the shared list,
 * and Dispose unhooks before saving. Saving passes the list through Format, which masks headers
 * and bodies on the way out, so the entries in memory stay as they were logged. The list is not
 * locked and is not cleared after a save.
 */
using System.Text;
using Platform.Core.Device;
using Platform.Core.Json;

namespace Game.Backend.Rest;

/// <summary>
/// Collects every <see cref="ApiLogger"/> entry between container start and disposal and writes them to
/// "ApiCaptures/ApiCapture.Instance.{UTC time}.txt" under the persistent data directory.
/// </summary>
public sealed class ApiCapture : IInitializable, IDisposable
{
    public const string FolderName = "ApiCaptures";

    /// <summary>
    /// 2000 is only the starting capacity; the list grows past it.
    /// </summary>
    private readonly List<ApiLogEntry> logs = new(2000);
    private readonly string _dataPath;
    private readonly TimeProvider _time;
    /// <summary>
    /// Keeps a second Initialize from subscribing again, which would record every entry twice.
    /// </summary>
    private bool _listening;

    [Inject]
    public ApiCapture(DeviceInfo device, [InjectOptional] TimeProvider? time = null) : this(device.PersistentDataPath, time) { }

    public ApiCapture(string persistentDataPath, TimeProvider? time = null)
    {
        _dataPath = persistentDataPath ?? throw new ArgumentNullException(nameof(persistentDataPath));
        _time = time ?? TimeProvider.System;
    }

    /// <summary>
    /// Hands out the live list, not a copy: it grows with later entries, and enumerating it while
    /// one arrives throws.
    /// </summary>
    public IReadOnlyList<ApiLogEntry> Captured => logs;

    /// <summary>The file the last <see cref="Dispose"/> wrote, if any.</summary>
    public string? SavedPath { get; private set; }

    public void Initialize()
    {
        if (_listening) return;
        ApiLogger.AnyLogAdded += OnEntry;
        _listening = true;
    }

    private void OnEntry(ApiLogEntry entry) => logs.Add(entry);

    public void Dispose()
    {
        // Unsubscribing comes before the save so that Format does not enumerate a list that is
        // still growing. The save itself does not depend on the flag.
        if (_listening)
        {
            ApiLogger.AnyLogAdded -= OnEntry;
            _listening = false;
        }
        TryToSaveLogs();
    }

    private void TryToSaveLogs()
    {
        var folder = Path.Combine(_dataPath, FolderName);
        Directory.CreateDirectory(folder);
        // The name is precise to the second, and WriteAllText replaces an existing file, so two
        // saves within one second leave only the later one.
        var name = string.Format(CultureInfo.InvariantCulture, "ApiCapture.Instance.{0:yyyy-MM-dd_HH-mm-ss}.txt", _time.GetUtcNow().UtcDateTime);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, Format(logs), JsonConventions.Utf8NoBom);
        // Set only after the write succeeded; when it throws, the previous value stays.
        SavedPath = path;
    }

    /// <summary>One block per entry, each followed by a line break; credentials masked once more.</summary>
    public static string Format(IEnumerable<ApiLogEntry> entries)
    {
        var text = new StringBuilder();
        foreach (var entry in entries)
        {
            if (entry.IsGeneral)
            {
                text.Append("general: ").Append(entry.GeneralMessage).Append('\n').Append('\n');
                continue;
            }
            // A detail the entry lacks comes out as an empty string, so its label is still
            // printed.
            text.Append("endpoint: ").Append(Detail(entry, "URL"))
                .Append("\nmethod: ").Append(entry.Method)
                .Append("\nheaders: ").Append(MaskHeaderDetail(Detail(entry, "Headers")))
                .Append("\nbody: ").Append(LogMasking.MaskBody(Detail(entry, "RequestBody")))
                .Append("\nresponse code: ").Append(Detail(entry, "ResponseCode"))
                .Append("\nresponse body: ").Append(LogMasking.MaskBody(Detail(entry, "ResponseBody")))
                .Append('\n').Append('\n');
        }
        return text.ToString();
    }

    private static string Detail(ApiLogEntry entry, string key) => entry.Details.TryGetValue(key, out var v) ? v : "";

    // The detail is already "[name:value] ..." text; mask again by name so a hand-made entry cannot leak.
    private static string MaskHeaderDetail(string detail)
    {
        if (detail.Length == 0) return detail;
        var parts = new List<string>();
        var i = 0;
        while (i < detail.Length)
        {
            var open = detail.IndexOf('[', i);
            if (open < 0) break;
            var colon = detail.IndexOf(':', open);
            // "] [" ends a pair, so a lone "]" inside a value does not cut it short, and the first
            // colon splits name from value. In "[A:1] [B:2]" the first pair closes at index 4 and
            // the scan resumes at 5; the second finds no separator and closes at the final
            // bracket, index 10.
            var close = detail.IndexOf("] [", open, StringComparison.Ordinal);
            if (close < 0) close = detail.EndsWith(']') ? detail.Length - 1 : -1;
            if (colon < 0 || close < 0 || colon > close) return detail;
            var name = detail[(open + 1)..colon];
            var value = detail[(colon + 1)..close];
            parts.Add($"[{name}:{(LogMasking.IsDeniedHeader(name) ? LogMasking.Mask : value)}]");
            i = close + 1;
        }
        return string.Join(' ', parts);
    }
}
