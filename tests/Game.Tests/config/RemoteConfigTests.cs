using Colorlace.Config;

namespace Colorlace.Game.Tests.Config;

public sealed class RemoteConfigTests : IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("colorlace-remote-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    RemoteConfig Open(string? url) => new(new RemoteServicesOptions { RemoteConfigUrl = url, DataFolder = dataFolder });

    // a loopback answer gets as long as a loaded machine needs: only the slow server is meant to run out of time
    static readonly RemoteConfigSettings Eager = new() { MinimumFetchIntervalInMilliseconds = 0, FetchTimeoutInMilliseconds = 60_000 };

    [Fact]
    public async Task FetchedValuesAreActivatedAndKeptForTheNextRun()
    {
        using var server = new LoopbackServer("""{"EconomyConfig":"{\"startHints\":7}","AdsConfig":{"interval":30}}""");
        var remote = Open(server.Url);
        await remote.SetConfigSettingsAsync(Eager);

        Assert.Equal(ValueSource.StaticValue, remote.GetValue("EconomyConfig").Source);
        Assert.True(await remote.FetchAndActivateAsync());

        Assert.Equal(new ConfigValue("""{"startHints":7}""", ValueSource.RemoteValue), remote.GetValue("EconomyConfig"));
        Assert.Equal("""{"interval":30}""", remote.GetValue("AdsConfig").StringValue);

        // Nothing new: the same answer activates nothing.
        Assert.False(await remote.FetchAndActivateAsync());

        // Only a value the game applied is kept: a new run without a network sees it from the start.
        remote.Applied("EconomyConfig", """{"startHints":7}""");
        var nextRun = Open(null);
        Assert.Equal(ValueSource.RemoteValue, nextRun.GetValue("EconomyConfig").Source);
        Assert.Equal("""{"startHints":7}""", nextRun.GetValue("EconomyConfig").StringValue);
        Assert.Equal(ValueSource.StaticValue, nextRun.GetValue("AdsConfig").Source);
    }

    [Theory]
    [InlineData(500, "{}", "500")]
    [InlineData(200, "{not json", "not valid JSON")]
    [InlineData(200, "[1,2]", "not an object")]
    public async Task ABadAnswerFaultsTheFetchAndKeepsTheActiveValues(int status, string body, string expected)
    {
        using var server = new LoopbackServer("""{"RaterConfig":"{\"tries\":2}"}""");
        var remote = Open(server.Url);
        await remote.SetConfigSettingsAsync(Eager);
        await remote.FetchAndActivateAsync();

        server.Status = status;
        server.Body = body;
        var error = await Assert.ThrowsAsync<RemoteConfigFetchException>(remote.FetchAndActivateAsync);

        Assert.Contains(expected, error.Message);
        Assert.Equal("""{"tries":2}""", remote.GetValue("RaterConfig").StringValue);
    }

    [Fact]
    public async Task AnOversizedAnswerIsRefused()
    {
        using var server = new LoopbackServer("{\"A\":\"" + new string('x', RemoteServices.MAX_ANSWER_BYTES + 10) + "\"}");
        var remote = Open(server.Url);
        await remote.SetConfigSettingsAsync(Eager);
        await Assert.ThrowsAsync<RemoteConfigFetchException>(remote.FetchAndActivateAsync);
        Assert.Equal(ValueSource.StaticValue, remote.GetValue("A").Source);
    }

    [Fact]
    public async Task ASlowAnswerTimesOut()
    {
        using var server = new LoopbackServer("{}") { Delay = TimeSpan.FromMinutes(5) };
        var remote = Open(server.Url);
        await remote.SetConfigSettingsAsync(Eager with { FetchTimeoutInMilliseconds = 200 });

        var error = await Assert.ThrowsAsync<RemoteConfigFetchException>(remote.FetchAndActivateAsync);
        Assert.Contains("no answer within", error.Message);
    }

    [Fact]
    public async Task AFetchWithinTheMinimumIntervalDoesNotAskTheEndpoint()
    {
        using var server = new LoopbackServer("""{"A":"{}"}""");
        var remote = Open(server.Url);
        await remote.SetConfigSettingsAsync(Eager with { MinimumFetchIntervalInMilliseconds = 60_000 });

        await remote.FetchAndActivateAsync();
        server.Body = """{"A":"{\"x\":1}"}""";
        Assert.False(await remote.FetchAndActivateAsync());

        Assert.Equal(1, server.Requests);
        Assert.Equal("{}", remote.GetValue("A").StringValue);
    }

    [Fact]
    public async Task WithoutAnAddressAFetchFails()
    {
        var error = await Assert.ThrowsAsync<RemoteConfigFetchException>(Open(null).FetchAndActivateAsync);
        Assert.Contains("no remote configuration address", error.Message);
    }

    [Fact]
    public void ADamagedKeptFileIsIgnored()
    {
        File.WriteAllText(Path.Combine(dataFolder, RemoteConfig.StoreFileName), "{{{");
        Assert.Equal(ValueSource.StaticValue, Open(null).GetValue("A").Source);
    }
}

public class RemoteServicesOptionsTests
{
    [Theory]
    [InlineData(new[] { "--remote-config", "http://127.0.0.1:8080/rc", "--data-dir", "x" }, "http://127.0.0.1:8080/rc", new[] { "--data-dir", "x" })]
    [InlineData(new[] { "--remote-config=https://example.test/rc" }, "https://example.test/rc", new string[0])]
    [InlineData(new[] { "--offline" }, null, new[] { "--offline" })]
    public void TheAddressComesFromTheCommandLine(string[] args, string? expected, string[] rest)
    {
        var options = RemoteServicesOptions.FromCommandLine(args, "/data", out var left);
        if (Environment.GetEnvironmentVariable(RemoteServices.UrlVariable) == null || expected != null)
            Assert.Equal(expected, options.RemoteConfigUrl);
        Assert.Equal(rest, left);
        Assert.Equal("/data", options.DataFolder);
    }

    [Theory]
    [InlineData("--remote-config")]
    [InlineData("--remote-config=ftp://host/x")]
    [InlineData("--remote-config=not an address")]
    public void ABadAddressIsAClearError(string arg)
    {
        var error = Assert.Throws<ArgumentException>(() => RemoteServicesOptions.FromCommandLine([arg], null, out _));
        Assert.Contains("address", error.Message);
    }
}
