using System.Globalization;
using System.Net;
using Colorlace.Engine;
using Colorlace.Persistence;

namespace Colorlace.Framework;

/// <summary>A picture fetched from an address: its bytes and the cached file the renderer draws it from.</summary>
public sealed record RemoteImage(string Address, string FilePath, byte[] Bytes)
{
    /// <summary>The whole picture as a sprite shape (drawn centred in its rectangle).</summary>
    public SpriteShape Shape => SpriteShape.Image(FilePath);
}

/// <summary>
/// Pictures from the network (cross promotion banners), kept in the "imageCache" folder of the data folder.
/// One cache object per address for the whole run: a second request while the first is on its way waits for
/// the same download, and a loaded picture is handed out at once. The stored preference under the address
/// holds the path of its cached file. Downloads go through <see cref="HttpClient"/>, are refused past
/// <see cref="MAX_BYTES"/> or when they are not a PNG, JPEG, GIF or WebP picture, and land under a file name
/// made from the address that cannot leave the cache folder. A failed request can be made again.
/// </summary>
public sealed class ImageCache
{
    public const string CACHE_FOLDER = "imageCache";
    public const long MAX_BYTES = 4 * 1024 * 1024;
    const int MAX_NAME = 80;

    static readonly object Gate = new();
    static readonly Dictionary<string, ImageCache> Caches = new(StringComparer.Ordinal);

    /// <summary>The most a whole download may take, however slowly the server drips its bytes.</summary>
    public static TimeSpan Deadline { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The client every download goes through (tests may give their own).</summary>
    public static HttpClient Http { get; set; } = new() { Timeout = TimeSpan.FromSeconds(20) };

    readonly string address;
    readonly List<Action<RemoteImage>> successes = [];
    readonly List<Action<string>> errors = [];
    RemoteImage? image;
    bool loading;

    ImageCache(string address) => this.address = address;

    /// <summary>Downloads made so far (for tests).</summary>
    public static int Downloads { get; private set; }

    /// <summary>Forgets every cache object (a new run, tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Caches.Clear();
            Downloads = 0;
        }
    }

    public static void Load(string? address, Action<RemoteImage>? onSuccess, Action<string>? onError = null)
    {
        if (string.IsNullOrEmpty(address))
        {
            Log.Info("[Utils] Image url cannot be empty.");
            return;
        }
        // the address is also the preference key of its cached file: only a web address may be one, so no
        // address can read or overwrite another preference ("LevelPacks.Save")
        if (!IsWebAddress(address))
        {
            Log.Warning($"[Utils] Not a picture address: '{address}'; only http and https addresses are fetched.");
            onError?.Invoke("only http and https addresses are fetched");
            return;
        }
        ImageCache cache;
        lock (Gate)
        {
            if (!Caches.TryGetValue(address, out cache!)) Caches[address] = cache = new ImageCache(address);
        }
        cache.Request(onSuccess, onError);
    }

    void Request(Action<RemoteImage>? onSuccess, Action<string>? onError)
    {
        if (image != null)
        {
            onSuccess?.Invoke(image);
            return;
        }
        if (onSuccess != null) successes.Add(onSuccess);
        if (onError != null) errors.Add(onError);
        if (loading) return;
        loading = true;
        var cached = new StringPP(address, "").Value;
        if (!string.IsNullOrEmpty(cached) && LoadCached(cached)) return;
        Download();
    }

    bool LoadCached(string path)
    {
        Log.Info($"[Utils] Loading texture from path: 'file://{path}'.");
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (IsPicture(bytes) && bytes.Length <= MAX_BYTES)
            {
                Succeed(new RemoteImage(address, path, bytes));
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        // the cached copy is gone or damaged: fetch the picture again
        new StringPP(address, "").Value = "";
        return false;
    }

    void Download()
    {
        Log.Info($"[Utils] Downloading texture for url: '{address}'.");
        var post = MainThreadQueue.ForCurrentRuntime();
        var folder = CacheFolder();
        lock (Gate) Downloads++;
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            string? failure = null;
            try { bytes = await Fetch(address).ConfigureAwait(false); }
            catch (Exception e) { failure = e is OperationCanceledException ? $"the server did not send the picture within {Deadline.TotalSeconds:0} s" : e.Message; }
            Action done = () =>
            {
                if (bytes != null) Saved(bytes, folder);
                else Fail(failure ?? "no picture");
            };
            if (post != null) post(done);
            else done();
        });
    }

    static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    static async Task<byte[]> Fetch(string address)
    {
        var uri = new Uri(address);
        // the client's own timeout ends at the headers; this one covers the body too
        using var deadline = new CancellationTokenSource(Deadline);
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        var type = response.Content.Headers.ContentType?.MediaType ?? "";
        if (!type.StartsWith("image/", StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException($"the answer is {(type == "" ? "of no type" : type)}, not a picture");
        if (response.Content.Headers.ContentLength is > MAX_BYTES) throw new InvalidDataException($"the picture is larger than {MAX_BYTES} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[16384];
        int read;
        while ((read = await stream.ReadAsync(buffer, deadline.Token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > MAX_BYTES) throw new InvalidDataException($"the picture is larger than {MAX_BYTES} bytes");
            body.Write(buffer, 0, read);
        }
        var bytes = body.ToArray();
        if (!IsPicture(bytes)) throw new InvalidDataException("the answer is not a PNG, JPEG, GIF or WebP picture");
        return bytes;
    }

    void Saved(byte[] bytes, string? folder)
    {
        var path = "";
        if (folder != null)
        {
            try
            {
                Directory.CreateDirectory(folder);
                path = FilePathFor(folder, address, Random.Shared.Next(0, int.MaxValue));
                File.WriteAllBytes(path, bytes);
                Log.Info($"[Utils] Saving downloaded texture to cache for url: '{address}' at path: '{path}'.");
                new StringPP(address, "").Value = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Utils] The picture from '{address}' could not be cached: {e.Message}");
                path = "";
            }
        }
        Succeed(new RemoteImage(address, path, bytes));
    }

    void Succeed(RemoteImage picture)
    {
        image = picture;
        loading = false;
        var callbacks = successes.ToArray();
        successes.Clear();
        errors.Clear();
        foreach (var callback in callbacks) callback(picture);
    }

    void Fail(string reason)
    {
        Log.Error($"[Utils] Error downloading image from: '{address}'. Error: {reason}.");
        loading = false;
        var callbacks = errors.ToArray();
        successes.Clear();
        errors.Clear();
        foreach (var callback in callbacks) callback(reason);
    }

    /// <summary>The picture folder in the device's cache folder, or null when the device has none.</summary>
    static string? CacheFolder()
    {
        var data = Runtime.Current?.Services.Get<IDeviceServices>()?.CachePath;
        return string.IsNullOrEmpty(data) ? null : Path.Combine(data, CACHE_FOLDER);
    }

    /// <summary>
    /// A new cached file's path: the number, then the address's last path segment without its query, kept to
    /// letters, digits, dots, dashes and underscores, so that no address can name a file outside the folder.
    /// </summary>
    public static string FilePathFor(string folder, string address, int number)
    {
        var segment = "";
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri)) segment = WebUtility.UrlDecode(uri.Segments.Length > 0 ? uri.Segments[^1] : "");
        var name = new string(segment.Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_').ToArray()).TrimStart('.');
        if (name.Length > MAX_NAME) name = name[^MAX_NAME..];
        var path = Path.GetFullPath(Path.Combine(folder, number.ToString(CultureInfo.InvariantCulture) + name));
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        if (!path.StartsWith(root, StringComparison.Ordinal)) throw new IOException("the cached file would leave the cache folder");
        return path;
    }

    /// <summary>Whether the bytes start as a PNG, JPEG, GIF or WebP file does.</summary>
    public static bool IsPicture(byte[] bytes) =>
        bytes.Length >= 12 && (
            bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G' ||
            bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF ||
            bytes[0] == (byte)'G' && bytes[1] == (byte)'I' && bytes[2] == (byte)'F' ||
            bytes[0] == (byte)'R' && bytes[1] == (byte)'I' && bytes[2] == (byte)'F' && bytes[3] == (byte)'F' &&
            bytes[8] == (byte)'W' && bytes[9] == (byte)'E' && bytes[10] == (byte)'B' && bytes[11] == (byte)'P');
}
