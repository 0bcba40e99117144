/*
 * Checks the picture cache behind ReadImageWWW, which answers through a callback with a texture
 * held in memory, read from disk or downloaded. Handler plays the web server and records the
 * addresses asked for, so a test can tell a cache hit from a request. The constructor puts Handler
 * and a small decoder in place before a read starts, and Read steps the runtime until the
 * callbacks have come.
 */
using System.Net;
using Engine;
using Game.Startup;
using static Game.Startup.HotResManager;

namespace Game.Tests.Startup;

[Collection("Game")]
public sealed class ImageCacheTests : StartupTestBase
{
    /// <summary>
    /// Paths ending in .png get 200 with four bytes; others get 404 with an empty body, which is
    /// the failure case.
    /// </summary>
    private sealed class Handler : HttpMessageHandler
    {
        public readonly List<string> Asked = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (Asked) Asked.Add(request.RequestUri!.ToString());
            var found = request.RequestUri!.AbsolutePath.EndsWith(".png", StringComparison.Ordinal);
            return Task.FromResult(new HttpResponseMessage(found ? HttpStatusCode.OK : HttpStatusCode.NotFound)
            {
                Content = new ByteArrayContent(found ? "PNG!"u8.ToArray() : []),
            });
        }
    }

    private readonly Handler handler = new();

    public ImageCacheTests()
    {
        Engine.WebRequest.UseHandler(handler);
        // Length alone decides: the four bytes of "PNG!" give an object, while the three-byte file
        // of a later test gives null.
        DecodeImage = (bytes, name) => bytes.Length == 4 ? new GameObject("tex " + name) : null;
        new GameObject("boot").AddComponent<Bootstrap>();
    }

    /// <summary>
    /// Passes the loop index as the callback's param, so the first result carries 0. A failed read
    /// must call back as well, with a null texture, or the wait would not end as intended.
    /// </summary>
    private List<(EngineObject? Tex, string Folder, string File, object? Param)> Read(string url, string folder = "heads", string file = "a.png", int count = 1)
    {
        var got = new List<(EngineObject?, string, string, object?)>();
        for (var i = 0; i < count; i++)
            Assert.True(ReadImageWWW(url, folder, file, (t, f, n, p) => got.Add((t, f, n, p)), i));
        StepUntil(() => got.Count == count);
        return got;
    }

    [Theory]
    [InlineData("file:///etc/passwd", "heads", "a.png")]
    [InlineData("ftp://host/a.png", "heads", "a.png")]
    [InlineData("not a url", "heads", "a.png")]
    [InlineData("http://host/a.png", "../up", "a.png")]
    [InlineData("http://host/a.png", "/abs", "a.png")]
    [InlineData("http://host/a.png", "heads", "../a.png")]
    [InlineData("http://host/a.png", "heads", "sub/a.png")]
    public void OnlyWebAddressesAndPlainNamesAreRead(string url, string folder, string file)
    {
        // A bad scheme, folder or file name is refused before a request is made; an empty address
        // is refused with an error of its own.
        Assert.False(ReadImageWWW(url, folder, file, null, null));
        Assert.Empty(handler.Asked);
        Assert.False(ReadImageWWW("", folder, file, null, null));
        Assert.Contains("ReadImageWWW url == null", LogTexts(LogLevel.Error));
    }

    [Fact]
    public void ImagesAreCountedReleasedAndKeptOnDiskByAddress()
    {
        const string url = "http://images.test/p/a.png";
        var first = Read(url);
        var tex = first[0].Tex;
        Assert.True(EngineObject.IsAlive(tex));
        Assert.Equal(("heads", "a.png", (object?)0), (first[0].Folder, first[0].File, first[0].Param));
        Assert.Equal(1, wwwImageCache[url].refCount);
        var onDisk = ImageCachePath(url, "heads", "a.png")!;
        Assert.True(File.Exists(onDisk));
        Assert.StartsWith(Path.Combine(Persistent, ImageFolderName, "heads") + Path.DirectorySeparatorChar, onDisk);
        // Folder and file name are equal here, so the address itself must shape the path, or two
        // pictures would overwrite each other.
        Assert.NotEqual(onDisk, ImageCachePath("http://images.test/q/a.png", "heads", "a.png"));

        Assert.Same(tex, Read(url)[0].Tex);
        Assert.Equal(2, wwwImageCache[url].refCount);
        Assert.Single(handler.Asked);

        // Two reads gave a count of 2. One release leaves 1, so the check keeps the entry; the
        // second reaches 0; the third logs an error and the count stays at 0 instead of going
        // negative.
        Assert.True(ReleaseImageWWW(url));
        CheckReleaseImageWWW();
        Assert.True(wwwImageCache.ContainsKey(url));
        Assert.True(ReleaseImageWWW(url));
        Assert.True(ReleaseImageWWW(url));
        Assert.Contains("ReleaseImageWWW texCount.refCount < 0  " + url, LogTexts(LogLevel.Error));
        Assert.Equal(0, wwwImageCache[url].refCount);
        // Releasing only lowers the count. The entry goes when this check runs, and after that a
        // release finds nothing and returns false.
        CheckReleaseImageWWW();
        Runtime.Step();
        Assert.False(wwwImageCache.ContainsKey(url));
        Assert.False(EngineObject.IsAlive(tex));
        Assert.False(ReleaseImageWWW(url));

        // The file from the earlier read is used without a download.
        Assert.True(EngineObject.IsAlive(Read(url)[0].Tex));
        Assert.Single(handler.Asked);
    }

    [Fact]
    public void AFailedDownloadOrUndecodableBytesGiveNoTexture()
    {
        const string missing = "http://images.test/none.jpg";
        Assert.Null(Read(missing, file: "none.jpg")[0].Tex);
        var path = ImageCachePath(missing, "heads", "none.jpg");
        Assert.Contains(LogTexts(LogLevel.Error), t => t.StartsWith("AsyncReadImageWWW download failed  " + path + "  " + missing + "  request.responseCode = 404", StringComparison.Ordinal));
        Assert.Contains("AsyncReadImageWWW bs == null  " + path + "  " + missing, LogTexts(LogLevel.Error));
        Assert.False(wwwImageCache.ContainsKey(missing));

        const string odd = "https://images.test/odd.png";
        // A file already at the cache path is used in place of a download, so these three bytes
        // reach the decoder.
        File.WriteAllBytes(ImageCachePath(odd, "heads", "odd.png")!, [1, 2, 3]);
        Assert.Null(Read(odd, file: "odd.png")[0].Tex);
        Assert.Contains(LogTexts(LogLevel.Error), t => t.StartsWith("AsyncReadImageWWW tex.LoadImage failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ByDefaultDownloadedPicturesBecomeTextures()
    {
        // Undoes the constructor's decoder so that the default one handles real PNG data.
        DecodeImage = null;
        const string url = "http://images.test/face.png";
        var picture = new Texture2D(4, 3);
        // An off-centre pixel in a 4 by 3 picture would land elsewhere if rows were flipped or
        // axes swapped.
        picture.SetPixel(1, 2, new Color(0f, 1f, 0f, 1f));
        var onDisk = ImageCachePath(url, "heads", "face.png")!;
        Directory.CreateDirectory(Path.GetDirectoryName(onDisk)!);
        File.WriteAllBytes(onDisk, picture.EncodeToPNG());

        var tex = Assert.IsType<Texture2D>(Read(url, file: "face.png")[0].Tex);
        Assert.Equal((4, 3), (tex.Width, tex.Height));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), tex.GetPixel(1, 2));
        Assert.Same(tex, wwwImageCache[url].tex);

        // The downloaded "PNG!" bytes are no picture.
        Assert.Null(Read("http://images.test/fake.png", file: "fake.png")[0].Tex);
        Assert.Contains(LogTexts(LogLevel.Error), t => t.StartsWith("AsyncReadImageWWW tex.LoadImage failed", StringComparison.Ordinal));
    }
}
