/*
 * Sends HTTP requests to a freshly started dev server and checks what its script endpoints answer:
 * echo, login, malformed JSON and bodies over the size limit. Most requests go through Post, which
 * returns the status with the parsed answer; tests that need another method, a bad body or chunked
 * transfer build the request themselves. A login lacking a field is answered with status 200 and a
 * non-zero code in the JSON, while unparsable and oversized bodies get HTTP 400 and 413.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Tools.Tests.DevServer;

public sealed class ScriptApiTests : DevServerTestBase
{
    /// <summary>
    /// An empty response gives a null Answer, because JsonNode.Parse would throw on empty text; a
    /// non-empty answer that is not JSON still throws and fails the test.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Answer)> Post(string url, string body, string? cookie = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // Skips header validation, so the value keeps its exact form, trailing semicolon included,
        // which the echo test compares character by character.
        if (cookie != null) request.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }

    [Fact]
    public async Task Echo_answers_the_body_and_the_cookie_it_came_with()
    {
        var server = Start();
        var (status, answer) = await Post(server.Url("/api/echo"), "{\"hello\":[1,2,\"三\"]}", "uid=5;sid=abc;");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(0, (int)answer!["code"]!);
        Assert.Equal("{\"hello\":[1,2,\"三\"]}", answer["data"]!.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        Assert.Equal("uid=5;sid=abc;", (string?)answer["cookie"]);
    }

    [Fact]
    public async Task Login_gives_a_stable_id_per_account_and_asks_for_both_fields()
    {
        var server = Start();
        var (_, first) = await Post(server.Url("/api/login"), "{\"account\":\"ann\",\"password\":\"pw\"}");
        var (_, second) = await Post(server.Url("/api/login"), "{\"account\":\"ann\",\"password\":\"other\"}");
        Assert.Equal(0, (int)first!["code"]!);
        Assert.Equal((long)first["data"]!["uid"]!, (long)second!["data"]!["uid"]!);
        // The passwords differ between the two logins, so the id depends on the account, while
        // each login gets a token of its own.
        Assert.NotEqual((string?)first["data"]!["token"], (string?)second["data"]!["token"]);

        var (status, missing) = await Post(server.Url("/api/login"), "{\"account\":\"ann\"}");
        Assert.Equal((HttpStatusCode.OK, 1), (status, (int)missing!["code"]!));
        Assert.DoesNotContain(LogLines, l => l.Contains("pw"));
    }

    [Theory]
    [InlineData("POST", "/api/echo", "not json")]
    [InlineData("POST", "/api/login", "{\"account\":")]
    [InlineData("POST", "/control/faults", "[1,2]")]
    [InlineData("PUT", "/control/server-list", "{\"not\":\"a list\"}")]
    [InlineData("PUT", "/control/remote-config", "{")]
    public async Task Bad_JSON_gets_400(string method, string path, string body)
    {
        var server = Start();
        using var request = new HttpRequestMessage(new HttpMethod(method), server.Url(path)) { Content = new StringContent(body) };
        using var response = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
    }

    [Fact]
    public async Task Bodies_over_the_limit_get_413_with_or_without_a_length()
    {
        var server = Start(o => o.MaxBodyBytes = 1024);
        // 3002 bytes with the quotes, against a limit of 1024, and valid JSON, so only the size
        // can be the reason for the refusal.
        var big = "\"" + new string('x', 3000) + "\"";
        // The body is left unread, so the connection ends after the answer, and the answer says so: a client
        // that sent its next request on it would see that one cut off.
        using (var answer = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Post, server.Url("/api/echo")) { Content = new StringContent(big) }))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
            Assert.True(answer.Headers.ConnectionClose);
        }


        // Chunked transfer announces no length, so the server can find the excess only while
        // reading. The limit applies to this path too.
        using var chunked = new HttpRequestMessage(HttpMethod.Post, server.Url("/ping"))
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big))),
        };
        chunked.Headers.TransferEncodingChunked = true;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Http.SendAsync(chunked)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Post(server.Url("/api/echo"), "{}")).Status);
    }
}
