using System.Net;
using System.Text;
using BlockPuzzle.Online;
using Xunit;

namespace BlockPuzzle.Tests.Online;

/// <summary>What the server answers is outside input: the day's standing is shown from it as short printable lines, or as one offline line.</summary>
public sealed class DailyStandingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("standings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Answers every request with the body given for its path's start ("top" or "players"), or with the status.
    private sealed class Answers(Func<string, (HttpStatusCode Status, string Body)> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var (status, body) = answer(request.RequestUri!.AbsolutePath);
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    private LeaderboardClient Client(Func<string, (HttpStatusCode, string)> answer) =>
        new(folder, new Uri("http://127.0.0.1:9/"), "Ada", new Answers(answer));

    [Fact]
    public async Task Names_from_the_server_are_shown_as_one_short_printable_line_and_odd_numbers_are_not_shown_below_zero()
    {
        using var client = Client(_ => (HttpStatusCode.OK,
            "{\"day\":20261231,\"games\":3,\"lines\":[{\"rank\":1,\"player\":\"a\",\"name\":\"Eve\\u0007\\nline two\\u001b[2J and very much more\",\"score\":900}," +
            "null,{\"rank\":-4,\"player\":\"b\",\"name\":null,\"score\":-50}]}"));
        var standing = await DailyStandings.Fetch(client, 20261231);
        Assert.Equal(StandingState.Ready, standing.State);
        Assert.Equal(2, standing.Top.Count);
        var first = standing.Top[0];
        Assert.DoesNotContain(first.Name, char.IsControl);
        Assert.True(first.Name.Length <= DailyStandings.NAME_LENGTH, first.Name);
        Assert.EndsWith("…", first.Name);
        Assert.Equal(("?", 0, 0), (standing.Top[1].Name, standing.Top[1].Rank, standing.Top[1].Score));
        Assert.Null(standing.Own);   // no player registered from this data folder yet
        Assert.Equal(DailyStandings.NOT_RANKED, standing.Status);
    }

    [Fact]
    public async Task A_game_the_server_refused_is_named_in_the_status_line_with_its_reason_cut_short()
    {
        using var client = Client(path => path switch
        {
            "/v1/players" => (HttpStatusCode.Created, "{\"player\":\"0123456789abcdef0123456789abcdef\",\"name\":\"Ada\",\"token\":\"" + new string('t', 43) + "\"}"),
            "/v1/games" => (HttpStatusCode.UnprocessableEntity, "{\"error\":\"the final score is not the one the moves make, by a long way\\nsecond line\"}"),
            var p when p.EndsWith("/top", StringComparison.Ordinal) => (HttpStatusCode.OK, "{\"day\":20261231,\"games\":0,\"lines\":[]}"),
            _ => (HttpStatusCode.NotFound, "{\"error\":\"no such player\"}"),
        });
        client.Enqueue([1, 2, 3]);
        Assert.True(await client.DrainOnce());
        var standing = await DailyStandings.Fetch(client, 20261231);
        Assert.StartsWith(DailyStandings.REFUSED + "the final score", standing.Status);
        Assert.True(standing.Status.Length <= DailyStandings.STATUS_LENGTH, standing.Status);
        Assert.DoesNotContain('\n', standing.Status);
        Assert.Null(standing.Own);
    }

    [Theory]
    [InlineData(HttpStatusCode.InternalServerError, "{}")]
    [InlineData(HttpStatusCode.OK, "not json at all")]
    [InlineData(HttpStatusCode.OK, "{\"day\":\"twenty\"}")]
    [InlineData(HttpStatusCode.ServiceUnavailable, "<html>down</html>")]
    public async Task An_answer_that_cannot_be_read_is_one_offline_line(HttpStatusCode status, string body)
    {
        using var client = Client(_ => (status, body));
        var standing = await DailyStandings.Fetch(client, 20261231);
        Assert.Equal(StandingState.Offline, standing.State);
        Assert.Equal(DailyStandings.OFFLINE, standing.Status);
        Assert.Empty(standing.Top);
    }
}
