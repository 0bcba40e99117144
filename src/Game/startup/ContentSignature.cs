using System.Text;
using Engine;
using Game.Content;

namespace Game.Startup;

/// <summary>
/// The game's check of what the update host serves: the remote version list and the method patch carry
/// detached signatures (<see cref="PackageSignature"/>) made with the content builder's private key; only the
/// public key ships with the game (<see cref="GameGlobal.versionListKey"/>). Everything from the update host
/// is unsigned input until <see cref="Verify(byte[], string?)"/> accepts it.
/// </summary>
public static class ContentSignature
{
    /// <summary>Whether <paramref name="signatureText"/> is a valid signature of <paramref name="data"/> under the game's key.</summary>
    public static bool Verify(byte[]? data, string? signatureText) => Verify(data, signatureText, GameGlobal.versionListKey);

    /// <summary>
    /// Whether <paramref name="signatureText"/> (base64, surrounding white space ignored) is a valid signature of
    /// <paramref name="data"/> under <paramref name="publicKeyText"/> (base64 subject-public-key-info of a
    /// P-256 key). Any fault (no key, a key of another curve, bad base64, a wrong length) answers false; an
    /// unusable key is logged.
    /// </summary>
    public static bool Verify(byte[]? data, string? signatureText, string? publicKeyText)
    {
        if (PackageSignature.Verify(data, signatureText, publicKeyText, out var keyProblem)) return true;
        if (keyProblem != null) Log.Error("signature check impossible: " + keyProblem);
        return false;
    }

    /// <summary>The address of the signature of the file at <paramref name="url"/>: the suffix goes before any query.</summary>
    public static string SignatureUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var query = url.IndexOf('?');
        return query < 0 ? url + PackageSignature.SignatureSuffix : url[..query] + PackageSignature.SignatureSuffix + url[query..];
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
}
