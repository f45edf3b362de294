namespace Colorlace.Config;

/// <summary>
/// Where the game's remote services live. The address of the remote configuration endpoint comes from
/// the command line (<c>--remote-config URL</c>) or the environment variable
/// <see cref="UrlVariable"/>; without one the remote services are unavailable and the game runs on its
/// shipped configuration. The endpoint answers a GET with one JSON object mapping configuration ids to
/// JSON texts.
/// </summary>
public sealed record RemoteServicesOptions
{
    /// <summary>The remote configuration endpoint, or null when none is set.</summary>
    public string? RemoteConfigUrl { get; init; }

    /// <summary>Folder that keeps the activated remote values between runs; null keeps them in memory only.</summary>
    public string? DataFolder { get; init; }

    /// <summary>How long the dependency check waits for the endpoint to answer.</summary>
    public TimeSpan CheckTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Answers whether the network is reachable (the device's reachability with its override).</summary>
    public Func<bool>? IsNetworkReachable { get; init; }

    public static RemoteServicesOptions FromEnvironment(string? dataFolder = null) => new()
    {
        RemoteConfigUrl = NullIfBlank(Environment.GetEnvironmentVariable(RemoteServices.UrlVariable)),
        DataFolder = dataFolder,
    };

    public const string CommandLineOption = "--remote-config";

    /// <summary>
    /// The setup for a command line: <c>--remote-config URL</c> (or <c>--remote-config=URL</c>) wins over
    /// the environment variable. The option's words are left out of <paramref name="rest"/>.
    /// </summary>
    public static RemoteServicesOptions FromCommandLine(IReadOnlyList<string> args, string? dataFolder, out List<string> rest)
    {
        var options = FromEnvironment(dataFolder);
        rest = [];
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == CommandLineOption)
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{CommandLineOption} needs an address (http://host:port/path).");
                options = options with { RemoteConfigUrl = NullIfBlank(args[++i]) };
            }
            else if (arg.StartsWith(CommandLineOption + "=", StringComparison.Ordinal))
                options = options with { RemoteConfigUrl = NullIfBlank(arg[(CommandLineOption.Length + 1)..]) };
            else rest.Add(arg);
        }
        if (options.RemoteConfigUrl is { } url && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            throw new ArgumentException($"The remote configuration address must be an http or https address, not '{url}'.");
        return options;
    }

    internal static string? NullIfBlank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();
}

/// <summary>The process's remote services setup; the host configures it once before the first scene.</summary>
public static class RemoteServices
{
    public const string UrlVariable = "COLORLACE_REMOTE_CONFIG_URL";

    static readonly object Gate = new();
    static RemoteServicesOptions options = RemoteServicesOptions.FromEnvironment();
    static RemoteConfig? remoteConfig;

    public static RemoteServicesOptions Options
    {
        get { lock (Gate) return options; }
    }

    /// <summary>
    /// Sets where the remote services live and forgets everything learned under the previous setup:
    /// the dependency check runs again and the remote configuration is reopened from the new data folder.
    /// </summary>
    public static void Configure(RemoteServicesOptions newOptions)
    {
        ArgumentNullException.ThrowIfNull(newOptions);
        lock (Gate)
        {
            options = newOptions with { RemoteConfigUrl = RemoteServicesOptions.NullIfBlank(newOptions.RemoteConfigUrl) };
            remoteConfig = null;
        }
        FirebaseDependencies.Reset();
    }

    /// <summary>The remote configuration of this setup, opened on first use.</summary>
    public static RemoteConfig RemoteConfig
    {
        get
        {
            lock (Gate) return remoteConfig ??= new RemoteConfig(options);
        }
    }

    /// <summary>The largest answer taken from the endpoint; a larger one is a bad answer.</summary>
    public const int MAX_ANSWER_BYTES = 4 * 1024 * 1024;

    internal static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxAutomaticRedirections = 5,
    })
    {
        // Every request carries its own deadline.
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MAX_ANSWER_BYTES,
    };
}
