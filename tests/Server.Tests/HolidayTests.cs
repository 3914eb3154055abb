/*
 * Posts dates to the jiari endpoint and compares its bare text reply, once against a small
 * rest-day file written here and once against the server's default one.
 */
using System.Net;

namespace Server.Tests;

public class HolidayTests
{
    [Fact]
    public async Task Jiari_AnswersFromTheDataFile_WeekendsAsTwo_AndRefusesABadDate()
    {
        var dir = Directory.CreateTempSubdirectory("gs_days_").FullName;
        var file = Path.Combine(dir, "days.txt");
        // 2026-10-01 is listed, 2026-10-10 is a worked Saturday, 2026-10-11 a plain Sunday, 2026-10-12 a Monday.
        File.WriteAllLines(file, ["# 国庆", "20261001", "20261010 0"]);
        await using var s = await TestServer.StartAsync(dir, o => o.RestDaysFile = file, ownsDirectory: true);

        async Task<(HttpStatusCode, string)> Ask(string d)
        {
            using var resp = await s.Http.PostAsync("jiari/", new FormUrlEncodedContent([new("d", d)]));
            return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
        }

        // A listed day answers 1 and a listed day followed by 0 answers 0, even on a Saturday.
        // Days not in the file follow the calendar: Sunday gives 2, Monday 0.
        foreach (var (day, answer) in new[] { ("20261001", "1"), ("20261010", "0"), ("20261011", "2"), ("20261012", "0") })
            Assert.Equal((HttpStatusCode.OK, answer), await Ask(day));
        // Dashes are not accepted, though the same day without them was answered above.
        Assert.Equal(HttpStatusCode.BadRequest, (await Ask("2026-10-01")).Item1);
    }

    [Fact]
    public async Task TheShippedRestDayFile_ReadsAndListsNewYearsDay()
    {
        await using var s = await TestServer.StartAsync();
        using var resp = await s.Http.PostAsync("jiari/", new FormUrlEncodedContent([new("d", "20260101")]));
        Assert.Equal("1", await resp.Content.ReadAsStringAsync());
    }
}
