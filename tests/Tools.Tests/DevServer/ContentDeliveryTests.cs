/*
 * Checks what the development server delivers under /download: bundle files with HTTP caching and
 * range behaviour, the server list with its addresses rewritten, and the refusal of paths that try
 * to leave the tree. Tests put files into the temporary delivery tree, start a server over it and
 * compare the replies with the bytes they wrote. The base class also plants two secret files
 * outside download/, whose text the path tests look for in the response.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Tools.Tests.DevServer;

public sealed class ContentDeliveryTests : DevServerTestBase
{
    /// <summary>
    /// The values are i * 7 modulo 256 and repeat only after 256 bytes, so a range served a few
    /// bytes off is noticed; byte 100, for example, is 700 - 512 = 188.
    /// </summary>
    private static readonly byte[] Bundle = [.. Enumerable.Range(0, 1000).Select(i => (byte)(i * 7))];

    [Fact]
    public async Task Files_are_served_with_their_length_an_entity_tag_and_byte_ranges()
    {
        Put("download/android/release/1.0.0/ui/bg.ab", Bundle);
        var server = Start();
        var url = server.Url("/download/android/release/1.0.0/ui/bg.ab");

        using var whole = await Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(1000, whole.Content.Headers.ContentLength);
        Assert.Equal(Bundle, await whole.Content.ReadAsByteArrayAsync());
        // The tag must be strong because If-Range, used further down, does not accept weak ones.
        var tag = whole.Headers.ETag;
        Assert.NotNull(tag);
        Assert.False(tag.IsWeak);

        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        again.Headers.IfNoneMatch.Add(tag);
        Assert.Equal(HttpStatusCode.NotModified, (await Http.SendAsync(again)).StatusCode);

        using var part = new HttpRequestMessage(HttpMethod.Get, url);
        // HTTP ranges include their last byte, so 100-199 is 100 bytes and matches the C# slice
        // 100..200, which leaves out its end.
        part.Headers.Range = new RangeHeaderValue(100, 199);
        using var partial = await Http.SendAsync(part);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal("bytes 100-199/1000", partial.Content.Headers.ContentRange!.ToString());
        Assert.Equal(Bundle[100..200], await partial.Content.ReadAsByteArrayAsync());

        // The rest of a download that stopped, as the updater resumes it, only while the file is the same.
        using var resume = new HttpRequestMessage(HttpMethod.Get, url);
        // A null end means "to the end of the file", here the last 100 bytes. If the tag did not
        // match, the whole file would come and the comparison would fail.
        resume.Headers.Range = new RangeHeaderValue(900, null);
        resume.Headers.IfRange = new RangeConditionHeaderValue(tag);
        using var rest = await Http.SendAsync(resume);
        Assert.Equal(Bundle[900..], await rest.Content.ReadAsByteArrayAsync());

        using var beyond = new HttpRequestMessage(HttpMethod.Get, url);
        // The file's last byte is number 999, so a range starting at 5000 cannot be met and gives
        // 416.
        beyond.Headers.Range = new RangeHeaderValue(5000, 6000);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await Http.SendAsync(beyond)).StatusCode);

        using var head = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        Assert.Equal(1000, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(server.Url("/download/android/release/1.0.0/missing.ab"))).StatusCode);
    }

    [Fact]
    public async Task The_server_list_names_this_servers_own_address_whatever_the_query()
    {
        var server = Start();
        var list = JsonNode.Parse(await Http.GetStringAsync(server.Url("/download/ipConfig/ipConfig.json?version=1767225600")))!.AsArray();
        Assert.Equal(2, list.Count);
        Assert.All(list, e => Assert.Equal(server.BaseUrl, (string?)e!["ip"]));
        Assert.Equal(["english", "chinese"], list.Select(e => (string?)e!["areaKey"]));
        Assert.True((bool)list[1]!["setHost"]!);

        // A list set by a test is served as it is.
        server.State.ServerList = [new JsonObject { ["areaKey"] = "english", ["ip"] = "http://127.0.0.1:9" }];
        Assert.Equal("[{\"areaKey\":\"english\",\"ip\":\"http://127.0.0.1:9\"}]", await Http.GetStringAsync(server.Url("/download/ipConfig/ipConfig.json")));
    }

    [Fact]
    public async Task Without_a_usable_list_in_the_content_the_list_is_this_server_alone()
    {
        // Overwrites the valid list from the base class, so the server has to make up a single
        // entry of its own.
        Put("download/ipConfig/ipConfig.json", "{ not json");
        var server = Start();
        var list = JsonNode.Parse(await Http.GetStringAsync(server.Url("/download/ipConfig/ipConfig.json")))!.AsArray();
        var only = Assert.Single(list)!;
        Assert.Equal(("english", server.BaseUrl), ((string?)only["areaKey"], (string?)only["ip"]));
    }

    /// <summary>
    /// The escapes stand for a dot (%2e), a slash (%2f), a backslash (%5c) and a NUL (%00). One
    /// secret file lies beside download/ and one a folder higher, so climbing one or two levels
    /// would both be caught.
    /// </summary>
    [Theory]
    [InlineData("/download/../secret.txt")]
    [InlineData("/download/../../secret.txt")]
    [InlineData("/download/%2e%2e/secret.txt")]
    [InlineData("/download/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/download/android/..%2f..%2f..%2fsecret.txt")]
    [InlineData("/download/android/%2e%2e%5c..%5csecret.txt")]
    [InlineData("/download/%2f..%2fsecret.txt")]
    [InlineData("/download//secret.txt")]
    [InlineData("/download/C:/Windows/win.ini")]
    [InlineData("/download/android/release/1.0.0/%00version.json")]
    [InlineData("/download/.")]
    [InlineData("/download/")]
    public void Hostile_paths_get_a_client_error_and_nothing_outside_the_tree(string target)
    {
        var server = Start();
        // HttpClient would fold the dot segments of the address before sending it, and the server
        // would never see these targets.
        var (status, response) = RawHttp.Get(server.Port, target);
        // Any 4xx will do, but a 5xx fails as well: a bad path must be refused, not crash the
        // handler.
        Assert.InRange(status, 400, 499);
        Assert.DoesNotContain("SECRET", response);
    }
}
