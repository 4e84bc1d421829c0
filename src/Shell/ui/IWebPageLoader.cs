/// <summary>
/// Loads one web address for the web view panel without following redirects: the answer's status and, for a
/// redirect, where it points. The desktop's loader is <see cref="HttpWebPageLoader"/>.
/// </summary>
public interface IWebPageLoader
{
    Task<WebPageAnswer> GetAsync(Uri url, CancellationToken cancel);
}

/// <summary>The status of one answer and its redirect target (absolute), if any.</summary>
public readonly record struct WebPageAnswer(int Status, Uri? Location);
