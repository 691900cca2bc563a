namespace Game.Core.Tools;

/// <summary>Upper-case hexadecimal SHA-256 and SHA-1 digests of text (UTF-8); null or empty gives "".</summary>
public static class HashGenerator
{
    public static string GenerateSHA256(string? input) =>
        string.IsNullOrEmpty(input) ? string.Empty : Platform.Core.Hashing.HashGenerator.Sha256Hex(input, upperCase: true);

    public static string GenerateSHA1(string? input) =>
        string.IsNullOrEmpty(input) ? string.Empty : Platform.Core.Hashing.HashGenerator.Sha1Hex(input, upperCase: true);
}
