/*
 * Exercises the development server's client-facing endpoints (version answer, ping, remote
 * configuration, upload) and the control endpoints that override or inspect them. Each test starts
 * a server on a free loopback port over the temporary delivery tree, sends real HTTP requests, and
 * checks the reply and often the record kept in server.Requests. The base class already puts
 * android release 1.0.0 in the tree, so a test wanting another version must add its folder or set
 * an option.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using DevServer;

namespace Tools.Tests.DevServer;

public sealed class BackendTests : DevServerTestBase
{
    private static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Posts the JSON, fails the test on any status but 200, and returns the parsed body; tests
    /// that expect an error status therefore call Http directly.
    /// </summary>
    private static async Task<JsonNode> PostJson(string url, string json, string? cookie = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = Body(json) };
        // The shared client has its cookie handling off, so this header goes out as written and
        // can be compared with the recorded one.
        if (cookie != null) request.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var response = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    [Fact]
    public async Task The_version_answer_names_the_newest_version_served_and_its_address()
    {
        // Version 1.10.0 must win by number, since a text comparison would put 1.2.0 after it. The
        // name that is no version must be passed over, and 9.0.0 must not count because it lies in
        // the debug tree.
        foreach (var v in new[] { "1.2.0", "1.10.0", "not-a-version" }) Put($"download/android/release/{v}/version.json", "{}");
        Put("download/android/debug/9.0.0/version.json", "{}");
        var server = Start();

        var answer = await PostJson(server.Url("/resource/getClientVersion"), "{}", "sid=0;uid=0;platform=pc;");
        Assert.Equal("1.10.0", (string?)answer["data"]!["version"]);
        Assert.Equal(server.BaseUrl + "/download/android/release/1.10.0/", (string?)answer["data"]!["rsURL"]);

        var seen = Assert.Single(server.Requests.To("/resource/getClientVersion"));
        Assert.Equal(("POST", "sid=0;uid=0;platform=pc;", "{}"), (seen.Method, seen.Cookie, Encoding.UTF8.GetString(seen.Body)));
    }

    /// <summary>
    /// With no version set, the newest one in the debug tree is announced. The second case
    /// announces 2.0.0 although the tree has no such folder, so a configured version does not
    /// depend on the files present.
    /// </summary>
    [Theory]
    [InlineData(true, null, "9.0.0", "debug")]
    [InlineData(false, "2.0.0", "2.0.0", "release")]
    public async Task The_tree_and_the_version_announced_can_be_chosen(bool debug, string? version, string expected, string tree)
    {
        Put("download/android/debug/9.0.0/version.json", "{}");
        var server = Start(o => (o.DebugTree, o.Version) = (debug, version));
        var answer = await PostJson(server.Url("/resource/getClientVersion"), "{}");
        Assert.Equal(expected, (string?)answer["data"]!["version"]);
        Assert.Equal($"{server.BaseUrl}/download/android/{tree}/{expected}/", (string?)answer["data"]!["rsURL"]);
    }

    [Fact]
    public async Task Without_any_version_served_the_version_request_fails_clearly()
    {
        // The tree holds only android folders, so the ios channel has nothing to announce; the 503
        // text must name the folder that was searched.
        var server = Start(o => o.Channel = "ios");
        using var response = await Http.PostAsync(server.Url("/resource/getClientVersion"), Body("{}"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Contains("download/ios/release/", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_ping_records_what_the_client_sent()
    {
        var server = Start();
        // Two zero bytes are not JSON although the content type says so; the ping must still
        // succeed and the record must keep them unchanged.
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Url("/ping")) { Content = new ByteArrayContent([0, 0]) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        request.Headers.TryAddWithoutValidation("Cookie", "uid=5;");
        Assert.Equal(HttpStatusCode.OK, (await Http.SendAsync(request)).StatusCode);
        var seen = Assert.Single(server.Requests.All);
        Assert.Equal(("/ping", "uid=5;", "application/json"), (seen.Path, seen.Cookie, seen.ContentType));
        Assert.Equal(new byte[] { 0, 0 }, seen.Body);

        // The same records over the control endpoint, for tests in another process.
        var list = JsonNode.Parse(await Http.GetStringAsync(server.Url("/control/requests?path=/ping")))!.AsArray();
        // Bodies travel as Base64 here: two zero bytes are 16 bits, which give three "A"
        // characters and one "=" of padding.
        Assert.Equal("AAA=", (string?)Assert.Single(list)!["body"]);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await Http.GetAsync(server.Url("/ping"))).StatusCode);
    }

    [Fact]
    public async Task The_remote_configuration_is_empty_unless_given()
    {
        var file = Path.Combine(Root, "remote.json");
        File.WriteAllText(file, "{\"version\":\"1.0.3\",\"rsURL\":\"http://cdn.test/download/\"}");
        var plain = Start();
        Assert.Equal("{}", await Http.GetStringAsync(plain.Url("/remote-config")));

        // Going through Parse covers the path from the command-line option to the served answer.
        // This server is not started by the base class's Start, so the test must dispose of it
        // itself.
        var options = DevServerOptions.Parse(["--remote-config", file, "--content", Content, "--port", "0", "--quiet"], out var error)!;
        Assert.Null(error);
        await using var given = await DevServerHost.StartAsync(options);
        Assert.Equal("1.0.3", (string?)JsonNode.Parse(await Http.GetStringAsync(given.Url("/remote-config")))!["version"]);

        // A configuration put at run time replaces the one read from the file and is served back
        // character for character.
        using var put = await Http.PutAsync(given.Url("/control/remote-config"), Body("{\"ipConfig\":[]}"));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        Assert.Equal("{\"ipConfig\":[]}", await Http.GetStringAsync(given.Url("/remote-config")));
    }

    [Fact]
    public async Task A_test_can_give_any_version_answer_and_take_it_back()
    {
        var server = Start();
        // The replacement has no version field, yet it must come back unchanged: the server passes
        // the text on without completing it.
        using (var put = await Http.PutAsync(server.Url("/control/version-answer"), new StringContent("{\"data\":{\"rsURL\":\"http://x/\"}}")))
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        Assert.Equal("{\"data\":{\"rsURL\":\"http://x/\"}}", await (await Http.PostAsync(server.Url("/resource/getClientVersion"), Body("{}"))).Content.ReadAsStringAsync());

        // Deleting the override brings back the computed answer, which is 1.0.0 because the base
        // tree holds only that version.
        await Http.DeleteAsync(server.Url("/control/version-answer"));
        Assert.Equal("1.0.0", (string?)(await PostJson(server.Url("/resource/getClientVersion"), "{}"))["data"]!["version"]);
    }

    [Fact]
    public async Task Uploads_by_put_or_post_are_recorded_and_answered_with_their_length()
    {
        var server = Start();
        using var put = await Http.PutAsync(server.Url("/api/upload"), new ByteArrayContent([1, 2, 3]));
        Assert.Equal(3, (int)JsonNode.Parse(await put.Content.ReadAsStringAsync())!["data"]!["bytes"]!);
        using var post = await Http.PostAsync(server.Url("/api/upload"), new ByteArrayContent([4]));
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        // The records keep the order of arrival, so the three-byte PUT comes before the one-byte
        // POST.
        Assert.Equal([("PUT", 3), ("POST", 1)], server.Requests.To("/api/upload").Select(r => (r.Method, r.Body.Length)));
    }
}
