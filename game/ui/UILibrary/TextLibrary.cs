namespace Game.UI.UILibrary;

/// <summary>One keyed text.</summary>
public sealed class Text
{
    public string key = "";
    public string value = "";

    public Text() { }

    public Text(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}

/// <summary>Keyed texts that screens read by key (the ban notice's texts among them).</summary>
public sealed class TextLibrary
{
    public List<Text> texts = new();

    /// <summary>The value of the first entry whose key matches exactly, or none.</summary>
    public string? GetText(string key)
    {
        foreach (var t in texts)
            if (string.Equals(t.key, key, StringComparison.Ordinal)) return t.value;
        return null;
    }

    /// <summary>The shipped texts.</summary>
    public static TextLibrary Default() => new()
    {
        texts =
        [
            new("ban_title_default", "حساب کاربری تو مسدود شده"),
            new("ban_title_max", "حساب کاربری تو برای همیشه مسدود شده"),
            new("ban_default", "#USERNAME عزیز، حساب کاربری تو برای#COUNTER مسدود شده.\u2028مدت باقی‌مانده: #TIME"),
            new("ban_warning", "#USERNAME عزیز، حساب کاربری تو برای#COUNTER مسدود شده. اگه یک بار دیگه مسدود بشی، حسابت برای همیشه بسته می‌شه.\u2028مدت باقی‌مانده: #TIME"),
            new("ban_max", "#USERNAME عزیز، حساب کاربری تو برای#COUNTER مسدود شده و دیگه باز نمی‌شه.\u2028مدت باقی‌مانده: #TIME"),
            new("ban_unknown", "حساب کاربری تو مسدود شده. برای اطلاعات بیشتر با پشتیبانی در تماس باش."),
        ],
    };
}

/// <summary>Binds the text library as a single instance.</summary>
public sealed class Installer(TextLibrary? textLibrary = null) : Platform.Core.DI.Installer
{
    public override void InstallBindings() => Container.BindInstance(textLibrary ?? TextLibrary.Default());
}
