using CrownTricks.Core;
using CrownTricks.Online.Contracts;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Match;

/// <summary>
/// The online table this game's match follows, while there is one. The server's seats are turned so that this
/// player sits at the bottom (local seat 1) and the partner opposite (local seat 3), as at home. The table shows the
/// server's moves: the other seats' cards are not known until played, so their hands hold the cards this player
/// cannot see in any order, and a card the server says a seat played is swapped into that seat's hand first. The
/// views arrive on the connection's thread; the table reads the newest one each time it needs it. A watcher holds no
/// seat: the table is shown from seat 1's side with no hand at the bottom, and every seat's card is the server's.
/// </summary>
public sealed class OnlineTable
{
    private readonly Lock _gate = new();
    private readonly IOnlineTables _server;
    private readonly int _viewsFor;
    private readonly IRejoinKeys? _keys;
    private TableView _view;
    private string _error = "";

    /// <param name="token">The seat's token; null to watch the table (the views then hold no hand).</param>
    /// <param name="keys">Where the seat's rejoin key is kept: it is forgotten once the match is over.</param>
    public OnlineTable(IOnlineTables server, TableView first, string? token, IRejoinKeys? keys = null)
    {
        _server = server;
        _view = first;
        _keys = token is null ? null : keys;
        Code = first.Code;
        Token = token;
        _viewsFor = first.YourSeat;
        Seat = token is null || first.YourSeat < 1 ? 1 : first.YourSeat;
        server.TableChanged += Take;
    }

    public string Code { get; }

    public string? Token { get; }

    /// <summary>True when this player only watches: nothing is sent, and the server plays every seat.</summary>
    public bool Watching => Token is null;

    /// <summary>This player's seat at the server's table (1 to 4); for a watcher the seat at the bottom, 1.</summary>
    public int Seat { get; }

    public TableView View
    {
        get
        {
            lock (_gate)
            {
                return _view;
            }
        }
    }

    /// <summary>The last request's refusal or failure, for the log and the table; "" once a request went through.</summary>
    public string LastError
    {
        get
        {
            lock (_gate)
            {
                return _error;
            }
        }
    }

    /// <summary>The online table of this engine's match, or null for a match at home (the default).</summary>
    public static OnlineTable? Of(Engine engine) => engine.Singleton(static _ => new Holder()).Table;

    /// <summary>Makes <paramref name="table"/> the one the next match follows (null: back to matches at home).</summary>
    public static void Follow(Engine engine, OnlineTable? table)
    {
        Holder holder = engine.Singleton(static _ => new Holder());
        if (holder.Table is { } old && old != table)
        {
            old._server.TableChanged -= old.Take;
        }

        holder.Table = table;
    }

    public void Take(TableView view)
    {
        bool over = false;
        lock (_gate)
        {
            if (view.Code == Code && view.YourSeat == _viewsFor && view.Version >= _view.Version)
            {
                over = view.Phase == TablePhase.Finished && _view.Phase != TablePhase.Finished;
                _view = view;
            }
        }

        if (over)
        {
            // The match is over: there is no seat left to take back.
            _keys?.Forget();
        }
    }

    public int LocalSeat(int serverSeat) => ((serverSeat - Seat + 4) % 4) + 1;

    public int ServerSeat(int localSeat) => ((localSeat + Seat - 2) % 4) + 1;

    /// <summary>The level the computer seats play at, as the profile's difficulty number (2 Normal, 3 Expert).</summary>
    public int Difficulty => View.Level == TableHubNames.LevelExpert ? 3 : 2;

    /// <summary>
    /// Deals the local hands: this player's known cards first (five while trump is being named), then the cards it
    /// cannot see, spread over the rest of its hand and the other three seats in deck order.
    /// </summary>
    public void Deal(List<string> player1, List<string> player2, List<string> player3, List<string> player4)
    {
        List<string> mine = KnownHand(View);
        var unknown = new List<string>(Deck.Size);
        for (int k = 0; k < Deck.Size; k++)
        {
            string name = Deck.CardOf(k).Name;
            if (!mine.Contains(name))
            {
                unknown.Add(name);
            }
        }

        player1.Clear();
        player1.AddRange(mine);
        int u = 0;
        while (player1.Count < Deck.HandSize)
        {
            player1.Add(unknown[u++]);
        }

        foreach (List<string> hand in new[] { player2, player3, player4 })
        {
            hand.Clear();
            hand.AddRange(unknown.Skip(u).Take(Deck.HandSize));
            u += Deck.HandSize;
        }
    }

    /// <summary>
    /// Once the server shows this player's whole hand (trump is named), swaps it into <paramref name="player1"/>
    /// from the hidden hands; false while it is not known yet.
    /// </summary>
    public bool CompleteHand(List<string> player1, params List<string>[] others)
    {
        TableView view = View;
        if (view.Phase is not (TablePhase.Playing or TablePhase.Finished))
        {
            return false;
        }

        if (Watching)
        {
            // A watcher never sees the bottom seat's hand: its cards come one by one as they are played.
            return true;
        }

        List<string> known = KnownHand(view);
        if (known.Count < player1.Count)
        {
            return false;
        }

        foreach (string card in known)
        {
            BringInto(player1, card, known, others);
        }

        return true;
    }

    // The cards of this seat's hand the server has shown: those it holds and those it played already (a seat taken
    // back mid-match sees its earlier cards played again from the deal on).
    private List<string> KnownHand(TableView view)
    {
        var known = new List<string>(view.Hand);
        foreach (PlayedCard play in view.Plays)
        {
            if (play.Seat == Seat && !Watching && !known.Contains(play.Card))
            {
                known.Add(play.Card);
            }
        }

        return known;
    }

    /// <summary>The card the server says was played at position <paramref name="index"/> by local seat <paramref name="localSeat"/>, or null while it has not come.</summary>
    public string? PlayAt(int index, int localSeat)
    {
        TableView view = View;
        if (index >= view.Plays.Count)
        {
            return null;
        }

        PlayedCard play = view.Plays[index];
        return LocalSeat(play.Seat) == localSeat ? play.Card : null;
    }

    /// <summary>
    /// Puts <paramref name="card"/> into <paramref name="hand"/> when it is in one of the <paramref name="others"/>:
    /// it changes places with a card of <paramref name="hand"/> that <paramref name="keep"/> does not hold.
    /// </summary>
    public static void BringInto(List<string> hand, string card, IReadOnlyCollection<string> keep, params List<string>[] others)
    {
        if (hand.Contains(card))
        {
            return;
        }

        foreach (List<string> other in others)
        {
            int at = other.IndexOf(card);
            if (at < 0)
            {
                continue;
            }

            int give = hand.FindIndex(c => !keep.Contains(c));
            if (give < 0)
            {
                return;
            }

            other[at] = hand[give];
            hand[give] = card;
            return;
        }
    }

    /// <summary>
    /// True while the server plays this seat: a computer player takes its turns (handed over, or the hold ran out),
    /// or this player only watches.
    /// </summary>
    public bool ComputerPlaysForMe => Watching || (View.Seats.Count >= Seat && View.Seats[Seat - 1].ComputerPlays);

    /// <summary>Hands this seat to a computer player, or (<paramref name="computer"/> false) takes it back.</summary>
    public void SendHandOver(bool computer)
    {
        if (Token is { } token)
        {
            _ = Send(() => computer ? _server.HandOver(Code, token) : _server.TakeBack(Code, token));
        }
    }

    /// <summary>This player names trump; the answer comes with the next view.</summary>
    public void SendTrump(string suit)
    {
        if (Token is { } token)
        {
            _ = Send(() => _server.ChooseTrump(Code, token, suit));
        }
    }

    /// <summary>How many times a card is sent while the server cannot be reached (its connection is being made again).</summary>
    public const int SendAttempts = 20;

    /// <summary>The pause between two attempts.</summary>
    public static readonly TimeSpan SendPause = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// This player plays a card. A view that moved on in between (a seat came back) is caught up; while the server
    /// cannot be reached the card is sent again (the server takes a card sent twice once), so a short drop does not
    /// leave the table here ahead of the server's.
    /// </summary>
    public void SendPlay(string card)
    {
        if (Token is { } token)
        {
            _ = Send(() => PlayUntilHeard(token, card));
        }
    }

    private async Task<TableReply> PlayUntilHeard(string token, string card)
    {
        TableReply reply = TableReply.Refused(OnlineError.Unavailable, "not sent");
        for (int attempt = 0; attempt < SendAttempts; attempt++)
        {
            reply = await _server.Play(Code, token, card, View.Version);
            if (reply.Error == OnlineError.Stale && reply.View is { } now)
            {
                Take(now);
                reply = await _server.Play(Code, token, card, now.Version);
            }

            if (reply.Error != OnlineError.Unavailable)
            {
                break;
            }

            await Task.Delay(SendPause);
        }

        return reply;
    }

    private async Task Send(Func<Task<TableReply>> request)
    {
        try
        {
            TableReply reply = await request();
            if (reply.View is { } view)
            {
                Take(view);
            }

            lock (_gate)
            {
                _error = reply.Ok ? "" : reply.Error + ": " + reply.Message;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            lock (_gate)
            {
                _error = e.Message;
            }
        }
    }

    private sealed class Holder
    {
        public OnlineTable? Table { get; set; }
    }
}
