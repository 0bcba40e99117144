using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Game.Content;

namespace Game.Startup;

/// <summary>
/// The cache of images downloaded from the web: kept on disk under "hotDownload" in the persistent folder
/// and in memory with a count of holders. Only http and https addresses are fetched; the file on disk is
/// named by a hash of its address, so two addresses never share a file.
/// </summary>
public static partial class HotResManager
{
    /// <summary>A cached image and the number of its holders.</summary>
    public sealed class TexWithRefCount
    {
        public EngineObject? tex;
        public int refCount;
    }

    public const string ImageFolderName = "hotDownload";

    /// <summary>Address to its cached image.</summary>
    public static readonly Dictionary<string, TexWithRefCount> wwwImageCache = new(StringComparer.Ordinal);

    private static readonly Func<byte[], string, EngineObject?> DefaultDecodeImage = static (bytes, name) => Texture2D.FromImage(bytes, name);

    /// <summary>
    /// Turns downloaded bytes into a texture, or null when they are not an image. By default PNG and JPEG
    /// bytes become a <see cref="Texture2D"/>; null goes back to that.
    /// </summary>
    [AllowNull]
    public static Func<byte[], string, EngineObject?> DecodeImage
    {
        get => decodeImage;
        set => decodeImage = value ?? DefaultDecodeImage;
    }

    private static Func<byte[], string, EngineObject?> decodeImage = DefaultDecodeImage;

    private static void ResetImageCache()
    {
        wwwImageCache.Clear();
        decodeImage = DefaultDecodeImage;
    }

    /// <summary>The disk path of a cached image: hotDownload/&lt;folder&gt;/&lt;hash of the address&gt;&lt;extension of the file name&gt;.</summary>
    public static string? ImageCachePath(string url, string folderName, string fileName)
    {
        if (!SafeFileName.TryJoin(Path.Combine(AppPaths.PersistentFolder, ImageFolderName), folderName, out var folder)) return null;
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));
        var extension = Path.GetExtension(fileName);
        if (!SafeFileName.IsSafe(hash + extension)) extension = string.Empty;
        return Path.Combine(folder, hash + extension);
    }

    /// <summary>
    /// Reads an image from the web through the cache and calls <paramref name="callback"/> with
    /// (texture or null, folder name, file name, param). True when the read was started.
    /// </summary>
    public static bool ReadImageWWW(string? url, string? folderName, string? fileName, Action<EngineObject?, string, string, object?>? callback, object? param)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("ReadImageWWW url == null");
            return false;
        }
        if (string.IsNullOrEmpty(folderName))
        {
            Log.Error("ReadImageWWW folderName == null");
            return false;
        }
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("ReadImageWWW fileName == null");
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("ReadImageWWW: only http and https addresses are read, not " + url);
            return false;
        }
        if (!SafeFileName.IsSafe(folderName) || !SafeFileName.IsSafe(fileName) || fileName.Contains('/'))
        {
            Log.Error($"ReadImageWWW: \"{folderName}\" / \"{fileName}\" is not a plain folder and file name");
            return false;
        }
        if (Host("ReadImageWWW") is not { } boot) return false;
        boot.StartRoutine(ReadImageRoutine(url, folderName, fileName, callback, param));
        return true;
    }

    private static IEnumerator ReadImageRoutine(string url, string folderName, string fileName, Action<EngineObject?, string, string, object?>? callback, object? param)
    {
        yield return null;
        EngineObject? tex = null;
        if (wwwImageCache.TryGetValue(url, out var cached))
        {
            cached.refCount++;
            tex = cached.tex;
        }
        else if (ImageCachePath(url, folderName, fileName) is { } path)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"AsyncReadImageWWW cannot create the folder of {path}: {e.Message}");
            }
            if (!File.Exists(path))
            {
                using var request = WebRequest.Get(url);
                request.DownloadToFile(path);
                request.Send();
                yield return request;
                if (!request.IsSuccess)
                    Log.Error("AsyncReadImageWWW download failed  " + path + "  " + url + "  request.responseCode = " + request.ResponseCode);
            }
            byte[]? bytes = null;
            try
            {
                if (File.Exists(path)) bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"AsyncReadImageWWW cannot read {path}: {e.Message}");
            }
            if (bytes is not { Length: > 0 }) Log.Error("AsyncReadImageWWW bs == null  " + path + "  " + url);
            else tex = TakeImage(url, path, bytes, fileName);
        }
        if (callback == null) yield break;
        try
        {
            callback(tex, folderName, fileName, param);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ReadImageWWW callback for " + url);
        }
    }

    private static EngineObject? TakeImage(string url, string path, byte[] bytes, string fileName)
    {
        EngineObject? tex = null;
        try
        {
            tex = decodeImage(bytes, fileName);
        }
        catch (Exception e)
        {
            Log.Warning($"AsyncReadImageWWW decoding {path}: {e.Message}");
        }
        if (!EngineObject.IsAlive(tex))
        {
            Log.Error("AsyncReadImageWWW tex.LoadImage failed  " + path + "  " + url);
            return null;
        }
        // Two reads of one address that both missed the cache: the first texture stays, the second counts as a holder of it.
        if (wwwImageCache.TryGetValue(url, out var cached))
        {
            EngineObject.Destroy(tex!);
            cached.refCount++;
            return cached.tex;
        }
        wwwImageCache[url] = new TexWithRefCount { tex = tex, refCount = 1 };
        return tex;
    }

    /// <summary>Drops one holder of a cached image; false when the address is not cached. The texture stays until <see cref="CheckReleaseImageWWW"/>.</summary>
    public static bool ReleaseImageWWW(string? url)
    {
        if (string.IsNullOrEmpty(url) || !wwwImageCache.TryGetValue(url, out var cached)) return false;
        cached.refCount--;
        if (cached.refCount < 0)
        {
            Log.Error("ReleaseImageWWW texCount.refCount < 0  " + url);
            cached.refCount = 0;
        }
        return true;
    }

    /// <summary>Frees every cached image without holders.</summary>
    public static void CheckReleaseImageWWW()
    {
        var unused = wwwImageCache.Where(static e => e.Value.refCount < 1).Select(static e => e.Key).ToList();
        foreach (var url in unused)
        {
            if (EngineObject.IsAlive(wwwImageCache[url].tex)) EngineObject.Destroy(wwwImageCache[url].tex!);
            wwwImageCache.Remove(url);
        }
    }
}
