/*
 * Exercises the Preferences store against a real file in a temporary directory. Most tests change
 * one store, save it, and open a second store on the same path, because only a fresh instance
 * shows what reached the disk. Others damage the file, interrupt a save or call from another
 * thread, and then check both the file system and the captured log. xUnit builds a new instance of
 * the class for each test, so directory, log and file are not shared between them.
 */
using System.Text;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Core.Prefs;
using Platform.Core.Tests.Device;

namespace Platform.Core.Tests.Prefs;

public class PreferencesTests : IDisposable
{
    private readonly TempDirectory _temp = new();
    private readonly CaptureLogSink _capture = new();
    private readonly EngineLog _log;

    public PreferencesTests() => _log = new EngineLog(_capture);

    public void Dispose() => _temp.Dispose();

    private string FilePath => _temp.Combine(Preferences.DefaultFileName);

    /// <summary>
    /// Loads whatever is on disk at that moment. The optional hook receives the temporary file's
    /// path during a save, and the optional clock fixes the timestamp used in names of files moved
    /// aside.
    /// </summary>
    private Preferences Open(Action<string>? beforeCommit = null, TimeProvider? time = null) =>
        new(FilePath, new PreferencesOptions { Log = _log, BeforeCommit = beforeCommit, Time = time });

    [Fact]
    public void Values_keep_their_type_and_exact_value_across_a_reload()
    {
        var prefs = Open();
        prefs.SetInt("int", -2);
        prefs.SetInt("max", int.MaxValue);
        prefs.SetFloat("tenth", 0.1f);
        prefs.SetFloat("nan", float.NaN);
        prefs.SetFloat("max-float", float.MaxValue);
        prefs.SetFloat("epsilon", float.Epsilon);
        prefs.SetFloat("neg-inf", float.NegativeInfinity);
        prefs.SetString("text", "می‌خوای \"quoted\"\n");
        prefs.SetString("empty", "");
        prefs.Save();

        var back = Open();
        Assert.Equal(9, back.Count);
        Assert.Equal(-2, back.GetInt("int"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        // Comparing the bits rules out a value that merely prints the same after the round trip
        // through text.
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(back.GetFloat("tenth")));
        Assert.True(float.IsNaN(back.GetFloat("nan")));
        Assert.Equal(float.MaxValue, back.GetFloat("max-float"));
        Assert.Equal(float.Epsilon, back.GetFloat("epsilon"));
        Assert.Equal(float.NegativeInfinity, back.GetFloat("neg-inf"));
        Assert.Equal("می‌خوای \"quoted\"\n", back.GetString("text"));
        // GetString also gives "" for an absent key, so only HasKey proves that the empty string
        // was stored.
        Assert.True(back.HasKey("empty"));
        Assert.Equal(PreferenceKind.Float, back.GetKind("tenth"));

        // Another type's getter sees nothing: the default.
        Assert.Equal(0, back.GetInt("tenth"));
        Assert.Equal(7, back.GetInt("text", 7));
        Assert.Equal("", back.GetString("int"));
        Assert.Equal(0f, back.GetFloat("int"));
    }

    [Fact]
    public void Absent_keys_give_defaults_and_deletes_persist_after_save()
    {
        var prefs = Open();
        Assert.False(prefs.HasKey("x"));
        Assert.Equal("", prefs.GetString("x"));
        Assert.Equal(0, prefs.GetInt("x"));
        Assert.Equal(1.5f, prefs.GetFloat("x", 1.5f));

        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        // Setting a key with another type replaces the entry, including its kind, so "a" does not
        // exist once as int and once as string.
        prefs.SetString("a", "now text");
        Assert.Equal(PreferenceKind.String, prefs.GetKind("a"));
        prefs.Save();
        prefs.DeleteKey("b");
        // Deleting an unknown key is allowed and does not throw.
        prefs.DeleteKey("never there");
        prefs.Save();
        var reloaded = Open();
        Assert.Equal("now text", reloaded.GetString("a"));
        Assert.False(reloaded.HasKey("b"));

        reloaded.DeleteAll();
        reloaded.Save();
        Assert.Equal(0, Open().Count);
    }

    [Fact]
    public void Changes_reach_disk_only_on_save_or_the_lifecycle_save()
    {
        var prefs = Open();
        prefs.SetInt("volume", 5);
        Assert.True(prefs.IsDirty);
        // A second store reads the file, not the first store's memory, so the unsaved value is
        // invisible to it.
        Assert.False(Open().HasKey("volume"));

        Assert.True(prefs.SaveOnPauseOrQuit());
        Assert.False(prefs.IsDirty);
        Assert.Equal(5, Open().GetInt("volume"));
        prefs.SetInt("volume", 5);
        // Writing the value already held does not mark the store dirty, which spares a needless
        // save.
        Assert.False(prefs.IsDirty);
    }

    [Fact]
    public void Interrupted_save_leaves_the_old_file_intact_and_the_next_save_writes_the_new_one()
    {
        var prefs = Open();
        prefs.SetString("state", "old");
        prefs.Save();
        // Kept as raw bytes so that the later comparison catches a rewrite of the file as well as
        // a changed value.
        var oldBytes = File.ReadAllBytes(FilePath);

        // A crash halfway through the temporary file: the real file is untouched.
        var failing = Open(beforeCommit: temp =>
        {
            File.WriteAllText(temp, "{\"format\":1,\"val");
            throw new IOException("disk full");
        });
        // The hook runs only during a save, so this change stays in memory until then.
        failing.SetString("state", "new");
        Assert.Throws<IOException>(() => failing.Save());
        Assert.Equal(oldBytes, File.ReadAllBytes(FilePath));
        Assert.Equal("old", Open().GetString("state"));
        // The failed save leaves the change pending, so a later attempt still knows there is
        // something to write.
        Assert.True(failing.IsDirty);
        // Save throws to its caller, whereas the lifecycle save catches the same failure, logs it
        // and returns false.
        Assert.False(failing.SaveOnPauseOrQuit());
        Assert.Contains(_capture.Records, r => r.Level == LogLevel.Exception && r.Exception is IOException);
        // Failed saves clean up their temporary file, even though the hook had overwritten it with
        // half a document.
        Assert.False(File.Exists(FilePath + Preferences.TempSuffix));

        Open().Save();
        var fresh = Open();
        fresh.SetString("state", "new");
        fresh.Save();
        Assert.Equal("new", Open().GetString("state"));
    }

    [Fact]
    public void Leftover_temporary_file_from_a_crash_is_ignored_and_removed()
    {
        var prefs = Open();
        prefs.SetInt("n", 1);
        prefs.Save();
        // The last closing brace is missing, as after a write cut short. The value 2 differs from
        // the saved 1, so the read below shows which file was used.
        File.WriteAllText(FilePath + Preferences.TempSuffix, "{\"format\":1,\"values\":{\"n\":{\"type\":\"int\",\"value\":2}}");

        var reloaded = Open();
        Assert.Equal(1, reloaded.GetInt("n"));
        Assert.False(File.Exists(FilePath + Preferences.TempSuffix));
    }

    /// <summary>
    /// Each entry fails at a different stage: syntax, an empty file, a root that is not an object,
    /// an unknown format number, values that do not fit their declared type, 300 nested arrays, and
    /// bytes that are not valid UTF-8. The integer 99999999999 is well-formed JSON but exceeds
    /// int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<byte[]> CorruptFiles() => new()
    {
        Encoding.UTF8.GetBytes("{not json"),
        Encoding.UTF8.GetBytes(""),
        Encoding.UTF8.GetBytes("[]"),
        Encoding.UTF8.GetBytes("{\"format\":2,\"values\":{}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":\"x\"}}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":99999999999}}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"type\":\"float\",\"value\":\"abc\"}}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":" + new string('[', 300) + "}"),
        new byte[] { 0x7B, 0xFF, 0xFE, 0x7D },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_is_moved_aside_and_logged_not_a_crash(byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        // A fixed clock makes the name of the moved file predictable: the time 13:30:05.123
        // becomes 133005123 in the suffix.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 27, 13, 30, 5, 123, TimeSpan.Zero));

        var prefs = Open(time: clock);
        Assert.Equal(0, prefs.Count);
        var aside = FilePath + Preferences.CorruptSuffix + "20261227T133005123Z";
        // The damaged content is preserved byte for byte, so it can still be examined or
        // recovered.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(_capture.Records, r => r.Level == LogLevel.Exception && r.Message.Contains(aside));

        prefs.SetInt("fresh", 1);
        prefs.Save();
        Assert.Equal(1, Open().GetInt("fresh"));

        // A second corrupt file at the same instant does not overwrite the first one moved aside.
        File.WriteAllBytes(FilePath, content);
        // Opening alone does the move, so the returned store is not needed. The clock has not
        // advanced, hence the same name is taken and "-1" is appended.
        Open(time: clock);
        Assert.True(File.Exists(aside + "-1"));
    }

    [Fact]
    public void Calls_off_the_main_thread_throw()
    {
        var prefs = Open();
        // A thread of its own: a pool thread could be the very one that built the store.
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            // An exception that escaped a raw thread would end the test process, so it is caught
            // here and checked after Join.
            try { prefs.SetInt("a", 1); }
            catch (Exception e) { caught = e; }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(caught);

        // Construction succeeds even though the check answers false; the reads, writes and saves
        // below are what throw.
        var offThread = new Preferences(FilePath, new PreferencesOptions { Log = _log, IsMainThread = () => false });
        Assert.Throws<InvalidOperationException>(() => offThread.GetInt("a"));
        Assert.Throws<InvalidOperationException>(() => offThread.HasKey("a"));
        Assert.Throws<InvalidOperationException>(() => offThread.SetString("a", "b"));
        Assert.Throws<InvalidOperationException>(() => offThread.DeleteAll());
        Assert.Throws<InvalidOperationException>(() => offThread.Save());
    }
}
