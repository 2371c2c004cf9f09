/*
 * Checks which addresses the program ends up with for its launch options, and that they behave
 * accordingly. Each test parses options, hands them to EmbeddedServices.Connect and reads the
 * result from the shared ApiConfigSO and InternetCheckSO, which Connect changes for the whole
 * process.
 */
using Vantor.App;
using Vantor.Engine;
using Vantor.Game.Online;

namespace Vantor.Game.Tests.Screens;

/// <summary>The services the program talks to: its own on loopback by default, others with --server, none offline.</summary>
public sealed class ProgramServicesTests : IDisposable
{
    private readonly TestEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Blocks until the answer arrives and gives the HTTP status, or -1 when the request fails, as
    /// with a refused connection. A timeout throws another exception and fails the test.
    /// </summary>
    private static int Status(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try { return (int)http.GetAsync(url).GetAwaiter().GetResult().StatusCode; }
        catch (HttpRequestException) { return -1; }
    }

    [Fact]
    public void ByDefaultTheServicesRunInTheProgramOnLoopbackUntilItQuits()
    {
        var services = EmbeddedServices.Connect(LaunchOptions.Parse(Array.Empty<string>()));
        try
        {
            Assert.False(services.Failed, services.Error);
            Assert.StartsWith("http://127.0.0.1:", services.BaseUrl);
            Assert.Equal(services.BaseUrl + "/api/check", ApiConfigSO.i.urlOnlineCheck);
            Assert.Equal(200, Status(ApiConfigSO.i.urlOnlineCheck));
            Assert.Equal(200, Status(InternetCheckSO.i.internet_check_url));
            Assert.True(Directory.Exists(Path.Combine(env.Dir, EmbeddedServices.DataFolder)));
        }
        finally { services.Stop(); }
        // Asked after the stop: the same address that answered 200 must now refuse.
        Assert.Equal(-1, Status(ApiConfigSO.i.urlOnlineCheck));
    }

    [Fact]
    public void ServerPointsEveryEndpointElsewhereAndOfflineAtNothing()
    {
        // The address ends in a slash, and the joined paths must not double it. Only the texts are
        // compared here.
        EmbeddedServices.Connect(LaunchOptions.Parse(new[] { "--server", "https://services.example.test:8443/vantor/" }));
        var a = ApiConfigSO.i;
        Assert.Equal("https://services.example.test:8443/vantor/api/check", a.urlOnlineCheck);
        Assert.Equal("https://services.example.test:8443/vantor/files/maps/", a.urlMapsBase);
        Assert.Equal("https://services.example.test:8443/vantor/net/check.json", InternetCheckSO.i.internet_check_url);

        EmbeddedServices.Connect(LaunchOptions.Parse(new[] { "--offline" }));
        Assert.DoesNotContain("://", a.urlOnlineCheck);
        Assert.False(InternetCheckSO.i.internet_check);
        HttpResult? r = null;
        var host = new GameObject("host").AddComponent<RoutineHost>();
        host.StartCoroutine(ServiceRequest.Get(a.urlOnlineCheck, x => r = x));
        // The callback must come even with no address to ask; a request that never reported back
        // would fail here.
        Assert.True(env.StepUntil(() => r is not null));
        Assert.False(r!.Ok);
    }
}
