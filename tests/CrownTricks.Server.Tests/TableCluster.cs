using CrownTricks.Online.Contracts;
using CrownTricks.Server.Hosting;
using CrownTricks.Server.Tables;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Serialization;
using Orleans.TestingHost;

namespace CrownTricks.Server.Tests;

/// <summary>A clock the tests move by hand: held seats and time-outs read it, nothing waits for real.</summary>
public sealed class ManualClock : TableClock
{
    private long _ticks = new DateTimeOffset(2027, 1, 2, 8, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset Now => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Three in-process silos with in-memory table storage and one hand-moved clock, shared by a test class.</summary>
public sealed class TableCluster : IAsyncLifetime
{
    public ManualClock Clock { get; } = new();

    public InProcessTestCluster Cluster { get; private set; } = null!;

    public IClusterClient Client => Cluster.Client;

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(3);
        builder.ConfigureSilo((_, silo) =>
        {
            silo.AddMemoryGrainStorage(TableSilo.StorageName);
            TableSilo.AddTableServices(silo.Services);
            silo.Services.AddSingleton<TableClock>(Clock);
            // The pulse runs only when a test asks for it, against the hand-moved clock.
            silo.Services.AddSingleton(new TableTimings { PulsePeriod = TimeSpan.FromHours(1) });
        });
        builder.ConfigureClient(client => client.Services.AddSerializer(s => s.AddContractsAsJson()));
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
    }

    public ITableGrain Table(string code) => Client.GetGrain<ITableGrain>(code);
}

/// <summary>A follower that keeps every view the table sent it, as a client's connection would receive them.</summary>
public sealed class SeenViews : ITableObserver
{
    private readonly List<TableView> _views = [];

    public IReadOnlyList<TableView> Views
    {
        get
        {
            lock (_views)
            {
                return [.. _views];
            }
        }
    }

    public Task TableChanged(TableView view)
    {
        lock (_views)
        {
            _views.Add(view);
        }

        return Task.CompletedTask;
    }

    /// <summary>Waits until a view satisfies <paramref name="done"/> (views arrive one way, a little after the reply).</summary>
    public async Task<TableView> WaitFor(Func<TableView, bool> done, int seconds = 10)
    {
        await Eventually.Until(() => Views.Any(done), TimeSpan.FromSeconds(seconds), "No view came that the test waited for.");
        return Views.Last(done);
    }
}

/// <summary>One person at a table: the seat's token, its follower, and a way to play its first legal card.</summary>
public sealed class Sitter
{
    public Sitter(TableCluster cluster, string code, string token, int seat)
    {
        Cluster = cluster;
        Code = code;
        Token = token;
        Seat = seat;
        Reference = cluster.Client.CreateObjectReference<ITableObserver>(Seen);
    }

    public TableCluster Cluster { get; }

    public string Code { get; }

    public string Token { get; }

    public int Seat { get; }

    public SeenViews Seen { get; } = new();

    public ITableObserver Reference { get; }

    public ITableGrain Table => Cluster.Table(Code);

    public Task<TableReply> Attach() => Table.Attach(Token, Reference);

    public async Task<TableView> Look() => (await Table.Look(Token)).View!;

    /// <summary>Acts once when the table waits for this seat (names Hearts, or plays the first legal card); true if it acted.</summary>
    public async Task<bool> ActIfDue()
    {
        TableView view = await Look();
        if (view.Phase == TablePhase.Trump && view.TrumpNamedBy == Seat)
        {
            Assert.True((await Table.ChooseTrump(Token, "Hearts")).Ok);
            return true;
        }

        if (view.Phase == TablePhase.Playing && view.Turn == Seat && view.Legal.Count > 0)
        {
            TableReply reply = await Table.Play(Token, view.Legal[0], view.Version);
            Assert.True(reply.Ok, reply.Message);
            return true;
        }

        return false;
    }
}
