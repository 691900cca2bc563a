using Game.UI;

namespace TestKit;

/// <summary>Records each link opened, and opens none; answers <see cref="Opens"/>.</summary>
public sealed class FakeUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Opens { get; set; } = true;

    /// <summary>Called on each link, after it is recorded.</summary>
    public Action<string>? OnOpen { get; set; }

    public bool OpenUrl(string url)
    {
        Opened.Add(url);
        OnOpen?.Invoke(url);
        return Opens;
    }
}
