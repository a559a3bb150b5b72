using System.Collections.Concurrent;
using Knockdoll.Platform.Diagnostics;

namespace Knockdoll.Platform.Services;

/// <summary>A web GET whose completion is reported on the main thread: none when it succeeded, else the error text.</summary>
public interface IWebRequest
{
    void Get(string url, Action<string?> completed);
}

/// <summary>
/// Real GET requests: each runs on a worker thread with a time-out, and its result is handed to the caller in the
/// engine's input phase, so the game only ever hears of it on the main thread. Only absolute http and https
/// addresses are requested; anything else completes with an error at once (next frame).
/// </summary>
public sealed class HttpWebRequest : IWebRequest, IFrameSystem, IDisposable
{
    private readonly HttpClient client;
    private readonly ConcurrentQueue<(Action<string?> Completed, string? Error)> results = new();

    public HttpWebRequest(TimeSpan? timeout = null)
    {
        client = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(5) };
    }

    /// <summary>Requests started and not yet reported.</summary>
    public int Pending => pending;

    private int pending;

    /// <summary>Some request has finished and waits for the next frame to be reported.</summary>
    public bool HasResults => !results.IsEmpty;

    public static HttpWebRequest Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetService<IWebRequest>() is HttpWebRequest existing) return existing;
        var web = new HttpWebRequest();
        engine.SetService<IWebRequest>(web);
        engine.AddSystem(FramePhase.Input, web, -100);
        return web;
    }

    public void Get(string url, Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Interlocked.Increment(ref pending);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            results.Enqueue((completed, $"not a web address: '{url}'"));
            return;
        }
        _ = Task.Run(async () =>
        {
            string? error = null;
            try
            {
                using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) error = $"HTTP {(int)response.StatusCode}";
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
            {
                error = e.Message;
            }
            results.Enqueue((completed, error));
        });
    }

    public void Run(Engine engine)
    {
        while (results.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref pending);
            try
            {
                r.Completed(r.Error);
            }
            catch (Exception e) when (engine is { RethrowComponentErrors: false })
            {
                Log.Error($"web request completion: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public void Dispose() => client.Dispose();
}
