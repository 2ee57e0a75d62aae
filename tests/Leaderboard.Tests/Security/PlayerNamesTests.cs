/*
 * Posts names to the registration route and checks that a bad one is refused and an untidy one is
 * cleaned.
 */
using System.Net;
using System.Net.Http.Json;
using Leaderboard.Tests.Support;

namespace Leaderboard.Tests.Security;

/// <summary>Registration applies the display-name rule (its cases are tested beside the rule, in the game's tests).</summary>
public sealed class PlayerNamesTests
{
    [Fact]
    public async Task Registration_refuses_a_bad_name_with_422_and_stores_the_normalised_one()
    {
        using var host = new LeaderboardHost();
        // The name hides a zero-width space, so it looks like plain "Ada".
        var bad = await host.CreateClient().PostAsJsonAsync("/v1/players", new { name = "Ad\u200Ba" });
        Assert.Equal(HttpStatusCode.UnprocessableEntity, bad.StatusCode);
        var notJson = await host.CreateClient().PostAsync("/v1/players", new StringContent("{name:"));
        Assert.Equal(HttpStatusCode.BadRequest, notJson.StatusCode);
        // Full-width letters between spaces must come back as three plain letters.
        var ada = await host.Register("  Ａｄａ ");
        Assert.Equal("Ada", ada.Name);
        Assert.Equal(43, ada.Token.Length);
    }
}
