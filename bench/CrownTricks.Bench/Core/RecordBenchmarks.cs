using BenchmarkDotNet.Attributes;
using CrownTricks.Core;
using CrownTricks.Core.Record;
using CrownTricks.Core.Simulation;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Bench.Core;

/// <summary>
/// What the match on record costs the table per card: the rules' check and step, the text form written to the
/// profile, and the profile's flush (one SQLite transaction in a temporary file) that makes it durable.
/// </summary>
[MemoryDiagnoser]
public class RecordBenchmarks
{
    private readonly TracedPlay[] _plays = MatchSimulator.Play(11, 1, trace: true).Trace.ToArray();
    private DealRecord _record = null!;
    private DealSetup _setup = null!;
    private string _dir = "";
    private SqliteKeyValueStore _store = null!;
    private int _flushes;

    [GlobalSetup]
    public void Setup()
    {
        MatchRecord m = MatchSimulator.Play(11, 1, trace: true);
        _setup = new DealSetup(11, m.Deal, m.Trump, TrumpNaming.UserChose, m.FirstLeader);
        _record = new DealRecord(_setup);
        foreach (TracedPlay p in _plays[..30])
        {
            _record.Play(p.Seat, p.Card);
        }

        _dir = Path.Combine(Path.GetTempPath(), "crowntricks-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_dir);
        _store = SqliteKeyValueStore.Open(Path.Combine(_dir, "profile.db"), new MemoryLog());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A whole deal's 52 cards played into a new record (checked, stepped, its entries written).</summary>
    [Benchmark]
    public int WholeDeal()
    {
        var record = new DealRecord(_setup);
        foreach (TracedPlay p in _plays)
        {
            record.Play(p.Seat, p.Card);
        }

        return record.State.MyTeamTricks;
    }

    /// <summary>The text form of a record 30 cards in, as the table writes it after each card.</summary>
    [Benchmark]
    public string ToText() => _record.ToText();

    /// <summary>Reading that text back, every card replayed and checked (the start's offer to resume).</summary>
    [Benchmark]
    public int ReadText() => DealRecord.TryReadText(_record.ToText(), out _)!.State.CardsPlayed;

    /// <summary>One card's save: the record's text and the turn set, and the flush to the SQLite file.</summary>
    [Benchmark]
    public void SaveAndFlush()
    {
        _store.SetInt("turn", ++_flushes & 3);
        _store.SetString(Game.Match.RecordKeeper.StoreKey, _record.ToText());
        _store.Flush();
    }

}
