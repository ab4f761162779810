using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Rux.Analytics.Store;
using Rux.Services;

namespace Rux.Collector.Tests;

/// <summary>The collector in this process on a free loopback port, with its own store folder.</summary>
internal sealed class Collector : IAsyncDisposable
{
    private readonly WebApplication _app;

    private Collector(WebApplication app, string store)
    {
        _app = app;
        Store = store;
        Client = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
    }

    public string Store { get; }

    public HttpClient Client { get; }

    public static async Task<Collector> Start(string store, string[]? extra = null)
    {
        var app = CollectorApp.Build(["--urls", "http://127.0.0.1:0", "--store", store, .. extra ?? []]);
        await app.StartAsync();
        return new Collector(app, store);
    }

    public Task<HttpResponseMessage> Send(string install, string sequence, byte[] body, bool gzip = true, string? encoding = null)
    {
        var content = new ByteArrayContent(gzip ? UploadProtocol.Gzip(body) : body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
        if ((encoding ?? (gzip ? "gzip" : null)) is { } e)
        {
            content.Headers.ContentEncoding.Add(e);
        }

        var request = new HttpRequestMessage(HttpMethod.Post, UploadProtocol.EventsPath) { Content = content };
        request.Headers.TryAddWithoutValidation(UploadProtocol.InstallHeader, install);
        request.Headers.TryAddWithoutValidation(UploadProtocol.SequenceHeader, sequence);
        return Client.SendAsync(request);
    }

    public Task<HttpResponseMessage> Send(string install, long sequence, params string[] lines) =>
        Send(install, sequence.ToString(System.Globalization.CultureInfo.InvariantCulture), Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"));

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
