/*
 * Gives a test a uniquely named folder, made in the constructor and removed with its contents by
 * Dispose, so that tests do not share files.
 */
namespace Platform.Core.Tests.Device;

/// <summary>A fresh directory under the system temp folder, deleted at dispose.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "park-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // An IOException, such as from a file still in use, is swallowed so that cleanup cannot
        // fail a test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
