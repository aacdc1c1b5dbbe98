/*
 * Holds the running match twice: as the stored TableState (deal number, trump, card names in
 * order, seats, version) and as an in-memory TableMatch that OnActivateAsync rebuilds by replaying
 * that state. A move passes Unknown, then SeatOf or IsHost for the token, then the phase and the
 * match's own check; PlayComputers then lets computer seats act, and Commit stores and broadcasts
 * the result. Match and state must be changed together, because a replay knows just what was
 * stored. Followers live in memory alone: Attach and Detach keep them, and the timer-driven Pulse
 * turns their silence into away seats and then into computer-played ones.
 */
using CrownTricks.Core;
using CrownTricks.Online.Contracts;
using Microsoft.Extensions.Logging;

namespace CrownTricks.Server.Tables;

/// <summary>
/// One online table. The grain is the only place the match changes: it checks each request's token and the rules,
/// writes the new state to storage before it answers, and then sends every follower the view its seat may see.
/// Computer players (the empty seats, handed-over seats and seats whose hold ran out) play at once after the move
/// that gives them the turn.
/// </summary>
public sealed class TableGrain : Grain, ITableGrain
{
    /// <summary>
    /// Play looks a client's text up here before it calls CardCode.FromName, so that parser is
    /// reached only with a name the deck itself produces. The comparison is ordinal: case and
    /// spacing must match exactly.
    /// </summary>
    private static readonly HashSet<string> s_cardNames = BuildCardNames();

    private readonly IPersistentState<TableState> _store;
    private readonly TableClock _clock;
    private readonly TableTimings _timings;
    private readonly ExpertSeats _experts;
    private readonly ILogger<TableGrain> _log;
    /// <summary>
    /// Keyed by observer, so one seat may have several followers, and it is away only when the last
    /// of them is gone. Nothing here is stored: after a new activation the clients must attach
    /// again.
    /// </summary>
    private readonly Dictionary<ITableObserver, Follower> _followers = [];
    /// <summary>
    /// Null until the match starts. It can be rebuilt from the deal number, trump and plays in
    /// State, so whatever is done to it must also be recorded there.
    /// </summary>
    private TableMatch? _match;
    private IGrainTimer? _pulse;
    /// <summary>
    /// Stands in as the last sign of life for seats that no follower has claimed since this
    /// activation; see Pulse.
    /// </summary>
    private DateTimeOffset _activatedAt;

    /// <summary>
    /// The storage name "tables" must equal TableSilo.StorageName, under which the silo registers
    /// its grain storage for both SQLite and Redis.
    /// </summary>
    public TableGrain(
        [PersistentState("table", "tables")] IPersistentState<TableState> store,
        TableClock clock,
        TableTimings timings,
        ExpertSeats experts,
        ILogger<TableGrain> log)
    {
        _store = store;
        _clock = clock;
        _timings = timings;
        _experts = experts;
        _log = log;
    }

    private TableState State => _store.State;

    private string Code => this.GetPrimaryKeyString();

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _activatedAt = _clock.Now;
        // In the lobby nothing has been dealt, so there is no match to replay.
        if (State.Created && State.Phase != TablePhase.Lobby)
        {
            _match = TableMatch.Replay(State.DealNumber, (CardType?)State.Trump, State.Plays.Select(n => CardCode.FromName(n)));
            // The stored position may leave a computer seat with the turn. Committing only when
            // something was played keeps a plain reactivation from raising the version and making
            // the clients' next requests stale.
            if (await PlayComputers())
            {
                await Commit();
            }
        }

        if (State.Created && State.Phase != TablePhase.Finished)
        {
            StartPulse();
        }

        if (State.Created)
        {
            _log.LogInformation("Table {Code} is up on this silo at version {Version} with {Plays} cards played", Code, State.Version, State.Plays.Count);
        }

        await base.OnActivateAsync(cancellationToken);
    }

    /// <summary>
    /// Creates the table under this grain's key. The caller becomes host whether seated or not;
    /// with seat 0 the host only watches and gets a token but no rejoin key, as there is no seat to
    /// reclaim.
    /// </summary>
    public async Task<TableReply> Create(string name, int seat)
    {
        if (State.Created)
        {
            return TableReply.Refused(OnlineError.SeatTaken, "That invite code is in use.");
        }

        if (CheckName(name) is { } badName)
        {
            return badName;
        }

        if (seat is < 0 or > 4)
        {
            return TableReply.Refused(OnlineError.Malformed, "A seat is 1 to 4, or 0 to watch.");
        }

        string token = SeatTokens.NewToken();
        State.Created = true;
        State.CreatedAt = _clock.Now;
        State.HostTokenHash = SeatTokens.Hash(token);
        // Select builds four separate SeatState objects. Seats are later changed in place, so one
        // shared object would change all four at once.
        State.Seats = [.. Enumerable.Range(1, 4).Select(_ => new SeatState())];
        string? key = null;
        if (seat > 0)
        {
            key = SeatTokens.NewToken();
            // A seated host has one token for both roles. Reclaim relies on the two hashes being
            // equal to tell that a seat is the host's.
            State.Seats[seat - 1] = new SeatState { Kind = SeatKind.Person, Name = name.Trim(), TokenHash = State.HostTokenHash, RejoinHash = SeatTokens.Hash(key) };
        }

        await Commit();
        StartPulse();
        _log.LogInformation("Table {Code} is up on this silo at version {Version}: created", Code, State.Version);
        return TableReply.Accepted(ViewFor(seat, host: true), token, key);
    }

    public async Task<TableReply> Join(string name, int seat)
    {
        if (Unknown() is { } unknown)
        {
            return unknown;
        }

        if (CheckName(name) is { } badName)
        {
            return badName;
        }

        if (seat is < 0 or > 4)
        {
            return TableReply.Refused(OnlineError.Malformed, "A seat is 1 to 4, or 0 to watch.");
        }

        // Watching needs no token and changes nothing, so it is answered before the phase check
        // and works during and after the match too.
        if (seat == 0)
        {
            return TableReply.Accepted(ViewFor(0, host: false));
        }

        if (State.Phase != TablePhase.Lobby)
        {
            return TableReply.Refused(OnlineError.WrongPhase, "The match has started: you may watch it.", ViewFor(0, false));
        }

        // Asked before the single seat is looked at, so a full table answers TableFull; SeatTaken
        // then means that another seat is still free.
        if (State.Seats.All(s => s.Kind != SeatKind.Empty))
        {
            return TableReply.Refused(OnlineError.TableFull, "The table is full: you may watch it.", ViewFor(0, false));
        }

        if (State.Seats[seat - 1].Kind != SeatKind.Empty)
        {
            return TableReply.Refused(OnlineError.SeatTaken, $"Seat {seat} is taken: pick a free one.", ViewFor(0, false));
        }

        string token = SeatTokens.NewToken();
        string key = SeatTokens.NewToken();
        State.Seats[seat - 1] = new SeatState { Kind = SeatKind.Person, Name = name.Trim(), TokenHash = SeatTokens.Hash(token), RejoinHash = SeatTokens.Hash(key) };
        await Commit();
        return TableReply.Accepted(ViewFor(seat, IsHost(token)), token, key);
    }

    /// <summary>
    /// Finds the seat by its rejoin key instead of its token and issues new secrets for it. The
    /// away and taken-over marks stay as they are; they are cleared when the client attaches with
    /// the new token.
    /// </summary>
    public async Task<TableReply> Reclaim(string rejoinKey)
    {
        if (Unknown() is { } unknown)
        {
            return unknown;
        }

        int seat = 0;
        for (int i = 0; i < State.Seats.Count && seat == 0; i++)
        {
            if (State.Seats[i].Kind == SeatKind.Person && SeatTokens.Matches(rejoinKey, State.Seats[i].RejoinHash))
            {
                seat = i + 1;
            }
        }

        if (seat == 0)
        {
            return TableReply.Refused(OnlineError.BadToken, "That key holds no seat at this table.");
        }

        if (State.Phase == TablePhase.Finished)
        {
            return TableReply.Refused(OnlineError.WrongPhase, "The match at this table has finished.", ViewFor(0, false));
        }

        // Both secrets are replaced: whoever still holds the old token or key (the game that was closed, or a copy of
        // its file) holds nothing any more.
        SeatState s = State.Seats[seat - 1];
        // Must be read before TokenHash is replaced below, since the comparison is with the old
        // hash.
        bool host = s.TokenHash == State.HostTokenHash;
        string token = SeatTokens.NewToken();
        string key = SeatTokens.NewToken();
        s.TokenHash = SeatTokens.Hash(token);
        s.RejoinHash = SeatTokens.Hash(key);
        // Host rights follow the seat to its new token; without this step nobody could start the
        // match after the host reclaimed a seat in the lobby.
        if (host)
        {
            State.HostTokenHash = s.TokenHash;
        }

        await Commit();
        _log.LogInformation("Table {Code}: seat {Seat} taken back by its rejoin key", Code, seat);
        return TableReply.Accepted(ViewFor(seat, host), token, key);
    }

    /// <summary>
    /// Serves first-time following and renewal alike. A null token gives a watcher (seat 0), a
    /// watching host's token gives seat 0 with host rights, and a token that fits nothing is
    /// refused rather than treated as a watcher.
    /// </summary>
    public async Task<TableReply> Attach(string? token, ITableObserver observer)
    {
        if (Unknown() is { } unknown)
        {
            return unknown;
        }

        int seat = 0;
        if (token is not null)
        {
            seat = SeatOf(token);
            if (seat < 0)
            {
                return TableReply.Refused(OnlineError.BadToken, "That token holds no seat at this table.");
            }
        }

        bool host = token is not null && IsHost(token);
        // The indexer overwrites an earlier entry of the same observer, so renewing just moves its
        // time forward. Without a returning seat nothing is committed, and the version stays put.
        _followers[observer] = new Follower(seat, host, _clock.Now);
        // HandedOver is left alone: a player who gave the seat away on purpose gets it back
        // through TakeBack, not by reconnecting.
        if (seat > 0 && State.Seats[seat - 1].AwaySince is not null)
        {
            // Back within the hold or after it: the seat is the person's again, with the table as it stands.
            SeatState back = State.Seats[seat - 1];
            back.AwaySince = null;
            back.TakenOver = false;
            await Commit();
        }

        return TableReply.Accepted(ViewFor(seat, host));
    }

    public async Task Detach(ITableObserver observer)
    {
        // Watchers leave without a trace in the state. For a seat this only starts the hold, and
        // only if no other connection follows the same seat; Pulse decides later whether a
        // computer takes over.
        if (_followers.Remove(observer, out Follower? gone) && gone.Seat > 0)
        {
            if (MarkAwayIfUnfollowed(gone.Seat, _clock.Now))
            {
                await Commit();
            }
        }
    }

    /// <summary>
    /// Reads without committing, so it neither raises the version nor renews a follower.
    /// </summary>
    public Task<TableReply> Look(string? token)
    {
        if (Unknown() is { } unknown)
        {
            return Task.FromResult(unknown);
        }

        int seat = token is null ? 0 : SeatOf(token);
        if (seat < 0)
        {
            return Task.FromResult(TableReply.Refused(OnlineError.BadToken, "That token holds no seat at this table."));
        }

        return Task.FromResult(TableReply.Accepted(ViewFor(seat, token is not null && IsHost(token))));
    }

    public async Task<TableReply> Start(string token, string level)
    {
        if (Unknown() is { } unknown)
        {
            return unknown;
        }

        if (!IsHost(token))
        {
            return TableReply.Refused(OnlineError.NotHost, "Only the table's host starts the match.");
        }

        if (level is not (TableHubNames.LevelNormal or TableHubNames.LevelExpert))
        {
            return TableReply.Refused(OnlineError.Malformed, "The level is Normal or Expert.");
        }

        if (State.Phase != TablePhase.Lobby)
        {
            return TableReply.Refused(OnlineError.WrongPhase, "The match has already started.", ViewFor(SeatOf(token), true));
        }

        // From here on no seat is empty, which lets PlayComputers find either a person or a
        // computer at each turn.
        for (int i = 0; i < 4; i++)
        {
            if (State.Seats[i].Kind == SeatKind.Empty)
            {
                State.Seats[i] = new SeatState { Kind = SeatKind.Computer, Name = $"Computer {i + 1}" };
            }
        }

        State.Level = level;
        // A full 64-bit deal number from the system's secure generator: a client that knows its own hand cannot search
        // the numbers for the one that deals it, and so learn the other hands.
        State.DealNumber = BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        // The deal follows from the number alone, so storing the number is enough for
        // OnActivateAsync to lay out the same hands again.
        _match = TableMatch.Deal(State.DealNumber);
        // The deal may already settle the trump; if not, it stays null and the phase waits for a
        // seat to name it.
        State.Trump = _match.Trump is { } t ? (int)t : null;
        State.Phase = _match.AwaitsTrump ? TablePhase.Trump : TablePhase.Playing;
        // Computer moves come before the commit, so the start and the moves that follow it are
        // stored as one version and reach followers as one view.
        await PlayComputers();
        await Commit();
        return TableReply.Accepted(ViewFor(SeatOf(token), true));
    }

    public async Task<TableReply> ChooseTrump(string token, string suit)
    {
        if (Unknown() is { } unknown)
        {
            return unknown;
        }

        int seat = SeatOf(token);
        // Zero is the watching host, whose token is genuine but holds no cards, so it is refused
        // along with unknown tokens.
        if (seat <= 0)
        {
            return TableReply.Refused(OnlineError.BadToken, "That token holds no seat at this table.");
        }

        CardType? named = suit switch
        {
            "Spades" => CardType.Spades,
            "Hearts" => CardType.Hearts,
            "Clubs" => CardType.Clubs,
            "Diamonds" => CardType.Diamonds,
            _ => null,
        };
        if (named is null)
        {
            return TableReply.Refused(OnlineError.Malformed, "A suit is Spades, Hearts, Clubs or Diamonds.", ViewFor(seat, IsHost(token)));
        }

        if (_match is null || State.Phase != TablePhase.Trump)
        {
            return TableReply.Refused(OnlineError.WrongPhase, "No trump suit is being named now.", ViewFor(seat, IsHost(token)));
        }

        if (ComputerControls(seat))
        {
            return TableReply.Refused(OnlineError.WrongPhase, "A computer player has your seat: take it back first.", ViewFor(seat, IsHost(token)));
        }

        // The match decides whether this seat is the one to name trump. State is touched only
        // after it reports no fault, so a refusal leaves both as they were.
        MoveFault fault = _match.NameTrump(seat, named.Value);
        if (fault != MoveFault.None)
        {
            return Refuse(fault, seat, token);
        }

        State.Trump = (int)named.Value;
        State.Phase = TablePhase.Playing;
        await PlayComputers();
        await Commit();
        return TableReply.Accepted(ViewFor(seat, IsHost(token)));
    }

    /// <summary>
    /// Plays one card for the token's seat. The version is the one the client last saw, and the
    /// checks run from the request's form to the table's phase, its version, who controls the seat
    /// and last the rules of the game.
    /// </summary>
    public async Task<TableReply> Play(string token, string card, int version)
    {
        if (Unknown() is { } unknown)
        {
            return unknown;
        }

        int seat = SeatOf(token);
        if (seat <= 0)
        {
            return TableReply.Refused(OnlineError.BadToken, "That token holds no seat at this table.");
        }

        bool host = IsHost(token);
        if (card is null || !s_cardNames.Contains(card))
        {
            return TableReply.Refused(OnlineError.Malformed, "That is not a card.", ViewFor(seat, host));
        }

        if (_match is null || State.Phase is not TablePhase.Playing)
        {
            return TableReply.Refused(OnlineError.WrongPhase, "No card may be played now.", ViewFor(seat, host));
        }

        CardCode code = CardCode.FromName(card);
        // Say a card sent at version 7 is taken and the table goes to 8, but the answer is lost.
        // The repeat still says 7: its card is found in Plays under the same seat, so it is
        // accepted without playing again. A card not yet played, or played by another seat, gets
        // Stale and the current view.
        if (version != State.Version)
        {
            // A request sent again after a lost answer finds its card already played: it was taken once, not twice.
            int index = State.Plays.IndexOf(card);
            if (index >= 0 && _match.SeatOfPlay(index) == seat)
            {
                return TableReply.Accepted(ViewFor(seat, host));
            }

            return TableReply.Refused(OnlineError.Stale, "The table has moved on: here it is as it stands.", ViewFor(seat, host));
        }

        if (ComputerControls(seat))
        {
            return TableReply.Refused(OnlineError.WrongPhase, "A computer player has your seat: take it back first.", ViewFor(seat, host));
        }

        MoveFault fault = _match.Play(seat, code);
        if (fault != MoveFault.None)
        {
            return Refuse(fault, seat, token);
        }

        // Recorded only once the match has accepted it, and before the computers add theirs,
        // because replay depends on the order of this list.
        State.Plays.Add(card);
        await PlayComputers();
        await Commit();
        return TableReply.Accepted(ViewFor(seat, host));
    }

    public async Task<TableReply> HandOver(string token) => await SetHandedOver(token, true);

    public async Task<TableReply> TakeBack(string token) => await SetHandedOver(token, false);

    /// <summary>
    /// Runs from the grain's timer and may also be called through the interface. It first drops
    /// silent followers, then goes over the seats, so a seat that loses its last follower can be
    /// judged in the same pass.
    /// </summary>
    public async Task Pulse()
    {
        if (!State.Created)
        {
            return;
        }

        DateTimeOffset now = _clock.Now;
        bool changed = false;
        // ToList completes the selection before the loop removes entries from the same dictionary.
        foreach ((ITableObserver observer, Follower follower) in _followers.Where(f => now - f.Value.Renewed > _timings.FollowerLease).ToList())
        {
            _followers.Remove(observer);
            if (follower.Seat > 0)
            {
                // The hold counts from the last renewal, not from this discovery. With the default
                // timings a silent player is dropped after 20 seconds and loses the turns 120
                // seconds after that renewal, not 140.
                changed |= MarkAwayIfUnfollowed(follower.Seat, follower.Renewed);
            }
        }

        for (int seat = 1; seat <= 4; seat++)
        {
            SeatState s = State.Seats[seat - 1];
            if (s.Kind != SeatKind.Person)
            {
                continue;
            }

            // After a move to another silo nobody may come back for a seat: it counts as dropped when it came up here.
            if (s.AwaySince is null && !_followers.Values.Any(f => f.Seat == seat) && now - _activatedAt > _timings.FollowerLease)
            {
                s.AwaySince = _activatedAt;
                changed = true;
            }

            // TakenOver guards against repeating the takeover at each tick. It stays set until the
            // person attaches again or takes the seat back.
            if (s.AwaySince is { } since && !s.TakenOver && now - since >= _timings.SeatHold)
            {
                s.TakenOver = true;
                changed = true;
                _log.LogInformation("Table {Code}: seat {Seat} was away {Seconds:F0} s; a computer player takes its turns", Code, seat, (now - since).TotalSeconds);
            }
        }

        // Several seats may change in one pass; they share one commit, and a quiet tick writes
        // nothing. Computers play first because a seat just taken over may have the turn.
        if (changed)
        {
            await PlayComputers();
            await Commit();
        }
    }

    private async Task<TableReply> SetHandedOver(string token, bool handed)
    {
        if (Unknown() is { } unknown)
        {
            return unknown;
        }

        int seat = SeatOf(token);
        if (seat <= 0)
        {
            return TableReply.Refused(OnlineError.BadToken, "That token holds no seat at this table.");
        }

        SeatState s = State.Seats[seat - 1];
        // Repeating a request that already holds is accepted without a commit. TakeBack on a seat
        // that was never handed over still goes on if its hold ran out, since TakenOver has to be
        // cleared too.
        if (s.HandedOver == handed && !(handed == false && s.TakenOver))
        {
            return TableReply.Accepted(ViewFor(seat, IsHost(token)));
        }

        s.HandedOver = handed;
        // AwaySince must go together with TakenOver: if the old time stayed, the next Pulse would
        // find the hold long expired and give the seat to a computer again.
        if (!handed)
        {
            s.TakenOver = false;
            s.AwaySince = null;
        }

        // Handing over on one's own turn makes the computer play at once, within this request.
        await PlayComputers();
        await Commit();
        return TableReply.Accepted(ViewFor(seat, IsHost(token)));
    }

    // Lets every computer-played seat act while it has the turn; true when anything was played or named.
    private async Task<bool> PlayComputers()
    {
        if (_match is null)
        {
            return false;
        }

        bool acted = false;
        // Trump comes first, since no card is played while the match awaits it.
        if (_match.AwaitsTrump && ComputerControls(_match.TrumpNamedBy))
        {
            CardType suit = _match.ComputerTrump();
            _match.NameTrump(_match.TrumpNamedBy, suit);
            State.Trump = (int)suit;
            State.Phase = TablePhase.Playing;
            acted = true;
        }

        // Turn is read afresh each round because Play moves it on. The loop ends at a person's
        // turn or at the end of the match, so with computers in all the seats a whole match is
        // played in one call.
        while (!_match.AwaitsTrump && !_match.IsOver && ComputerControls(_match.Turn))
        {
            CardCode card = await ComputerCard();
            MoveFault fault = _match.Play(_match.Turn, card);
            if (fault != MoveFault.None)
            {
                // The engine's card is always legal; should it not be, the rules' card keeps the match going.
                card = _match.RulesCard();
                _match.Play(_match.Turn, card);
            }

            // Records the card that was really played, which after a fault is the fallback and not
            // the engine's choice.
            State.Plays.Add(card.Name);
            acted = true;
        }

        // The one place where a match becomes finished. It also catches a last card played by a
        // person, because Play calls this method after each accepted card.
        if (_match.IsOver && State.Phase != TablePhase.Finished)
        {
            State.Phase = TablePhase.Finished;
            acted = true;

            // The match is over: no seat needs taking back, so the rejoin keys are revoked.
            foreach (SeatState s in State.Seats)
            {
                s.RejoinHash = "";
            }
        }

        return acted;
    }

    private async Task<CardCode> ComputerCard()
    {
        TableMatch match = _match!;
        if (State.Level != TableHubNames.LevelExpert)
        {
            return match.RulesCard();
        }

        // No seat at an expert table plays by the fixed rules, so the engine assumes nothing of how the others play.
        var view = match.ViewOfTurn(rulesSeats: 0);
        // Built from stored facts, so the same position gets the same seed after a replay, while a
        // later decision gets another. At the first card the product is 0 and the seed is the deal
        // number itself.
        ulong seed = State.DealNumber ^ ((ulong)match.PlayCount * 0x9E3779B97F4A7C15UL);
        // The search runs on the thread pool, so it does not hold up the grain scheduler's thread.
        // The grain is not reentrant: other requests wait during this await, and the match cannot
        // change under the search.
        return await Task.Run(() => _experts.Choose(view, seed));
    }

    /// <summary>
    /// Takes a seat from 1 to 4; 0 would index before the list. Being away is not enough: until the
    /// hold runs out, the table waits for the person.
    /// </summary>
    private bool ComputerControls(int seat)
    {
        SeatState s = State.Seats[seat - 1];
        return s.Kind == SeatKind.Computer || s.HandedOver || s.TakenOver;
    }

    /// <summary>
    /// Returns true only when it starts a new absence, which tells the caller to commit. An earlier
    /// AwaySince is kept, so a second disconnection cannot lengthen the hold.
    /// </summary>
    private bool MarkAwayIfUnfollowed(int seat, DateTimeOffset since)
    {
        SeatState s = State.Seats[seat - 1];
        if (s.Kind != SeatKind.Person || s.AwaySince is not null || _followers.Values.Any(f => f.Seat == seat))
        {
            return false;
        }

        s.AwaySince = since;
        return true;
    }

    private async Task Commit()
    {
        // Raised before the write, so the stored state and the views sent out carry the same
        // number. If the write throws, no follower is told of the change.
        State.Version++;
        await _store.WriteStateAsync();
        foreach ((ITableObserver observer, Follower follower) in _followers)
        {
            try
            {
                // The view is built per follower, since hands differ by seat. The task is not
                // awaited, so a slow connection does not delay the table; the catch covers what is
                // thrown while building the view or making the call.
                _ = observer.TableChanged(ViewFor(follower.Seat, follower.Host));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.LogDebug(e, "Table {Code}: a follower could not be told", Code);
            }
        }
    }

    private void StartPulse()
    {
        // Safe to call repeatedly on one activation: a timer that exists is kept. The first tick
        // comes one full period after registration.
        _pulse ??= this.RegisterGrainTimer(_ => Pulse(), _timings.PulsePeriod, _timings.PulsePeriod);
    }

    private TableReply? Unknown()
    {
        if (State.Created)
        {
            return null;
        }

        // Calling a grain activates it even for a code nobody created. Letting it go as soon as it
        // is idle keeps mistyped codes from occupying memory.
        DeactivateOnIdle();
        return TableReply.Refused(OnlineError.UnknownTable, "No table has that invite code.");
    }

    private static TableReply? CheckName(string? name)
    {
        // Length is measured after trimming, and null counts as blank. Create and Join trim again
        // when they store the name, so what is kept is what was checked here.
        string trimmed = name?.Trim() ?? "";
        if (trimmed.Length is 0 or > TableHubNames.MaxNameLength || trimmed.Any(char.IsControl))
        {
            return TableReply.Refused(OnlineError.Malformed, $"A name is 1 to {TableHubNames.MaxNameLength} characters.");
        }

        return null;
    }

    private TableReply Refuse(MoveFault fault, int seat, string token)
    {
        TableView view = ViewFor(seat, IsHost(token));
        return fault switch
        {
            MoveFault.NotYourTurn => TableReply.Refused(OnlineError.NotYourTurn, "It is not your turn.", view),
            MoveFault.CardNotHeld => TableReply.Refused(OnlineError.CardNotHeld, "You do not hold that card.", view),
            MoveFault.MustFollowSuit => TableReply.Refused(OnlineError.MustFollowSuit, $"You must follow suit: play {CardNames.SuitWord(_match!.LedSuit)}.", view),
            _ => TableReply.Refused(OnlineError.WrongPhase, "That cannot be done now.", view),
        };
    }

    private bool IsHost(string? token) => SeatTokens.Matches(token, State.HostTokenHash);

    // The seat a token holds (1 to 4), 0 for the host who watches, −1 for a token that holds nothing here.
    private int SeatOf(string? token)
    {
        // Seats are searched before the host check below, so a seated host gets the seat number
        // and 0 is left for a host who only watches.
        for (int i = 0; i < State.Seats.Count; i++)
        {
            if (State.Seats[i].Kind == SeatKind.Person && SeatTokens.Matches(token, State.Seats[i].TokenHash))
            {
                return i + 1;
            }
        }

        return IsHost(token) ? 0 : -1;
    }

    /// <summary>
    /// Builds what one seat may see: its own hand and legal cards, plus what is public. Seat 0 gets
    /// empty lists, so the caller must pass a seat it has resolved from a token.
    /// </summary>
    private TableView ViewFor(int seat, bool host)
    {
        TableMatch? m = _match;
        IReadOnlyList<string> hand = [];
        IReadOnlyList<string> legal = [];
        if (m is not null && seat > 0)
        {
            // While trump is unnamed the player sees just the part of the hand the match shows at
            // that stage, not the whole of it.
            hand = State.Phase == TablePhase.Trump
                ? [.. m.ShownBeforeTrump(seat).Select(c => c.Name)]
                : [.. m.HandOf(seat).Select(c => c.Name)];
            // A seat played by a computer is offered no legal cards, in line with Play, which
            // would refuse them.
            if (!ComputerControls(seat))
            {
                legal = [.. m.LegalFor(seat).Select(c => c.Name)];
            }
        }

        var seats = State.Seats.Select((s, i) => new SeatInfo(i + 1, s.Kind, s.Name, s.AwaySince is not null, s.Kind == SeatKind.Person && (s.HandedOver || s.TakenOver))).ToArray();
        var plays = new PlayedCard[m?.PlayCount ?? 0];
        for (int i = 0; i < plays.Length; i++)
        {
            // Four cards make a trick, and integer division numbers them from 1: plays 0 to 3 give
            // trick 1, and play 7 gives 7 / 4 + 1 = 2.
            plays[i] = new PlayedCard(i, (i / 4) + 1, m!.SeatOfPlay(i), m.PlayAt(i).Name);
        }

        string? result = State.Phase == TablePhase.Finished && m is not null
            ? (m.TeamOneTricks > m.TeamTwoTricks ? "Seats 1 and 3 win" : "Seats 2 and 4 win")
            : null;
        // In the lobby there is no match, so its numbers go out as 0. The deal number also goes
        // out as 0 until the match is finished, because all four hands can be worked out from it.
        return new TableView(
            Code,
            State.Version,
            State.Phase,
            seat,
            host,
            State.Level,
            seats,
            hand,
            legal,
            m?.Trump is { } trump ? CardNames.SuitWord(trump) : null,
            m?.TrumpNamedBy ?? 0,
            m?.FirstLeader ?? 0,
            m?.Turn ?? 0,
            m?.Trick ?? 0,
            m?.Senior ?? 0,
            m?.PileTricks ?? 0,
            m?.TeamOneTricks ?? 0,
            m?.TeamTwoTricks ?? 0,
            plays,
            result,
            State.Phase == TablePhase.Finished ? State.DealNumber : 0);
    }

    private static HashSet<string> BuildCardNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int k = 0; k < Deck.Size; k++)
        {
            names.Add(Deck.CardOf(k).Name);
        }

        return names;
    }

    /// <summary>
    /// Seat and host are fixed when the observer attaches, and Renewed is the time of that call; a
    /// renewal replaces the whole record.
    /// </summary>
    private sealed record Follower(int Seat, bool Host, DateTimeOffset Renewed);
}
