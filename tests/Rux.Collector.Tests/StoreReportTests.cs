/*
 * Checks that the playtest report comes out the same from the bots' own event files as from the
 * collector's store after those events were uploaded. SendBots simulates players into a folder and
 * uploads their outboxes to a running collector, which it disposes before it returns, so the store
 * is reported on with the collector stopped. The test then builds both reports and compares them
 * table by table through Text.
 */
using System.Globalization;
using Rux.Analytics;

namespace Rux.Collector.Tests;

[Collection(nameof(PlayDataTests))]
public sealed class StoreReportTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rux-store-report-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Bots_sent_through_the_collector_give_the_same_report_from_the_store_as_from_their_files()
    {
        var bots = Path.Combine(_folder, "bots");
        var store = Path.Combine(_folder, "store");
        await SendBots(bots, store, players: 60, seed: 5, again: true);

        var files = PlaytestReport.Run(PlaytestReport.EventFiles([bots]));
        var stored = PlaytestReport.RunStore(store);
        // Two empty reports would also be equal, so the run must first prove that it produced a
        // fair number of events.
        Assert.True(files.Events > 500);
        Assert.Equal(files.Events, stored.Events);
        foreach (var (a, b) in new[] { (files.Funnel, stored.Funnel), (files.Times, stored.Times), (files.Help, stored.Help), (files.Economy, stored.Economy), (files.Adverts, stored.Adverts), (files.Stalls, stored.Stalls), (files.Builds, stored.Builds) })
        {
            Assert.Equal(Text(a), Text(b));
        }
    }

    /// <summary>Bots over five made-up levels (one only skippable), sent through their outboxes into a store.</summary>
    internal static async Task SendBots(string bots, string store, int players, int seed, bool again = false)
    {
        LevelTrial[] levels =
        [
            new(1, true, 1.5, 1, 0, 0, 1.0),
            new(2, false, 0, 3, 1, 0, 2.0),
            new(3, true, 2.0, 2, 0, 0, 1.5),
            new(4, true, 6.0, 5, 1, 1, 3.0),
            new(5, true, 2.5, 2, 0, 1, null),
        ];
        await using var collector = await Collector.Start(store);
        new PlaytestSimulation(levels, [1, 3], initialKeys: 20, seed: seed).Run(players, bots, collector.Client.BaseAddress);
        // Nothing may be left waiting in an outbox, or the store would hold fewer events than the
        // files.
        Assert.Equal(0, (await PlaytestSimulation.Upload(bots, collector.Client.BaseAddress!, parallel: 8)).Waiting);
        if (again)
        {
            // Sent again (a game that never heard back): the store keeps each batch once.
            Assert.Equal(0, (await PlaytestSimulation.Upload(bots, collector.Client.BaseAddress!)).Sent);
        }
    }

    /// <summary>
    /// Doubles keep at most six decimals, so sums added in a different order still match: 0.1 + 0.2
    /// and 0.3 both print 0.3.
    /// </summary>
    internal static string Text(ReportTable table) =>
        string.Join(" | ", table.Columns) + "\n" + string.Join("\n", table.Rows.Select(r => string.Join(" | ", r.Select(c => c switch
        {
            double d => d.ToString("0.######", CultureInfo.InvariantCulture),
            null => "null",
            _ => Convert.ToString(c, CultureInfo.InvariantCulture),
        }))));
}
