using System.Net;
using System.Text;
using System.Text.Json;
using Rux.Services;

namespace Rux.Collector.Tests;

public sealed class CollectorTests : IDisposable
{
    private const string Good = """{"time":"2027-01-04T10:00:12.0000000Z","install_id":"a","session_id":"s","version":"0.1.0","locale":"en","event":"level_start_3","params":{"level":"3"}}""";

    private readonly string _folder = Directory.CreateTempSubdirectory("rux-collector-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string StoreFolder => Path.Combine(_folder, "store");

    [Fact]
    public async Task A_batch_is_checked_line_by_line_and_stored_once_however_often_it_is_sent()
    {
        await using (var collector = await Collector.Start(StoreFolder))
        {
            var hint = Good.Replace("level_start_3", "hint_bought_3", StringComparison.Ordinal).Replace("""{"level":"3"}""", """{"level":"3","price":"20"}""", StringComparison.Ordinal);
            var noPrice = Good.Replace("level_start_3", "hint_bought_3", StringComparison.Ordinal);
            var lines = new[] { Good, hint, "not json", noPrice, Good.Replace("level_start_3", "level_teleport_3", StringComparison.Ordinal) };

            var first = await collector.Send("a", 0, lines);
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            using (var answer = JsonDocument.Parse(await first.Content.ReadAsStringAsync()))
            {
                Assert.Equal(2, answer.RootElement.GetProperty("accepted").GetInt32());
                Assert.Equal(3, answer.RootElement.GetProperty("refused").GetInt32());
                Assert.False(answer.RootElement.GetProperty("duplicate").GetBoolean());
                Assert.Equal(1, answer.RootElement.GetProperty("problems").GetProperty("unknown event").GetInt32());
            }

            var again = await collector.Send("a", 0, lines);
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            Assert.Contains("\"duplicate\":true", await again.Content.ReadAsStringAsync(), StringComparison.Ordinal);

            // The same sequence from another install is another batch.
            Assert.Equal(HttpStatusCode.OK, (await collector.Send("b", 0, Good)).StatusCode);
        }

        // Stopping writes out what was staged; a reopened store still knows the batch.
        Assert.Equal(3, StoreTests.Count(StoreFolder));
        await using (var collector = await Collector.Start(StoreFolder))
        {
            Assert.Contains("\"duplicate\":true", await (await collector.Send("a", 0, Good)).Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        Assert.Equal(3, StoreTests.Count(StoreFolder));
    }

    public static TheoryData<string, string, string, HttpStatusCode> Hostile => new()
    {
        { "no install id", "", "0", HttpStatusCode.BadRequest },
        { "install id with a blank", "a b", "0", HttpStatusCode.BadRequest },
        { "install id too long", new string('a', 129), "0", HttpStatusCode.BadRequest },
        { "negative sequence", "a", "-1", HttpStatusCode.BadRequest },
        { "sequence not a number", "a", "one", HttpStatusCode.BadRequest },
        { "gzip header, plain body", "a", "plain-as-gzip", HttpStatusCode.BadRequest },
        { "unknown encoding", "a", "br", HttpStatusCode.UnsupportedMediaType },
        { "empty batch", "a", "empty", HttpStatusCode.BadRequest },
        { "body over the cap", "a", "huge", HttpStatusCode.RequestEntityTooLarge },
        { "gzip bomb", "a", "bomb", HttpStatusCode.RequestEntityTooLarge },
        { "a million tiny lines", "a", "tiny-lines", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_request_gets_its_status_and_nothing_is_stored(string why, string install, string kind, HttpStatusCode expected)
    {
        await using (var collector = await Collector.Start(StoreFolder))
        {
            var sequence = kind is "0" or "-1" or "one" ? kind : "0";
            var response = kind switch
            {
                "plain-as-gzip" => await collector.Send(install, sequence, Encoding.UTF8.GetBytes(Good), gzip: false, encoding: "gzip"),
                "br" => await collector.Send(install, sequence, Encoding.UTF8.GetBytes(Good), gzip: false, encoding: "br"),
                "empty" => await collector.Send(install, sequence, Encoding.UTF8.GetBytes("\n \n")),
                "huge" => await collector.Send(install, sequence, RandomBytes(UploadProtocol.MaxSentBytes + 1), gzip: false),
                "bomb" => await collector.Send(install, sequence, new byte[64 * 1024 * 1024]),
                "tiny-lines" => await collector.Send(install, sequence, Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("1\n", 1_000_000)))),
                _ => await collector.Send(install, sequence, Encoding.UTF8.GetBytes(Good + "\n")),
            };

            Assert.True(expected == response.StatusCode, $"{why}: {response.StatusCode}");
            Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        Assert.Equal(0, StoreTests.Count(StoreFolder));
    }

    [Fact]
    public async Task Lines_of_the_wrong_kind_are_refused_and_their_neighbours_kept()
    {
        var lines = new[]
        {
            Good.Replace("\"time\":\"2027-01-04T10:00:12.0000000Z\"", "\"time\":12", StringComparison.Ordinal),
            Good.Replace("\"install_id\":\"a\"", "\"install_id\":7", StringComparison.Ordinal),
            Good.Replace("\"level\":\"3\"", "\"level\":\"3\\u0000\"", StringComparison.Ordinal),
            "[1,2,3]",
            "{\"time\":\"2027-01-04T10:00:12Z\",\"event\":\"level_end_2\",\"params\":{},\"x\":\"\0\"}",
            Good,
        };
        await using (var collector = await Collector.Start(StoreFolder))
        {
            var body = Encoding.UTF8.GetBytes(string.Join("\n", lines)).Concat((byte[])[(byte)'\n', 0xC3, 0x28, (byte)'\n']).ToArray();
            var response = await collector.Send("a", "0", body);
            var text = await response.Content.ReadAsStringAsync();
            Assert.Contains("\"accepted\":1,\"refused\":6", text, StringComparison.Ordinal);
        }

        Assert.Equal(1, StoreTests.Count(StoreFolder));
    }

    [Fact]
    public async Task One_install_past_its_rate_is_told_to_wait_and_others_are_not()
    {
        await using var collector = await Collector.Start(StoreFolder, ["--batches-per-second", "2"]);

        // All at once, so a slow machine cannot let the bucket refill between them.
        var statuses = (await Task.WhenAll(Enumerable.Range(0, 20).Select(i => collector.Send("noisy", i, Good)))).Select(r => r.StatusCode).ToList();
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Contains(HttpStatusCode.OK, statuses);
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, s.ToString()));
        Assert.Equal(HttpStatusCode.OK, (await collector.Send("quiet", 0, Good)).StatusCode);
    }

    [Fact]
    public async Task Remote_values_carry_an_etag_and_an_unchanged_file_answers_304()
    {
        var values = Path.Combine(_folder, "remote.json");
        await File.WriteAllTextAsync(values, "{ \"show_ad_at_levels\": [3, 8, 20], // comment\n \"greeting\": \"hi\", }");
        await using var collector = await Collector.Start(StoreFolder, ["--remote-values", values]);

        var first = await collector.Client.GetAsync(UploadProtocol.RemoteValuesPath);
        Assert.Equal("""{"greeting":"hi","show_ad_at_levels":"3,8,20"}""", await first.Content.ReadAsStringAsync());
        var tag = first.Headers.ETag!;

        using var conditional = new HttpRequestMessage(HttpMethod.Get, UploadProtocol.RemoteValuesPath);
        conditional.Headers.IfNoneMatch.Add(tag);
        Assert.Equal(HttpStatusCode.NotModified, (await collector.Client.SendAsync(conditional)).StatusCode);

        // A broken edit keeps the last good values; a good one changes the tag.
        await File.WriteAllTextAsync(values, "{ broken");
        Assert.Equal(tag, (await collector.Client.GetAsync(UploadProtocol.RemoteValuesPath)).Headers.ETag);
        await File.WriteAllTextAsync(values, """{ "show_ad_at_levels": [4] }""");
        var changed = await collector.Client.GetAsync(UploadProtocol.RemoteValuesPath);
        Assert.NotEqual(tag, changed.Headers.ETag);
        Assert.Equal("""{"show_ad_at_levels":"4"}""", await changed.Content.ReadAsStringAsync());

        Assert.Equal(HttpStatusCode.OK, (await collector.Client.GetAsync(UploadProtocol.HealthPath)).StatusCode);
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(1).NextBytes(bytes);
        return bytes;
    }
}
