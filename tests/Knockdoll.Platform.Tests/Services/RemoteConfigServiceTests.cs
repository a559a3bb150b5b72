using System.Net;
using Knockdoll.Platform.Services;

namespace Knockdoll.Platform.Tests.Services;

public sealed class RemoteConfigServiceTests
{
    private static readonly Uri address = new("https://config.example.test/knockdoll.json");

    private sealed class Answer(Func<CancellationToken, Task<HttpResponseMessage>> respond) : HttpMessageHandler
    {
        public int Requests { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            return respond(cancellationToken);
        }
    }

    private static Answer Body(HttpStatusCode status, string body) =>
        new(_ => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) }));

    [Fact]
    public async Task AFetchFromTheAddressRunsInTheBackgroundAndPublishesTheValues()
    {
        var handler = Body(HttpStatusCode.OK, """{ "rounds": "False", "ad_gc": 30 }""");
        var service = new RemoteConfigService(null, address, TimeSpan.FromSeconds(2), handler);
        service.Initialize();
        service.Initialize();
        await service.Fetch!;
        Assert.Equal(RemoteConfigStatus.Ready, service.Status);
        Assert.Equal("False", service.GetRemoteConfigValue("rounds", "True"));
        Assert.Equal("30", service.GetRemoteConfigValue("ad_gc", "25"));
        Assert.Equal("True", service.GetRemoteConfigValue("poses", "True"));
        Assert.Equal(1, handler.Requests);
    }

    public static TheoryData<string, Func<HttpMessageHandler>> Failures => new()
    {
        { "server error", () => Body(HttpStatusCode.InternalServerError, "{}") },
        { "not an object", () => Body(HttpStatusCode.OK, "[1, 2]") },
        { "not json", () => Body(HttpStatusCode.OK, "<html>") },
        { "too large", () => Body(HttpStatusCode.OK, "{\"a\":\"" + new string('x', RemoteConfigService.MAX_BODY_BYTES) + "\"}") },
        { "no answer in time", () => new Answer(async token => { await Task.Delay(TimeSpan.FromSeconds(30), token); return new HttpResponseMessage(HttpStatusCode.OK); }) },
        { "no connection", () => new Answer(_ => throw new HttpRequestException("connection refused")) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AFailedFetchIsReportedAndReadsAnswerTheirDefaults(string why, Func<HttpMessageHandler> handler)
    {
        var service = new RemoteConfigService(null, address, TimeSpan.FromMilliseconds(200), handler());
        service.Initialize();
        await service.Fetch!;
        Assert.True(service.Status == RemoteConfigStatus.Failed, why);
        Assert.Equal("True", service.GetRemoteConfigValue("rounds", "True"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://config.example.test/a.json")]
    public void OnlyWebAddressesAreFetched(string other)
    {
        Assert.Throws<ArgumentException>(() => new RemoteConfigService(null, new Uri(other), TimeSpan.FromSeconds(1)));
        var settings = new ServiceSettings { remoteConfigAddress = other }.Validated("test");
        Assert.Equal("", settings.remoteConfigAddress);
        Assert.Null(settings.RemoteConfigUri);
    }

    [Theory]
    [InlineData("5f1c0e3a9b7d42c68e0a1f2b3c4d5e6f", "5f1c0e3a9b7d42c68e0a1f2b3c4d5e6f")]
    [InlineData("5F1C0E3A9B7D42C68E0A1F2B3C4D5E6F", "")]
    [InlineData("5f1c0e3a", "")]
    [InlineData("", "")]
    public void TheApiKeyMustHaveItsShape(string key, string kept) =>
        Assert.Equal(kept, new ServiceSettings { userPropertyApiKey = key }.Validated("test").userPropertyApiKey);
}
