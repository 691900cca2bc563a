/*
 * Serves remote variables from a dictionary the test fills; editing it raises no event, so the
 * test calls Changed to notify listeners.
 */
using Game.UI;
using Newtonsoft.Json;

namespace TestKit;

/// <summary>Remote variables a test sets as JSON texts; fetched from the start.</summary>
public sealed class FakeRemoteConfigReader : IRemoteConfigReader
{
    public Dictionary<string, string> Variables { get; } = new(StringComparer.Ordinal);

    public bool Fetched => true;

    public event Action? OnRemoteConfigChanged;

    public void Changed() => OnRemoteConfigChanged?.Invoke();

    public bool VariableExist(string key) => Variables.ContainsKey(key);

    public string? GetStringData(string key) => Variables.GetValueOrDefault(key);

    /// <summary>
    /// A missing key throws here, while GetStringData returns null; the text "5" read as int gives
    /// 5.
    /// </summary>
    public T GetJsonData<T>(string key) =>
        JsonConvert.DeserializeObject<T>(Variables.TryGetValue(key, out var text) ? text : throw new KeyNotFoundException(key))!;
}
