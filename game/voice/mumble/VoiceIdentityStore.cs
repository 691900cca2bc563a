/*
 * Keeps the voice client's certificate, its password and the known server fingerprints as files in
 * one directory. The constructor settles the identity once: it loads the stored pair if the
 * password opens the bundle, and otherwise makes and saves a new pair. Pins are not cached; GetPin
 * and StorePin read the file on each call under one lock. Both kinds of data are written through
 * WriteOwnerOnly, which replaces a file only after the new content is complete.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace Game.Voice.Mumble;

/// <summary>
/// This install's voice identity in the persistent data directory: a self-signed client certificate made on first
/// use (a PKCS#12 bundle under a random password, both files readable by the owner only), and the SHA-256
/// fingerprints of the voice servers met so far, by "host:port".
/// </summary>
public sealed class VoiceIdentityStore
{
    public const string BundleFileName = "voice-identity.p12";
    public const string PasswordFileName = "voice-identity.key";
    public const string PinsFileName = "voice-server-pins.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string _directory;
    private readonly object _pinLock = new();

    public VoiceIdentityStore(string persistentDataPath, bool trustOnFirstUse = true)
    {
        _directory = persistentDataPath;
        TrustOnFirstUse = trustOnFirstUse;
        // Must come before LoadOrCreate, which may write both identity files here.
        Directory.CreateDirectory(_directory);
        (ClientCertificatePfxBase64, ClientCertificatePassword) = LoadOrCreate();
    }

    /// <summary>Accept a server that fails platform validation once, when its host has no stored pin.</summary>
    public bool TrustOnFirstUse { get; }
    public string ClientCertificatePfxBase64 { get; }
    public string ClientCertificatePassword { get; }

    public string BundlePath => Path.Combine(_directory, BundleFileName);
    public string PasswordPath => Path.Combine(_directory, PasswordFileName);
    public string PinsPath => Path.Combine(_directory, PinsFileName);

    /// <summary>
    /// Matches the key exactly, letter case included, and returns null for a host with no entry.
    /// </summary>
    public string? GetPin(string hostPort)
    {
        lock (_pinLock) return ReadPins().TryGetValue(hostPort, out var pin) ? pin : null;
    }

    public void StorePin(string hostPort, string fingerprint)
    {
        lock (_pinLock)
        {
            // The read and the write back stay under one lock, or two callers storing different
            // hosts could each drop the other's pin.
            var pins = ReadPins();
            pins[hostPort] = fingerprint.ToUpperInvariant();
            WriteOwnerOnly(PinsPath, JsonSerializer.SerializeToUtf8Bytes(pins, new JsonSerializerOptions { WriteIndented = true }));
        }
    }

    private Dictionary<string, string> ReadPins()
    {
        try
        {
            if (!File.Exists(PinsPath)) return new Dictionary<string, string>();
            // A file holding the JSON text null deserializes to null, which counts as an empty
            // table.
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(PinsPath)) ?? new Dictionary<string, string>();
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            MumbleDebug.LogError("[VoiceIdentity] The server pin table cannot be read and is started anew: " + ex.Message);
            return new Dictionary<string, string>();
        }
    }

    private (string Pfx, string Password) LoadOrCreate()
    {
        // The two files are only useful together, so when either is missing both are made again.
        if (File.Exists(BundlePath) && File.Exists(PasswordPath))
        {
            try
            {
                var bytes = File.ReadAllBytes(BundlePath);
                var password = File.ReadAllText(PasswordPath).Trim();
                // Opening the bundle proves that the password fits and that a private key is
                // inside. The certificate object is only a check and is disposed; the caller gets
                // the file's bytes as base64.
                using var check = X509CertificateLoader.LoadPkcs12(bytes, password, X509KeyStorageFlags.EphemeralKeySet);
                if (!check.HasPrivateKey) throw new CryptographicException("the bundle holds no private key");
                return (Convert.ToBase64String(bytes), password);
            }
            catch (Exception ex) when (ex is CryptographicException or IOException)
            {
                // Control falls out of the catch to Create, which overwrites both files, so
                // servers will see a different client certificate from then on.
                MumbleDebug.LogError("[VoiceIdentity] The voice certificate cannot be read and is replaced: " + ex.Message);
            }
        }
        return Create();
    }

    private (string Pfx, string Password) Create()
    {
        // 24 random bytes become 48 hexadecimal characters, so the Trim on loading cannot remove
        // part of the password.
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=Park voice client", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        // The usage identifier is the standard one for TLS client authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.2")], false));
        var now = DateTimeOffset.UtcNow;
        // Starting a day back keeps the certificate valid for a server whose clock runs somewhat
        // behind.
        using var certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));
        var bundle = certificate.Export(X509ContentType.Pfx, password);
        // If the program stops between these two writes, the next start finds no bundle, or an old
        // one that the new password does not open, and makes a new pair.
        WriteOwnerOnly(PasswordPath, System.Text.Encoding.UTF8.GetBytes(password));
        WriteOwnerOnly(BundlePath, bundle);
        MumbleDebug.Log("[VoiceIdentity] Made a new voice certificate (SHA-256 " + Convert.ToHexString(SHA256.HashData(certificate.RawData)) + ")");
        return (Convert.ToBase64String(bundle), password);
    }

    private static void WriteOwnerOnly(string path, byte[] content)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options)) stream.Write(content);
        // The create mode applies only when the file is newly made, so a leftover .tmp would keep
        // its earlier mode without this call.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
        File.Move(temp, path, overwrite: true);
    }
}
