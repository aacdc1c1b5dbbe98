/*
 * Checks the SQLite grain storage under parallel writes, for ETag conflicts and for what survives
 * a reopen. The first storage instance takes 2000 writes from 200 tables, then one stale and one
 * good write side by side. It is disposed before a second instance opens the same file and
 * compares each table with the state objects still held in memory.
 */
using CrownTricks.Server.Hosting;
using CrownTricks.Server.Tables;
using Orleans.Storage;

namespace CrownTricks.Server.Tests;

public sealed class SqliteGrainStorageTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "crowntricks-store-" + Guid.NewGuid().ToString("N"));

    private string Database => Path.Combine(_folder, "tables.db");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task ManyTablesWritingAtOnceAreAllKeptAndAStaleWriteAloneIsRefused()
    {
        const int Tables = 200;
        const int Writes = 10;
        var ids = Enumerable.Range(0, Tables).Select(i => GrainId.Create("table", $"T{i:D3}")).ToArray();
        // One state object per table, changed only by that table's task, so the parallel loops
        // need no lock.
        var states = ids.Select(_ => new GrainState<TableState>(new TableState { Created = true })).ToArray();
        GrainState<TableState>? stale = null;
        using (var storage = new SqliteGrainStorage(Database))
        {
            // Every table writes its versions in order, all tables at once, so transactions carry many tables' writes.
            await Task.WhenAll(Enumerable.Range(0, Tables).Select(t => Task.Run(async () =>
            {
                for (int v = 1; v <= Writes; v++)
                {
                    states[t].State!.Version = v;
                    states[t].State!.Plays.Add($"C{v}");
                    await storage.WriteStateAsync("table", ids[t], states[t]);
                    if (t == 7 && v == 3)
                    {
                        // Takes the ETag after the third of ten writes. Seven more follow, so it
                        // is out of date when used below, and its Version of 99 would show if it
                        // were ever stored.
                        stale = new GrainState<TableState>(new TableState { Created = true, Version = 99 }) { ETag = states[t].ETag };
                    }
                }
            })));

            // An activation holding an old ETag may not overwrite the newer state, while a good write beside it lands.
            Task refused = storage.WriteStateAsync("table", ids[7], stale!);
            states[8].State!.Version = Writes + 1;
            Task kept = storage.WriteStateAsync("table", ids[8], states[8]);
            // Awaited only after both writes were issued, so the refusal and the good write are
            // pending together.
            await Assert.ThrowsAsync<InconsistentStateException>(() => refused);
            await kept;
        }

        // Read back after the file was closed, as a restarted server would.
        using var reopened = new SqliteGrainStorage(Database);
        for (int t = 0; t < Tables; t++)
        {
            var read = new GrainState<TableState>();
            await reopened.ReadStateAsync("table", ids[t], read);
            Assert.True(read.RecordExists);
            // Table 8 had one extra write and stands at 11; the others stand at 10, table 7
            // included, since its stale write was refused.
            Assert.Equal(t == 8 ? Writes + 1 : Writes, read.State!.Version);
            Assert.Equal(Enumerable.Range(1, Writes).Select(v => $"C{v}"), read.State!.Plays);
            Assert.Equal(states[t].ETag, read.ETag);
        }

        // An id never written reads as no record, yet still gives a usable state with Created
        // false.
        var missing = new GrainState<TableState>();
        await reopened.ReadStateAsync("table", GrainId.Create("table", "NONE00"), missing);
        Assert.False(missing.RecordExists);
        Assert.False(missing.State!.Created);
    }
}
