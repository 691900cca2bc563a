using System.Security.Cryptography.X509Certificates;

namespace Game.Voice.Mumble;

/// <summary>Loads the client certificate from the client's settings.</summary>
public static class CertificateHelper
{
    /// <summary>The certificate, or none when none is configured or it cannot be loaded. The user name does not change it.</summary>
    public static X509Certificate2? GenerateInMemoryCertificate(MumbleClient client, string username)
    {
        _ = username;
        if (string.IsNullOrEmpty(client.ClientCertificatePfxBase64)) return null;
        try
        {
            var bytes = Convert.FromBase64String(client.ClientCertificatePfxBase64);
            return X509CertificateLoader.LoadPkcs12(bytes, client.ClientCertificatePassword, X509KeyStorageFlags.EphemeralKeySet);
        }
        catch (Exception ex) when (ex is FormatException or System.Security.Cryptography.CryptographicException)
        {
            MumbleDebug.LogError("[TCP] Could not load the client certificate: " + ex.Message);
            return null;
        }
    }
}
