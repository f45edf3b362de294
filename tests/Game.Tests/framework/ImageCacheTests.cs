using System.Text;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Config;

namespace Colorlace.Game.Tests.Framework;

/// <summary>A loopback HTTP server with a few pictures (and things that are not), counting requests per path.</summary>
sealed class PictureServer : LoopbackHttpServer
{
    public static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 1, 2, 3];

    readonly Dictionary<string, int> requests = [];
    public TimeSpan Delay = TimeSpan.Zero;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public int Requests(string path) { lock (requests) return requests.GetValueOrDefault(path); }

    /// <summary>A picture one byte over the limit.</summary>
    static readonly byte[] OneByteTooMany = [.. Png, .. new byte[ImageCache.MAX_BYTES - Png.Length + 1]];

    (int Status, string Type, byte[] Body) Answer(string path) => path switch
    {
        "/banner.png" or "/banner.png?size=2" => (200, "image/png", Png),
        "/big.png" or "/big-unsized.png" or "/big-chunked.png" => (200, "image/png", OneByteTooMany),
        "/page.png" => (200, "text/html", Encoding.UTF8.GetBytes("<html>not a picture</html>")),
        "/fake.png" => (200, "image/png", Encoding.UTF8.GetBytes("<html>not a picture either</html>")),
        _ => (404, "text/plain", Encoding.UTF8.GetBytes("missing")),
    };

    protected override async Task<Response?> Respond(Request request, CancellationToken cancel)
    {
        lock (requests) requests[request.Path] = requests.GetValueOrDefault(request.Path) + 1;
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, cancel);
        var (status, type, body) = Answer(request.Path);
        // the large picture also comes without its length, so only the bytes read can tell its size
        var framing = request.Path switch
        {
            "/big-unsized.png" => BodyFraming.UntilClose,
            "/big-chunked.png" => BodyFraming.Chunked,
            _ => BodyFraming.ContentLength,
        };
        return new Response(status, status == 200 ? "OK" : "Not Found", type, body, framing);
    }
}

/// <summary>The image cache runs one download per address for the whole process: these tests run one at a time.</summary>
[Collection(RemoteServicesCollection.Name)]
public sealed class ImageCacheTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("colorlace-images-").FullName;
    readonly SceneFixture game = new();
    readonly PictureServer server = new();

    public ImageCacheTests()
    {
        ImageCache.Reset();
        game.Runtime.MakeCurrent();
        game.Runtime.Services.Set<IDeviceServices>(new HeadlessDeviceServices(data));
    }

    public void Dispose()
    {
        ImageCache.Reset();
        server.Dispose();
        game.Dispose();
        Directory.Delete(data, recursive: true);
    }

    (List<RemoteImage> Loaded, List<string> Failed) Load(string url)
    {
        var loaded = new List<RemoteImage>();
        var failed = new List<string>();
        ImageCache.Load(url, loaded.Add, failed.Add);
        return (loaded, failed);
    }

    bool Settle(Func<bool> done) => game.Host.RunUntil(() => { Thread.Sleep(1); return done(); }, 600f);

    [Fact]
    public void TwoRequestsForOneAddressShareOneDownloadAndTheFileIsCached()
    {
        server.Delay = TimeSpan.FromMilliseconds(150);
        var url = server.Url("/banner.png?size=2");
        var first = Load(url);
        var second = Load(url);
        Assert.True(Settle(() => first.Loaded.Count + second.Loaded.Count == 2));
        Assert.Equal(1, server.Requests("/banner.png?size=2"));
        var image = first.Loaded[0];
        Assert.Same(image, second.Loaded[0]);
        Assert.Equal(PictureServer.Png, image.Bytes);
        // the file is named by a number and the last path segment without its query, inside the cache folder
        Assert.StartsWith(Path.Combine(data, ImageCache.CACHE_FOLDER) + Path.DirectorySeparatorChar, image.FilePath);
        Assert.EndsWith("banner.png", image.FilePath);
        Assert.Equal(PictureServer.Png, File.ReadAllBytes(image.FilePath));
        Assert.Equal(image.FilePath, game.Store.GetString(url, ""));

        // loaded: a third request gets the picture at once
        var third = Load(url);
        Assert.Same(image, Assert.Single(third.Loaded));
    }

    [Fact]
    public void ANewRunLoadsACachedPictureFromItsFileWithoutTheNetwork()
    {
        var url = server.Url("/banner.png");
        var first = Load(url);
        Assert.True(Settle(() => first.Loaded.Count == 1));
        ImageCache.Reset();   // as in the next run
        using var log = Log.Capture();
        var again = Load(url);
        Assert.Single(again.Loaded);
        Assert.Equal(1, server.Requests("/banner.png"));
        Assert.Contains($"[Utils] Loading texture from path: 'file://{first.Loaded[0].FilePath}'.", log.Messages);

        // a cached file that was damaged is not shown: the picture is fetched again
        File.WriteAllText(first.Loaded[0].FilePath, "<html>not a picture</html>");
        ImageCache.Reset();
        var refetched = Load(url);
        Assert.True(Settle(() => refetched.Loaded.Count == 1));
        Assert.Equal(2, server.Requests("/banner.png"));
        Assert.Equal(PictureServer.Png, refetched.Loaded[0].Bytes);

        // a cached file that went missing is fetched again
        File.Delete(refetched.Loaded[0].FilePath);
        ImageCache.Reset();
        var fetched = Load(url);
        Assert.True(Settle(() => fetched.Loaded.Count == 1));
        Assert.Equal(3, server.Requests("/banner.png"));
    }

    [Theory]
    [InlineData("/missing.png", "HTTP 404")]
    [InlineData("/big.png", "larger than")]
    [InlineData("/big-unsized.png", "larger than")]
    [InlineData("/big-chunked.png", "larger than")]
    [InlineData("/page.png", "text/html, not a picture")]
    [InlineData("/fake.png", "not a PNG, JPEG, GIF or WebP picture")]
    public void WhatIsNotAPictureFailsWithItsReasonAndIsNotKept(string path, string reason)
    {
        using var log = Log.Capture();
        var url = server.Url(path);
        var (loaded, failed) = Load(url);
        Assert.True(Settle(() => failed.Count == 1));
        Assert.Empty(loaded);
        Assert.Contains(reason, failed[0]);
        Assert.Contains(log.Errors, e => e.StartsWith($"[Utils] Error downloading image from: '{url}'. Error: ", StringComparison.Ordinal));
        Assert.Equal("", game.Store.GetString(url, ""));
        Assert.False(Directory.Exists(Path.Combine(data, ImageCache.CACHE_FOLDER)) && Directory.EnumerateFiles(Path.Combine(data, ImageCache.CACHE_FOLDER)).Any());

        // a failed address may be asked for again
        var retry = Load(url);
        Assert.True(Settle(() => retry.Failed.Count == 1));
        Assert.Equal(2, server.Requests(path));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x.png")]
    [InlineData("file:///etc/passwd")]
    public void OnlyWebAddressesAreFetched(string url)
    {
        var (_, failed) = Load(url);
        Assert.True(Settle(() => failed.Count == 1));
        Assert.Contains("only http and https", failed[0]);
    }

    [Fact]
    public void AnAddressThatIsAnotherPreferencesKeyNeitherReadsNorWipesIt()
    {
        var store = game.Store;
        store.SetString(Colorlace.Persistence.StoredKeys.LevelPacks.SAVE, "{\"packs\":[]}");
        var (loaded, failed) = Load(Colorlace.Persistence.StoredKeys.LevelPacks.SAVE);
        Assert.True(Settle(() => failed.Count == 1));
        Assert.Empty(loaded);
        Assert.Equal("{\"packs\":[]}", store.GetString(Colorlace.Persistence.StoredKeys.LevelPacks.SAVE));
    }

    [Fact]
    public void AServerThatDripsItsPictureIsGivenUpAtTheDeadline()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        var drip = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096], stop.Token);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: 100000\r\n\r\n"), stop.Token);
            await stream.WriteAsync(PictureServer.Png, stop.Token);
            // one byte every 50 ms: each read is quick, the whole never ends
            while (!stop.IsCancellationRequested)
            {
                await stream.WriteAsync(new byte[1], stop.Token);
                await Task.Delay(50, stop.Token);
            }
        }, stop.Token);
        var deadline = ImageCache.Deadline;
        ImageCache.Deadline = TimeSpan.FromSeconds(1);
        try
        {
            var started = DateTime.UtcNow;
            var (loaded, failed) = Load($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/drip.png");
            Assert.True(Settle(() => failed.Count == 1 || DateTime.UtcNow - started > TimeSpan.FromSeconds(20)));
            Assert.Empty(loaded);
            Assert.Contains("within 1 s", Assert.Single(failed));
        }
        finally
        {
            ImageCache.Deadline = deadline;
            stop.Cancel();
            listener.Stop();
        }
    }

    [Fact]
    public void AnEmptyAddressIsLoggedAndNothingHappens()
    {
        using var log = Log.Capture();
        var (loaded, failed) = Load("");
        game.Host.Step();
        Assert.Empty(loaded);
        Assert.Empty(failed);
        Assert.Contains("[Utils] Image url cannot be empty.", log.Messages);
    }

    [Theory]
    [InlineData("http://x.org/a/b/banner.png?v=1", "7banner.png")]
    [InlineData("http://x.org/%2E%2E%2F%2E%2E%2Fetc%2Fpasswd", "7etcpasswd")]
    [InlineData("http://x.org/..%5C..%5Cwin.ini", "7win.ini")]
    [InlineData("http://x.org/", "7")]
    public void CachedFileNamesStayInsideTheFolder(string url, string name)
    {
        var folder = Path.Combine(data, "cache");
        Assert.Equal(Path.Combine(folder, name), ImageCache.FilePathFor(folder, url, 7));
    }
}
