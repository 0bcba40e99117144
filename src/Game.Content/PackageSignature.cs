using System.Security.Cryptography;

namespace Game.Content;

/// <summary>
/// Detached signatures of what the update host serves (the remote version list and the method patch): ECDSA
/// P-256 over SHA-256, the 64-byte r‖s form, written as base64 text. The public key travels as base64
/// subject-public-key-info text (the channel file's "versionListKey"). The builder signs; the game verifies.
/// </summary>
public static class PackageSignature
{
    /// <summary>What is appended to a file's name or address to reach its signature.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>Length of a P-256 signature in the r‖s form.</summary>
    public const int SignatureLength = 64;

    /// <summary>Signs <paramref name="data"/> with a P-256 private key; the signature as base64 text.</summary>
    public static string Sign(byte[] data, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(privateKey);
        if (privateKey.KeySize != 256) throw new CryptographicException("the signing key is not a P-256 key");
        var signature = privateKey.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Convert.ToBase64String(signature);
    }

    /// <summary>The public half of a key as the channel file carries it.</summary>
    public static string PublicKeyText(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>
    /// Whether <paramref name="signatureText"/> (base64, surrounding white space ignored) is a valid signature of
    /// <paramref name="data"/> under <paramref name="publicKeyText"/>. Any fault answers false; when the key
    /// itself is unusable (none, not base64, another curve) <paramref name="keyProblem"/> says why.
    /// </summary>
    public static bool Verify(byte[]? data, string? signatureText, string? publicKeyText, out string? keyProblem)
    {
        keyProblem = null;
        if (data == null) return false;
        using var key = ImportPublicKey(publicKeyText, out var why);
        if (key == null)
        {
            keyProblem = why;
            return false;
        }
        var signature = DecodeSignature(signatureText);
        if (signature == null) return false;
        return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    private static byte[]? DecodeSignature(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var buffer = new byte[SignatureLength + 3];
        if (!Convert.TryFromBase64String(text.Trim(), buffer, out var written) || written != SignatureLength) return null;
        return buffer.AsSpan(0, SignatureLength).ToArray();
    }

    private static ECDsa? ImportPublicKey(string? text, out string why)
    {
        why = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "no public key is configured (channel file key \"versionListKey\")";
            return null;
        }
        byte[] der;
        try
        {
            der = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            why = "the public key is not base64";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out var read);
            var curve = key.ExportParameters(false).Curve;
            if (read != der.Length || key.KeySize != 256 || !curve.IsNamed || curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                why = "the public key is not a P-256 key";
                key.Dispose();
                return null;
            }
            return key;
        }
        catch (CryptographicException e)
        {
            why = "the public key cannot be read: " + e.Message;
            key.Dispose();
            return null;
        }
    }
}
