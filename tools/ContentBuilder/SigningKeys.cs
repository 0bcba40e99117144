using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>
/// The private key that signs what the update host serves. It comes from a PEM file named by the options or
/// by <see cref="PackageOptions.SigningKeyFileVariable"/>, or as PEM text from
/// <see cref="PackageOptions.SigningKeyVariable"/>; without either a development key is made once in the
/// output folder's "signing" folder (never part of the packaged or update-host folders, never committed).
/// </summary>
public static class SigningKeys
{
    public const string DevelopmentFolder = "signing";
    public const string DevelopmentKeyFile = "dev-signing-key.pem";

    /// <summary>The signing key and where it came from.</summary>
    public static ECDsa Load(PackageOptions options, out string source)
    {
        ArgumentNullException.ThrowIfNull(options);
        var file = options.SigningKeyFile;
        if (string.IsNullOrEmpty(file)) file = Environment.GetEnvironmentVariable(PackageOptions.SigningKeyFileVariable);
        if (!string.IsNullOrEmpty(file))
        {
            if (!File.Exists(file)) throw new ContentException($"signing key file {file} does not exist");
            source = file;
            return FromPem(File.ReadAllText(file), file);
        }
        var pem = Environment.GetEnvironmentVariable(PackageOptions.SigningKeyVariable);
        if (!string.IsNullOrEmpty(pem))
        {
            source = "$" + PackageOptions.SigningKeyVariable;
            return FromPem(pem, source);
        }
        var dev = DevelopmentKeyPath(options.OutDir);
        source = dev;
        // An empty development key (a write cut off before the key was whole) has signed nothing: make a new one.
        if (File.Exists(dev) && new FileInfo(dev).Length > 0) return FromPem(File.ReadAllText(dev), dev);
        return CreateDevelopmentKey(dev);
    }

    /// <summary>Where the development key of an output folder lives.</summary>
    public static string DevelopmentKeyPath(string outDir) => Path.Combine(Path.GetFullPath(outDir), DevelopmentFolder, DevelopmentKeyFile);

    /// <summary>Reads a P-256 private key from PEM text (PKCS#8 or EC private key).</summary>
    public static ECDsa FromPem(string pem, string where)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            var curve = key.ExportParameters(false).Curve;
            if (key.KeySize != 256 || !curve.IsNamed || curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new ContentException($"signing key {where} is not an ECDSA P-256 key");
            // A public key alone cannot sign.
            key.ExportECPrivateKey();
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentException($"signing key {where} cannot be read as an ECDSA P-256 private key: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static ECDsa CreateDevelopmentKey(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        // Whatever lies here stays out of version control.
        File.WriteAllText(Path.Combine(folder, ".gitignore"), "*\n");
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var part = path + ".part";
        using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(part, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var writer = new StreamWriter(stream);
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }
        File.Move(part, path, true);
        return key;
    }
}
