using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game.Startup;

/// <summary>
/// Detached signatures of what the update host serves: the remote version list and the method patch are
/// signed with an ECDSA P-256 key (SHA-256, the 64-byte r‖s form, written as base64 text). Only the public
/// key ships with the game (<see cref="GameGlobal.versionListKey"/>); the content builder holds the private one.
/// Everything from the update host is unsigned input until <see cref="Verify(byte[], string?)"/> accepts it.
/// </summary>
public static class ContentSignature
{
    /// <summary>What is appended to a file's address to reach its signature.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>Length of a P-256 signature in the r‖s form.</summary>
    public const int SignatureLength = 64;

    /// <summary>Whether <paramref name="signatureText"/> is a valid signature of <paramref name="data"/> under the game's key.</summary>
    public static bool Verify(byte[]? data, string? signatureText) => Verify(data, signatureText, GameGlobal.versionListKey);

    /// <summary>
    /// Whether <paramref name="signatureText"/> (base64, surrounding white space ignored) is a valid signature of
    /// <paramref name="data"/> under <paramref name="publicKeyText"/> (base64 subject-public-key-info of a
    /// P-256 key). Any fault (no key, a key of another curve, bad base64, a wrong length) answers false.
    /// </summary>
    public static bool Verify(byte[]? data, string? signatureText, string? publicKeyText)
    {
        if (data == null) return false;
        using var key = ImportPublicKey(publicKeyText, out var why);
        if (key == null)
        {
            Log.Error("signature check impossible: " + why);
            return false;
        }
        var signature = DecodeSignature(signatureText);
        if (signature == null) return false;
        return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Signs <paramref name="data"/> with a P-256 private key; the signature as base64 text.</summary>
    public static string Sign(byte[] data, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(privateKey);
        if (privateKey.KeySize != 256) throw new CryptographicException("the signing key is not a P-256 key");
        var signature = privateKey.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Convert.ToBase64String(signature);
    }

    /// <summary>The public half of a key in the form <see cref="GameGlobal.versionListKey"/> holds.</summary>
    public static string PublicKeyText(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The address of the signature of the file at <paramref name="url"/>: the suffix goes before any query.</summary>
    public static string SignatureUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var query = url.IndexOf('?');
        return query < 0 ? url + SignatureSuffix : url[..query] + SignatureSuffix + url[query..];
    }

    /// <summary>The signature text of a downloaded signature file; null when it is not text.</summary>
    public static string? SignatureTextOf(byte[]? body)
    {
        if (body == null || body.Length == 0 || body.Length > 1024) return null;
        try
        {
            return new UTF8Encoding(false, true).GetString(body).Trim();
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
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
