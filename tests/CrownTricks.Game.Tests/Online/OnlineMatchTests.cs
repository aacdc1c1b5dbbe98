using CrownTricks.Core;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Game.Menu;
using CrownTricks.Game.Profile;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Online.Contracts;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Game.Tests.Online;

/// <summary>The real table, driven by an online table's moves, from the deal to the result.</summary>
public class OnlineMatchTests
{
    [Theory]
    [InlineData(3, 3, 4101)] // this player names trump and leads, from the server's seat 3
    [InlineData(2, 1, 4102)] // the seat on this player's right names Clubs and leads
    [InlineData(1, 4, 4103)] // seat 4, on the left, names it
    public void The_table_plays_the_servers_moves_to_the_servers_result_and_leaves_the_profile_alone(int mySeat, int namer, int deal)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("isNameEnter", 1);
        using HeadlessHost host = HeadlessHost.Start("gamePlay", 7, store, null, new GameSettings());
        var server = new FakeTableServer(deal, mySeat, namer);
        OnlineTable.Follow(host.Engine, new OnlineTable(server, server.View(), "token"));

        OpenTable(host);
        GameController gc = TableDriver.Controller(host);
        bool adSeen = false;
        double end = host.Time + 400;
        while (!gc.gamedialog.GameOver.activeSelf && host.Time < end)
        {
            adSeen |= TableDriver.OpenAdClose(host) is not null;
            if (!TableDriver.Act(host, "Spades"))
            {
                host.Advance(0.1);
            }
        }

        Assert.True(gc.gamedialog.GameOver.activeSelf, "The online match did not reach its result.");
        GameScript s = TableDriver.State(host);
        Assert.Empty(server.Refusals);
        Assert.Equal(server.PlayedCards, s.cardsPlayed);
        int mine = mySeat % 2 == 1 ? server.State.MyTeamTricks : server.State.OppTeamTricks;
        Assert.Equal((mine, 13 - mine), (s.myTeamTricks, s.oppTeamTricks));
        if (namer == mySeat)
        {
            Assert.Equal("Spades", s.trumpSuit);
        }
        else
        {
            Assert.Equal("Clubs", s.trumpSuit);
        }

        // The server's names are on the seats; nothing of the profile changed, and no full-screen ad opened.
        Assert.Equal("Computer " + (((mySeat + 1 - 1) % 4) + 1), gc.playersObjs.OtherPl[0].Name.text);
        host.Advance(5);
        Assert.False(adSeen);
        Assert.Null(TableDriver.OpenAdClose(host));
        Assert.Equal(0, store.GetInt("chooseColor", 0));
        Assert.Empty(MatchStatistics.Read(store));
        Assert.False(store.HasKey(RecordKeeper.StoreKey), "An online match was kept in the profile to resume.");
    }

    [Fact]
    public void The_menu_creates_a_table_shows_its_code_starts_it_and_plays_it_at_the_table()
    {
        using HeadlessHost host = HeadlessHost.Start("gamePlay", 8, StoreWithName(), null, new GameSettings());
        var server = new FakeTableServer(4104, mySeat: 1, namer: 2, lobby: true);
        OnlineLobby lobby = host.Find("Online")!.GetComponent<OnlineLobby>()!;
        lobby.server = server;

        Assert.True(host.Click("OnlineBtn"));
        host.Frame();
        Assert.True(lobby.gameObject.activeSelf);
        Assert.False(lobby.startButton.interactable);
        Assert.True(host.Click("CreateTableBtn"));
        Assert.True(host.AdvanceUntil(() => lobby.status.text.Contains("FAKE01", StringComparison.Ordinal), 2));
        Assert.True(lobby.startButton.interactable);
        Assert.Equal("1: Me (you)", lobby.seatCaptions[0].text);
        Assert.Equal("2: free", lobby.seatCaptions[1].text);

        Assert.True(host.Click("OnlineStartBtn"));
        Assert.True(host.AdvanceUntil(() => host.Find("GamePlay")!.activeSelf, 5));
        Assert.False(lobby.gameObject.activeSelf);
        Assert.True(TableDriver.PlayToEnd(host));
        Assert.Equal(server.PlayedCards, TableDriver.State(host).cardsPlayed);

        // Back at the menu the next match is a match at home again.
        TableDriver.Controller(host).Menu();
        host.Advance(1);
        Assert.Null(OnlineTable.Of(host.Engine));
    }

    [Fact]
    public void Back_closes_the_online_panel_and_a_wrong_code_is_refused_before_the_server_is_asked()
    {
        using HeadlessHost host = HeadlessHost.Start("gamePlay", 9, StoreWithName(), null, new GameSettings());
        OnlineLobby lobby = host.Find("Online")!.GetComponent<OnlineLobby>()!;
        var server = new FakeTableServer(4105, 1, 1, lobby: true);
        lobby.server = server;
        Assert.True(host.Click("OnlineBtn"));
        host.Frame();
        lobby.codeField.text = "nope";
        Assert.True(host.Click("JoinTableBtn"));
        host.Frame();
        Assert.Equal("An invite code is six letters and digits.", lobby.status.text);
        host.ReleaseBackKey();
        host.Frame();
        Assert.False(lobby.gameObject.activeSelf);
        Assert.False(host.Find("Exit")!.activeSelf);
    }

    [Fact]
    public void A_seat_handed_to_the_computer_is_played_by_the_server_and_taken_back_by_the_switch()
    {
        using HeadlessHost host = HeadlessHost.Start("gamePlay", 10, StoreWithName(), null, new GameSettings());
        var server = new FakeTableServer(4106, mySeat: 1, namer: 2);
        OnlineTable.Follow(host.Engine, new OnlineTable(server, server.View(), "token"));
        OpenTable(host);
        GameScript s = TableDriver.State(host);
        GameController gc = TableDriver.Controller(host);

        // Play one card by hand, then hand the seat over with the table's switch.
        Assert.True(TableDriver.AdvanceClosingAds(host, () => { TableDriver.Act(host, "Spades"); return s.cardsPlayed.Count >= 5; }, 60));
        Assert.True(host.AdvanceUntil(() => host.Find("OnlineSeatBtn") is { activeInHierarchy: true }, 5));
        Assert.True(host.Click("OnlineSeatBtn"));
        Assert.True(host.AdvanceUntil(() => server.HandedOver, 2));
        Assert.True(host.AdvanceUntil(() => host.Find("OnlineSeatText")!.GetComponent<Platform.UI.Label>()!.text == "Play myself", 2));

        // The server played every card at once; the switch takes the seat back while the table is still showing them
        // (the result dialog, once up, covers the switch like the rest of the table).
        Assert.True(host.Click("OnlineSeatBtn"));
        Assert.True(host.AdvanceUntil(() => !server.HandedOver, 2));

        // The table shows the server's cards, this seat's too, without a click.
        Assert.True(host.AdvanceUntil(() => gc.gamedialog.GameOver.activeSelf, 400));
        Assert.Equal(server.PlayedCards, s.cardsPlayed);
        Assert.Empty(server.Refusals);
    }

    [Fact]
    public void A_card_sent_while_the_server_is_out_of_reach_is_sent_again_and_the_match_goes_on()
    {
        using HeadlessHost host = HeadlessHost.Start("gamePlay", 12, StoreWithName(), null, new GameSettings());
        var server = new FakeTableServer(4107, mySeat: 1, namer: 3) { Unreachable = 3 };
        OnlineTable.Follow(host.Engine, new OnlineTable(server, server.View(), "token"));
        OpenTable(host);
        GameController gc = TableDriver.Controller(host);

        // The sends retry in real time (the connection's), so the table is stepped with short real pauses.
        double end = host.Time + 400;
        while (!gc.gamedialog.GameOver.activeSelf && host.Time < end)
        {
            if (!TableDriver.Act(host, "Spades"))
            {
                host.Advance(0.1);
                Thread.Sleep(5);
            }
        }

        Assert.True(gc.gamedialog.GameOver.activeSelf);
        Assert.Equal(0, server.Unreachable);
        Assert.Equal("", gc.gamepui.GenText.text);
        Assert.Equal(server.PlayedCards, TableDriver.State(host).cardsPlayed);
    }

    // Deals and namers of every seat: the watcher's hidden hands must swap each card into the seat that played it
    // whichever hand it sat in, or the last trick never ends. The first comes in the third trick, after nine cards.
    [Theory]
    [InlineData(4108, 1, 9)]
    [InlineData(5001, 2, 0)]
    [InlineData(5002, 3, 0)]
    [InlineData(5003, 4, 0)]
    [InlineData(5004, 1, 0)]
    [InlineData(5005, 2, 0)]
    [InlineData(5006, 3, 0)]
    [InlineData(5007, 4, 0)]
    [InlineData(5008, 1, 0)]
    public void A_watcher_joins_by_code_mid_match_and_sees_the_table_with_no_hand_every_seat_played_by_the_server(int deal, int namer, int before)
    {
        using HeadlessHost host = HeadlessHost.Start("gamePlay", 13, StoreWithName(), null, new GameSettings());
        // When the bottom seat (server seat 1) names trump, a watcher is not asked for it. Cards played before the
        // watcher came are shown first, then the rest as they come.
        var server = FakeTableServer.Watched(deal, namer: namer, alreadyPlayed: before);
        OnlineLobby lobby = host.Find("Online")!.GetComponent<OnlineLobby>()!;
        lobby.server = server;
        Assert.True(host.Click("OnlineBtn"));
        host.Frame();
        lobby.codeField.text = "fkwtch";
        Assert.True(host.Click("JoinTableBtn"));
        Assert.True(host.AdvanceUntil(() => host.Find("GamePlay")!.activeSelf, 5), lobby.status.text);
        OnlineTable online = OnlineTable.Of(host.Engine)!;
        Assert.True(online.Watching);

        GameScript s = TableDriver.State(host);
        GameController gc = TableDriver.Controller(host);
        int mostCardsInHand = 0;
        bool trumpPanel = false;
        var claimLines = new HashSet<string>();
        int shown = before;
        double end = host.Time + 400;
        while (!gc.gamedialog.GameOver.activeSelf && host.Time < end)
        {
            // The server lets one card come whenever the table has shown every card so far.
            if (s.cardsPlayed.Count == shown && server.ShowMore())
            {
                shown++;

                // The push comes on another thread, as a connection's would: the table's clock waits for it.
                Assert.True(SpinWait.SpinUntil(() => online.View.Plays.Count >= shown, TimeSpan.FromSeconds(10)), "The push did not come.");
            }

            host.Advance(0.1);
            mostCardsInHand = Math.Max(mostCardsInHand, gc.UserCards.Count + gc.userui.CardContent.Children.Count());
            trumpPanel |= gc.trumpsel.SelectSuitsU.activeSelf;
            if (gc.GetComponent<Game.Table.TableCues>()?.ClaimLine.text is { Length: > 0 } claim)
            {
                claimLines.Add(claim);
            }

            Assert.True(s.cardsPlayed.Count <= shown, "The table played a card the server had not sent.");

        }

        Assert.True(gc.gamedialog.GameOver.activeSelf, $"The watched match did not reach its result: {s.cardsPlayed.Count} shown of {shown}, trump {s.trumpSuit}, view {online.View.Phase} {online.View.Plays.Count}, hands {s.player1.Count} {s.player2.Count} {s.player3.Count} {s.player4.Count}, time {host.Time}\n" + string.Join("\n", host.Log.TakeLast(25)));
        Assert.Equal(server.PlayedCards, s.cardsPlayed);
        Assert.Equal((server.State.MyTeamTricks, server.State.OppTeamTricks), (s.myTeamTricks, s.oppTeamTricks));
        Assert.Equal("Clubs", s.trumpSuit);
        Assert.Equal(0, mostCardsInHand);
        Assert.False(trumpPanel, "A watcher was asked to name trump.");
        Assert.True(gc.lastCrownPl >= 0, "The crown was never shown.");
        Assert.Equal(0, server.Sent);
        Assert.Equal(["Computer 1", "Computer 2", "Computer 3", "Computer 4"], [gc.playersObjs.User.Name.text, .. gc.playersObjs.OtherPl.Select(p => p.Name.text)]);
        Assert.False(host.Find("OnlineSeatBtn") is { activeInHierarchy: true });
        Assert.False(host.Find("HintBtn") is { activeInHierarchy: true });
        Assert.NotEmpty(claimLines);
        Assert.All(claimLines, c => Assert.StartsWith("Seats ", c, StringComparison.Ordinal));
        Assert.Equal("SEATS 1 & 3", gc.gamepui.TeamsTricksinfo.FindChild("MyTeamTitle")!.GetComponent<Platform.UI.Label>()!.text);

        // A watcher is on neither team: the result names the seats that won.
        host.Advance(1);
        string won = s.myTeamTricks > s.oppTeamTricks ? "Seats 1 and 3 win" : "Seats 2 and 4 win";
        Assert.Equal(won, gc.gamedialog.GameOver.GetComponent<Game.Table.ResultView>()!.Title.text);
    }

    [Fact]
    public void A_game_started_again_takes_its_seat_back_by_the_kept_key_and_plays_the_match_on_to_the_servers_result()
    {
        using HeadlessHost host = HeadlessHost.Start("gamePlay", 14, StoreWithName(), null, new GameSettings());
        var server = new FakeTableServer(4109, mySeat: 1, namer: 2) { RejoinKey = "kept-key" };
        server.PlayedBefore(4);
        var keys = new MemoryKeys { Kept = new KeptSeat("FAKE01", "kept-key") };
        OnlineLobby lobby = host.Find("Online")!.GetComponent<OnlineLobby>()!;
        lobby.server = server;
        lobby.keys = keys;
        Assert.True(host.Click("OnlineBtn"));
        host.Frame();
        Assert.Contains("FAKE01", lobby.status.text, StringComparison.Ordinal);
        Assert.True(host.Click("OnlineRejoinBtn"));
        Assert.True(host.AdvanceUntil(() => host.Find("GamePlay")!.activeSelf, 5), lobby.status.text);

        // The server's new key replaces the used one; the table shows the 16 cards played before, then plays on.
        Assert.Equal(["kept-key"], server.Reclaims);
        Assert.Equal(new KeptSeat("FAKE01", "kept-key+"), keys.Kept);
        Assert.True(TableDriver.PlayToEnd(host));
        Assert.Equal(server.PlayedCards, TableDriver.State(host).cardsPlayed);
        Assert.Empty(server.Refusals);
        GameScript s = TableDriver.State(host);
        Assert.Equal((server.State.MyTeamTricks, server.State.OppTeamTricks), (s.myTeamTricks, s.oppTeamTricks));

        // The match is over: nothing is kept to take back.
        Assert.Null(keys.Kept);
    }

    [Fact]
    public void A_kept_key_the_server_refuses_is_forgotten_and_the_panel_says_why()
    {
        using HeadlessHost host = HeadlessHost.Start("gamePlay", 15, StoreWithName(), null, new GameSettings());
        var server = new FakeTableServer(4110, mySeat: 1, namer: 2);
        var keys = new MemoryKeys { Kept = new KeptSeat("FAKE01", "stale-key") };
        OnlineLobby lobby = host.Find("Online")!.GetComponent<OnlineLobby>()!;
        lobby.server = server;
        lobby.keys = keys;
        Assert.True(host.Click("OnlineBtn"));
        host.Frame();
        Assert.True(host.Click("OnlineRejoinBtn"));
        Assert.True(host.AdvanceUntil(() => lobby.status.text == "That key holds no seat at this table.", 2), lobby.status.text);
        Assert.Null(keys.Kept);
        Assert.False(host.Find("GamePlay")!.activeSelf);
    }

    [Fact]
    public void The_seat_switch_is_hidden_at_a_match_at_home()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 11, ads: false);
        host.Advance(1);
        Assert.False(host.Find("OnlineSeatBtn") is { activeInHierarchy: true });
    }

    // The way the online panel opens the table once the server has dealt.
    private static void OpenTable(HeadlessHost host)
    {
        host.Find("MenuCanvas")!.GetComponent<MainMenu>()!.PlayOnline();
        Assert.True(host.AdvanceUntil(() => host.Find("GamePlay")!.activeSelf, 5));
    }

    private sealed class MemoryKeys : IRejoinKeys
    {
        public KeptSeat? Kept { get; set; }

        public KeptSeat? Recall() => Kept;

        public void Keep(KeptSeat seat) => Kept = seat;

        public void Forget() => Kept = null;
    }

    private static MemoryKeyValueStore StoreWithName()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("isNameEnter", 1);
        return store;
    }
}
