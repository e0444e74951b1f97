/*
 * Fixes the text of the client's general requests, their digest header and the reading of answers.
 * SendData.ToBody makes the body, RequestHeaders hashes it, and RequestResult turns a reply into
 * members or a failure. Most tests work on plain strings; the last sends a real request to a
 * scripted server, because there the status counts as well as the text. The headers need a seed in
 * the game data, so that test builds the game services first.
 */
using Dodgewing.Platform.Web;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Client;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Client;

public class ProtocolRecordTests
{
    private const string Uid = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void A_body_holds_all_ten_members_in_order_with_absent_fields_as_empty_texts()
    {
        // The fields left unset must still appear, as empty texts. The "+" in the check must stay
        // as it is, although the default encoder of System.Text.Json would write it as an escape.
        var seed = new SendData { mode = SendData.ModeSeed, uid = Uid, check = "c+/=", guestHash = "g", version = "1.0", versionCode = "7" };
        Assert.Equal(
            "{\"mode\":\"SEED\",\"uid\":\"" + Uid + "\",\"userNickname\":\"\",\"score\":\"\",\"coin\":\"\",\"totalScore\":\"\"," +
            "\"check\":\"c+/=\",\"guestHash\":\"g\",\"version\":\"1.0\",\"versionCode\":\"7\"}",
            seed.ToBody());
    }

    [Fact]
    public void A_report_document_keeps_its_line_breaks_escaped_inside_the_check_text()
    {
        var debug = new SendData { mode = SendData.ModeDebug, check = "{\n    \"a\": \"\\\"q\\\"\"\n}" };
        string body = debug.ToBody();
        // Each line break becomes a backslash and an "n", each quote gains a backslash, and each
        // backslash is doubled. The three characters \"q in the document therefore stand as \\\"q
        // in the body.
        Assert.Contains("\"check\":\"{\\n    \\\"a\\\": \\\"\\\\\\\"q\\\\\\\"\\\"\\n}\"", body);
        Assert.DoesNotContain('\n', body);
    }

    [Theory]
    // the two digests of one body, from message_cipher_vectors.py (shipped key, seed 5d41402abc4b2a76b9719d911017c592)
    [InlineData("85121284b211570f1d20c856fbe17127", "ce5ec94629f55040b3d927d87134636a")]
    public void The_header_digest_is_over_the_body_or_over_its_cipher_text(string bodyHash, string encipheredHash)
    {
        // The vectors belong to this exact body: changing a field, or the order in which ToBody
        // writes them, changes both digests.
        string body = new SendData
        {
            mode = SendData.ModeRank, uid = Uid, userNickname = "P12345678901234", score = "x", coin = "y", totalScore = "z",
            version = "1.0", versionCode = "1",
        }.ToBody();
        Assert.Equal(bodyHash, RequestHeaders.BodyHash(body));

        using var t = new TestWorld();
        // Building the services creates the GameDataManage instance whose seed is set below.
        t.LoadScene(s => GameServicesBuilder.Build(s));
        // Checked before the seed is set, as ForAsynchronous reads it from the game data at each
        // call.
        Assert.Throws<InvalidOperationException>(() => RequestHeaders.ForAsynchronous(body)); // no seed: no request
        GameDataManage.GetInstance()!.gameData.Seed = "5d41402abc4b2a76b9719d911017c592";
        IReadOnlyDictionary<string, string> headers = RequestHeaders.ForAsynchronous(body);
        Assert.Equal(new[] { "Content-Type", "xx-plane-hash" }, headers.Keys);
        Assert.Equal(("application/json", encipheredHash), (headers["Content-Type"], headers["xx-plane-hash"]));
    }

    /// <summary>
    /// An absent member and an explicit null both read as null, while an empty text stays empty.
    /// Unknown members are skipped however deep they go, and white space around the object is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("{}", null, null)]
    [InlineData("{\"errorMsg\":\"\"}", "", null)]
    [InlineData("{\"errorMsg\":null,\"seed\":\"s\"}", null, "s")]
    [InlineData("{\"seed\":\"OK\",\"unknown\":{\"deep\":[1,2,{\"x\":null}]},\"more\":5}", null, "OK")]
    [InlineData("  {\"errorMsg\":\"corruptedUser\"}\n", "corruptedUser", null)]
    public void Answers_read_absent_members_as_absent_and_ignore_unknown_ones(string text, string? errorMsg, string? seed)
    {
        Assert.True(RequestResult.TryRead(text, out RequestResult? result, out _));
        Assert.Equal((errorMsg, seed), (result!.errorMsg, result.seed));
        Assert.Null(result.myRank);
        Assert.Null(result.rankData);
    }

    [Fact]
    public void Board_rows_are_read_in_the_order_sent()
    {
        const string text = "{\"myRank\":\"7\",\"rankData\":[{\"rank\":\"2\",\"userNickname\":\"b\",\"score\":\"1,234.50\"}," +
                            "{\"rank\":\"1\",\"userNickname\":\"\",\"score\":\"9.00\"},{\"rank\":\"3\"}]}";
        RequestResult result = RequestResult.Read(text);
        Assert.Equal("7", result.myRank);
        // The rows arrive as 2, 1, 3 and stay so: reading does not sort by rank. The third row has
        // no nickname and gives null, unlike the empty one before it.
        Assert.Equal(new[] { "2", "1", "3" }, result.rankData!.Select(r => r.rank));
        Assert.Equal(new[] { "b", "", null }, result.rankData!.Select(r => r.userNickname));
    }

    /// <summary>
    /// The rows go from no text at all, through text that is no JSON object or is cut short or
    /// followed by more, to objects whose known members have the wrong type. A single bad board row
    /// fails the whole answer.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("[{\"seed\":\"s\"}]")]
    [InlineData("\"OK\"")]
    [InlineData("{\"seed\":\"s\"")]
    [InlineData("{\"seed\":\"s\"} trailing")]
    [InlineData("{\"seed\":5}")]
    [InlineData("{\"seed\":true}")]
    [InlineData("{\"errorMsg\":[\"x\"]}")]
    [InlineData("{\"rankData\":{\"rank\":\"1\"}}")]
    [InlineData("{\"rankData\":[null]}")]
    [InlineData("{\"rankData\":[\"1\"]}")]
    [InlineData("{\"rankData\":[{\"rank\":1}]}")]
    public void Texts_that_are_not_answers_are_failures_not_empty_replies(string? text)
    {
        Assert.False(RequestResult.TryRead(text, out RequestResult? result, out string failure));
        Assert.Null(result);
        Assert.NotEmpty(failure);
        // Read refuses the same texts as TryRead, but by throwing.
        Assert.Throws<WebRequestException>(() => RequestResult.Read(text));
    }

    [Fact]
    public void A_failure_names_the_fault_without_the_answer_text()
    {
        // The good seed stands before the faulty member, so a message that quoted the text read so
        // far would show it.
        Assert.False(RequestResult.TryRead("{\"seed\":\"secret-seed\",\"errorMsg\":7}", out _, out string failure));
        Assert.DoesNotContain("secret-seed", failure);
    }

    [Theory]
    [InlineData(200, "{\"myRank\":\"3\",\"rankData\":[]}", true)]
    // the game server's answers to traffic it does not take: each a failed exchange, never a refusal to act on
    [InlineData(429, "{\"errorMsg\":\"too many requests\"}", false)]
    [InlineData(400, "{\"errorMsg\":\"malformed JSON\"}", false)]
    [InlineData(413, "{\"errorMsg\":\"the body is over 65536 bytes\"}", false)]
    [InlineData(500, "", false)]
    [InlineData(200, "", false)]
    [InlineData(200, "<html></html>", false)]
    public void An_asynchronous_answer_is_read_only_from_a_successful_json_reply(int status, string body, bool isAnswer)
    {
        using var server = new ScriptedServer(_ => (status, body));
        using var t = new TestWorld(settings: ShippedSettings.WithServer(server.Url, null));
        WebRequest request = t.World.Services.Web.Post(server.Url, "{}"u8.ToArray(),
            new Dictionary<string, string> { ["Content-Type"] = "application/json" }, t.World.MainThread);
        // Bounded by the clock, not by a count of frames: a loaded machine may take seconds to answer on loopback.
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone && deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            // The completion is queued for the world's main thread, so the request is done only
            // once a step has run that queue.
            t.Step();
            if (!request.IsDone) Thread.Sleep(2);
        }
        Assert.True(request.IsDone, "no answer within 30 s");

        // The 429 and 400 rows carry well-formed answers and still fail: the status is judged as
        // well as the text. A 200 fails too when its body is empty or no JSON.
        Assert.Equal(isAnswer, RequestResult.TryRead(request, out RequestResult? result, out string failure));
        if (isAnswer) Assert.Equal("3", result!.myRank);
        else Assert.NotEmpty(failure);
    }
}
