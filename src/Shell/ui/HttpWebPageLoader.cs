using System.Net;

/// <summary>Loads web pages with the base library's HTTP client: GET, no redirects followed, the body not kept, a time limit per request.</summary>
public sealed class HttpWebPageLoader : IWebPageLoader, IDisposable
{
    private readonly HttpClient _client;

    public HttpWebPageLoader(TimeSpan? timeout = null)
    {
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.All };
        _client = new HttpClient(handler) { Timeout = timeout ?? TimeSpan.FromSeconds(20) };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("PokerShell/1.0");
    }

    public async Task<WebPageAnswer> GetAsync(Uri url, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var location = response.Headers.Location;
        if (location != null && !location.IsAbsoluteUri) location = new Uri(url, location);
        return new WebPageAnswer((int)response.StatusCode, location);
    }

    public void Dispose() => _client.Dispose();
}
