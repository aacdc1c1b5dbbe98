using CrownTricks.Core;
using CrownTricks.Core.Record;
using CrownTricks.Game.Match;
using CrownTricks.Online.Contracts;

namespace CrownTricks.Game.Tests.Online;

/// <summary>
/// A table server in miniature for the game's side: one deal on Core's table of record, this client at one seat, the
/// other three seats played at once by the card-choice rules, each change pushed as the real server pushes it.
/// </summary>
internal sealed class FakeTableServer : IOnlineTables
{
    private readonly CardCode[] _deal = new CardCode[Deck.Size];
    private readonly int _mySeat;
    private readonly int _namer;
    private readonly CardType _othersTrump;
    private readonly Lock _gate = new();
    private DealRecord? _record;
    private int _version = 1;
    private bool _lobby;
    private int _shown = int.MaxValue;

    /// <param name="namer">The seat that names trump: this client's seat opens the trump panel, any other names <paramref name="othersTrump"/>.</param>
    /// <param name="lobby">True: the table waits for <see cref="Create"/> and <see cref="Start"/> before it deals.</param>
    public FakeTableServer(int dealNumber, int mySeat, int namer, CardType othersTrump = CardType.Clubs, bool lobby = false)
    {
        DealSetup.Deal(dealNumber, _deal);
        _mySeat = mySeat;
        _namer = namer;
        _othersTrump = othersTrump;
        _lobby = lobby;
        if (!lobby && namer != mySeat)
        {
            Begin(othersTrump);
        }
    }

    public event Action<TableView>? TableChanged;

    /// <summary>
    /// A table this client only watches (<paramref name="mySeat"/> 0 in the constructor): every seat is a computer,
    /// and the views show the cards played one step at a time, as <see cref="ShowMore"/> lets them come.
    /// </summary>
    /// <param name="alreadyPlayed">How many cards were played before the watcher came.</param>
    public static FakeTableServer Watched(int dealNumber, int namer, int alreadyPlayed = 0) =>
        new(dealNumber, 0, namer) { _shown = alreadyPlayed };

    /// <summary>What this client sent that would change the table (cards, trump, hand-overs).</summary>
    public int Sent { get; private set; }

    /// <summary>For a watched table: lets one more card come and pushes the view; false once all have come.</summary>
    public bool ShowMore()
    {
        lock (_gate)
        {
            if (_shown >= Deck.Size)
            {
                return false;
            }

            _shown++;
            _version++;
        }

        _ = Pushed();
        return true;
    }

    public List<string> Refusals { get; } = [];

    public DealState State => _record?.State ?? default;

    public IReadOnlyList<string> PlayedCards
    {
        get
        {
            lock (_gate)
            {
                return _record is null ? [] : [.. _record.Plays.ToArray().Select(c => c.Name)];
            }
        }
    }

    public TableView View()
    {
        lock (_gate)
        {
            var seats = Enumerable.Range(1, 4).Select(s => new SeatInfo(s, s == _mySeat ? SeatKind.Person : SeatKind.Computer, s == _mySeat ? "Me" : $"Computer {s}", false, s == _mySeat && HandedOver)).ToArray();
            bool host = _mySeat > 0;
            if (_lobby)
            {
                seats = [.. seats.Select(x => x.Seat == _mySeat ? x : x with { Kind = SeatKind.Empty, Name = "" })];
                return new TableView("FAKE01", _version, TablePhase.Lobby, _mySeat, host, TableHubNames.LevelNormal, seats, [], [], null, 0, 0, 0, 0, 0, 0, 0, 0, [], null, 0);
            }

            if (_record is null)
            {
                string[] five = [.. _deal.Skip((_mySeat - 1) * Deck.HandSize).Take(5).Select(c => c.Name)];
                return new TableView("FAKE01", _version, TablePhase.Trump, _mySeat, host, TableHubNames.LevelNormal, seats, five, [], null, _namer, _namer, 0, 0, 0, 0, 0, 0, [], null, 0);
            }

            DealState st = _record.State;
            string[] hand = _mySeat == 0 ? [] : [.. _deal.Skip((_mySeat - 1) * Deck.HandSize).Take(Deck.HandSize).Where(c => st.Hand(_mySeat).Contains(c)).Select(c => c.Name)];
            string[] legal = st.Turn == _mySeat ? [.. hand.Where(c => st.Check(_mySeat, CardCode.FromName(c)) == PlayRefusal.None)] : [];
            bool over = st.IsOver && _shown >= st.CardsPlayed;
            var plays = new PlayedCard[Math.Min(st.CardsPlayed, _shown)];
            for (int i = 0; i < plays.Length; i++)
            {
                plays[i] = new PlayedCard(i, (i / 4) + 1, _record.SeatOfPlay(i), _record.Plays[i].Name);
            }

            return new TableView("FAKE01", _version, over ? TablePhase.Finished : TablePhase.Playing, _mySeat, host, TableHubNames.LevelNormal, seats,
                hand, legal, CardNames.SuitWord(st.Trump), _namer, _record.Setup.FirstLeader, st.Turn, st.Trick, st.Senior, st.PileTricks,
                st.MyTeamTricks, st.OppTeamTricks, plays, over ? "over" : null, 0);
        }
    }

    public Task<TableReply> Create(string name, int seat) =>
        Task.FromResult(_lobby && seat == _mySeat ? TableReply.Accepted(View(), "token") : TableReply.Refused(OnlineError.Unavailable, "not in this fake"));

    public Task<TableReply> Rejoin(string code, string token) => Task.FromResult(TableReply.Accepted(View()));

    /// <summary>The rejoin key that takes this client's seat back, or null while none does.</summary>
    public string? RejoinKey { get; set; }

    /// <summary>The keys <see cref="Reclaim"/> was asked with.</summary>
    public List<string> Reclaims { get; } = [];

    public Task<TableReply> Reclaim(string code, string rejoinKey)
    {
        lock (_gate)
        {
            Reclaims.Add(rejoinKey);
            if (RejoinKey is null || rejoinKey != RejoinKey)
            {
                return Task.FromResult(TableReply.Refused(OnlineError.BadToken, "That key holds no seat at this table."));
            }

            RejoinKey = rejoinKey + "+";
            return Task.FromResult(TableReply.Accepted(View(), "token", RejoinKey));
        }
    }

    public Task<TableReply> Join(string code, string name, int seat) =>
        Task.FromResult(_mySeat == 0 && seat == 0 ? TableReply.Accepted(View()) : TableReply.Refused(OnlineError.Unavailable, "not in this fake"));

    public Task<TableReply> Start(string code, string token, string level)
    {
        lock (_gate)
        {
            if (!_lobby)
            {
                return Refuse(OnlineError.WrongPhase, "The match has already started.");
            }

            _lobby = false;
            _version++;
            if (_namer != _mySeat)
            {
                Begin(_othersTrump);
            }
        }

        return Pushed();
    }

    public Task<TableReply> ChooseTrump(string code, string token, string suit)
    {
        lock (_gate)
        {
            Sent++;
            if (_record is not null || _namer != _mySeat)
            {
                return Refuse(OnlineError.WrongPhase, "No trump suit is being named now.");
            }

            Begin(CardNames.CheckType(suit));
            _version++;
        }

        return Pushed();
    }

    /// <summary>How many more plays are answered as by a server out of reach.</summary>
    public int Unreachable { get; set; }

    public Task<TableReply> Play(string code, string token, string card, int version)
    {
        lock (_gate)
        {
            Sent++;
            if (Unreachable > 0)
            {
                Unreachable--;
                return Task.FromResult(TableReply.Refused(OnlineError.Unavailable, "The table server cannot be reached."));
            }

            if (_record is null || version != _version)
            {
                return Refuse(OnlineError.Stale, "The table has moved on.");
            }

            PlayRefusal refusal = _record.Play(_mySeat, CardCode.FromName(card));
            if (refusal != PlayRefusal.None)
            {
                return Refuse(OnlineError.MustFollowSuit, refusal.ToString());
            }

            PlayOthers();
            _version++;
        }

        return Pushed();
    }

    private void Begin(CardType trump)
    {
        _record = new DealRecord(new DealSetup(0, _deal, trump, _namer == _mySeat ? TrumpNaming.UserChose : TrumpNaming.AceRule, _namer));
        PlayOthers();
    }

    private void PlayOthers()
    {
        while (!_record!.State.IsOver && (_record.State.Turn != _mySeat || HandedOver))
        {
            DealState st = _record.State;
            int k = st.CardsOnTable;
            var onTable = new CardCode[k];
            for (int i = 0; i < k; i++)
            {
                onTable[i] = _record.Plays[_record.Plays.Length - 1 - i];
            }

            CardCode card = CardChoice.Choose(st.Hand(st.Turn), k, onTable, st.LedSuit, st.Trump, st.Trick);
            Assert.Equal(PlayRefusal.None, _record.Play(st.Turn, card));
        }
    }

    /// <summary>Plays this client's first legal card <paramref name="count"/> times, as a game closed since had.</summary>
    public void PlayedBefore(int count)
    {
        lock (_gate)
        {
            for (int i = 0; i < count; i++)
            {
                DealState st = _record!.State;
                CardCode card = _deal.Skip((_mySeat - 1) * Deck.HandSize).Take(Deck.HandSize).First(c => st.Hand(_mySeat).Contains(c) && st.Check(_mySeat, c) == PlayRefusal.None);
                Assert.Equal(PlayRefusal.None, _record.Play(_mySeat, card));
                PlayOthers();
                _version++;
            }
        }
    }

    /// <summary>True while this client's seat is handed to a computer player.</summary>
    public bool HandedOver { get; private set; }

    public Task<TableReply> HandOver(string code, string token)
    {
        lock (_gate)
        {
            Sent++;
            HandedOver = true;
            _version++;
            if (_record is not null)
            {
                PlayOthers();
            }
        }

        return Pushed();
    }

    public Task<TableReply> TakeBack(string code, string token)
    {
        lock (_gate)
        {
            Sent++;
            HandedOver = false;
            _version++;
        }

        return Pushed();
    }

    private Task<TableReply> Refuse(OnlineError error, string message)
    {
        Refusals.Add(error + " " + message);
        return Task.FromResult(TableReply.Refused(error, message));
    }

    // The push comes from another thread, as a connection's would, a moment after the reply.
    private Task<TableReply> Pushed()
    {
        TableView view = View();
        _ = Task.Run(() => TableChanged?.Invoke(view));
        return Task.FromResult(TableReply.Accepted(view));
    }
}
