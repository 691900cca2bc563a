using System.Collections;

namespace Game.Core;

/// <summary>
/// The process environment, read once at first use; later changes are not seen. Names are case-sensitive.
/// Never log the map as a whole: several variables are secrets.
/// </summary>
public static class EnvironmentVariables
{
    private static readonly Dictionary<string, string> Args = Read(Environment.GetEnvironmentVariables());

    public static IReadOnlyDictionary<string, string> ArgsDict => Args;

    public static bool HasArg(string key) => Args.ContainsKey(key);

    public static string? GetArg(string key) => Args.TryGetValue(key, out var v) ? v : null;

    /// <summary>Builds the map from a variable table: an absent value is stored as the empty text; a repeated name keeps the last value.</summary>
    public static Dictionary<string, string> Read(IDictionary variables)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in variables)
        {
            var name = entry.Key?.ToString();
            if (name == null) continue;
            map[name] = entry.Value?.ToString() ?? "";
        }
        return map;
    }
}

/// <summary>A view of variables: the process environment, or a given map in tests.</summary>
public interface IEnvironment
{
    string? GetArg(string key);
}

public sealed class ProcessEnvironment : IEnvironment
{
    public static readonly ProcessEnvironment Instance = new();

    public string? GetArg(string key) => EnvironmentVariables.GetArg(key);
}

public sealed class MapEnvironment(IReadOnlyDictionary<string, string> map) : IEnvironment
{
    public string? GetArg(string key) => map.TryGetValue(key, out var v) ? v : null;
}

/// <summary>Named arguments fixed in the project rather than the process.</summary>
public sealed class Args
{
    public List<Arg> args = new();

    public bool HasArg(string key) => args.Exists(a => string.Equals(a.key, key, StringComparison.Ordinal));

    public string? GetArg(string key, string? defaultValue = null)
    {
        foreach (var a in args)
            if (string.Equals(a.key, key, StringComparison.Ordinal)) return a.value ?? defaultValue;
        return defaultValue;
    }

    public List<Arg> GetArgs() => args;
}

public sealed class Arg
{
    public string key = "";
    public string? value = "";

    public Arg() { }

    public Arg(string key, string? value)
    {
        this.key = key;
        this.value = value;
    }
}

public static class StringTypeConverter
{
    /// <summary>task-base → TaskBase; empty pieces vanish; the rest of each piece keeps its case.</summary>
    public static string KebabToPascal(string input)
    {
        var pieces = input.Split('-', StringSplitOptions.RemoveEmptyEntries);
        var sb = new System.Text.StringBuilder(input.Length);
        foreach (var p in pieces)
        {
            sb.Append(char.ToUpperInvariant(p[0]));
            sb.Append(p, 1, p.Length - 1);
        }
        return sb.ToString();
    }
}
