using System.Collections;
using CrownTricks.Core;
using CrownTricks.Game.Common;
using CrownTricks.Game.Profile;
using CrownTricks.Game.Table;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Time;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Match;

/// <summary>
/// The table controller: it holds the references to the table's views and, with the match state and the computer
/// seats, runs the match — the deal, the trump choice, the user's hand and plays, the crown, trick numbers and team
/// counts, the end of the match, pause, restart and leaving, the seat panels, sounds and vibration.
/// </summary>
public sealed class GameController : Component, IDealListener
{
    public const string TrumpTint = "#79FF62";

    /// <summary>The child of a card view that marks a trump beside its tint.</summary>
    public const string TrumpMarkName = "TrumpMark";

    public UserDataUi userui = new();
    public CardsSprites cardui = new();
    public GameDialog gamedialog = new();
    public UiDataGP gamepui = new();
    public TrumpSelection trumpsel = new();
    public TableCards tablecards = new();
    public PlayersElements playersObjs = new();
    public GameOverElements go_elements = new();
    public GameScript game_script = null!;
    public RoomElements room_elements = new();
    public List<GameObject> UserCards = new();
    public GpSound gp_sound = new();
    public GpParticle gp_particle = new();
    public GameObject? MenuObj;
    public GameObject? ads_;
    /// <summary>
    /// The table position that last held the crown, 0 to 3. The starting -1 matches no position, so
    /// the first crown of a match plays its sound.
    /// </summary>
    public int lastCrownPl = -1;

    /// <summary>The table's animation component (the deal, throws, crown, clearing).</summary>
    /// <remarks>
    /// The one place where the match reaches up into the table's views: the controller and its animation hold each
    /// other by these fields and call each other by their names, so the link stays two-way (the layering test lists
    /// it as its one exception).
    /// </remarks>
    public CardSuffleAnim suffleAnim = null!;

    /// <summary>The player's settings at the table (speed, the trick that waits, the last trick); optional.</summary>
    public TableOptions? options;

    private static readonly Platform.Scene.Color s_trumpColor = Platform.Scene.Color.FromHtml(TrumpTint);
    private static readonly Platform.Scene.Color s_unplayable = new(150, 150, 150, 255);
    private static readonly Platform.Scene.Color s_mark = new(255, 214, 92, 255);
    private static readonly Platform.Scene.Color s_markDimmed = new(150, 124, 54, 255);

    // The trump tint is bright: an unplayable trump is darkened a little more, so that it reads as dim as the rest.
    private static readonly Platform.Scene.Color s_unplayableTrump = new(112, 112, 112, 255);

    private Preferences Prefs => Preferences.Instance;

    private int Turn => Engine.Store.GetInt("turn", 0);

    // True while the table plays a card of this seat that the server played (it is not sent back).
    private bool _playedByServer;

    // The online table's last error as the table last said it.
    private string _onlineError = "";

    // ------------------------------------------------------------------ table start

    protected override void Awake()
    {
        game_script = Engine.FindWithTag("Controller")?.GetComponent<GameScript>()!;
        Engine.Services.App?.SetSleepTimeout(-1);
    }

    protected override void Start()
    {
        if (Prefs.Sound == 0)
        {
            gp_sound.Btn.mute = true;
            gp_sound.Bg.mute = true;
        }

        // The click event is shared by the card views of this frame loop, so this subscription
        // outlives the table unless OnDestroy removes it.
        CardListing.onclickcard += ClickOnCard;
        SetNames();
        SetRoom();
        // PauseGame sets the time scale to 0, so a new table puts it back to normal before its
        // timed steps begin.
        Engine.TimeScale = 1;
        StartCoroutine("CardsuffleFF");
    }

    protected override void OnDestroy()
    {
        // The event finds its handlers through Engine.Current and throws when there is none. With
        // another engine current, the removal would go to that engine's handlers, so it is done
        // only when this component's own engine is running.
        if (Engine.Current == Engine)
        {
            CardListing.onclickcard -= ClickOnCard;
        }
    }

    private IEnumerator CardsuffleFF()
    {
        GenMsg("Wait To Shuffle Cards...");
        yield return new WaitForSeconds(2);
        GenMsg("");
        suffleAnim.CardSuffles(5);
    }

    /// <summary>A first-phase card reached the user: it joins the hand, unsorted; the fifth starts the trump choice.</summary>
    public void ShowTrumpSelCards(int val)
    {
        // val is the index in player1 of the card that has just arrived, so the hand must be
        // filled before the animation reports it. Index 4 is the fifth card.
        InstatiateCard(CardNames.GetNameToCard(game_script.player1[val]));
        if (val == 4)
        {
            game_script.DistributeCardFF();
        }
    }

    public void UserSelectTrmup() => trumpsel.SelectSuitsU.SetActive(true);

    /// <summary>The user picked a trump suit (the four suit controls pass their suit word).</summary>
    public void OnTrumpSelect(string typetrump)
    {
        Online?.SendTrump(typetrump);
        game_script.trumpSuit = typetrump;
        game_script.throwNow = true;
        ShowSelectedTrump(typetrump);
    }

    /// <summary>Announces the opponents' choice; the match waits until the user has seen it.</summary>
    public void OppSelectTrmup(string trpSlected)
    {
        trumpsel.SelectSuitsOpp.SetActive(true);
        trumpsel.OppTrumpSlected.sprite = TrumpImage(trpSlected);
    }

    public void OnOPPSelTrump() => ShowSelectedTrump(game_script.trumpSuit);

    /// <summary>
    /// The user's and the opponents' choices both end here. trumpSuit must be set by then, because
    /// InstatiateCard compares each card it builds with it to tint the trumps.
    /// </summary>
    public void ShowSelectedTrump(string str)
    {
        trumpsel.ShowSelTrump.SetActive(true);
        trumpsel.TrumpImgsel.sprite = TrumpImage(str);
        // The flag is raised before the second deal is started, so that it is already in place
        // when CardSuffles runs.
        suffleAnim.reamaningcard = true;
        suffleAnim.CardSuffles(3);
        SeatLevels.Of(Engine)?.Prepare();
    }

    private Sprite? TrumpImage(string suitWord)
    {
        // The numeric value of the suit's CardType is the index, so TrumpImgs must be listed in
        // the order of that enum. An index past the end gives no picture.
        int i = (int)CardNames.CheckType(suitWord);
        return i < trumpsel.TrumpImgs.Count ? trumpsel.TrumpImgs[i] : null;
    }

    /// <summary>The deal is complete: the sorted hand is shown and the first turn starts.</summary>
    public void StartRoundRC()
    {
        // The badges show 13 before the first turn starts: a computer seat that leads plays at once, and its badge
        // must then read 12, not be set back to 13 after its card.
        foreach (PlayerUi p in playersObjs.OtherPl)
        {
            p.OnCardLeftBg();
        }

        game_script.DistrbRemaingCard();
        gamepui.RoundInfo.SetActive(true);
        gamepui.TeamsTricksinfo.SetActive(true);
    }

    // ------------------------------------------------------------------ the user's hand and play

    /// <summary>Adds one card view at the end of the hand.</summary>
    public void InstatiateCard(Card card)
    {
        if (Online is { Watching: true })
        {
            // A watcher sees no hand: the bottom seat's cards are unknown until played.
            return;
        }

        GameObject view = Engine.Instantiate(userui.CardItem, userui.CardContent);
        var world = view.Position;
        view.LocalPosition = new System.Numerics.Vector3(world.X, world.Y, 0);
        Image img = view.GetComponent<Image>()!;
        img.sprite = GetImgCard(card);
        if (CardNames.SuitWord(card.type) == game_script.trumpSuit)
        {
            img.color = s_trumpColor;
            view.FindChild(TrumpMarkName)?.SetActive(true);
        }

        CardListing listing = view.GetComponent<CardListing>()!;
        listing.card = card;
        listing.cardName = CardNames.SuitWord(card.type) + card.num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UserCards.Add(view);
    }

    /// <summary>Rebuilds the hand view from the (sorted) hand, all cards not yet playable.</summary>
    public void ShowUserCards()
    {
        // The children are copied first, so that destroying them cannot disturb the loop over
        // them.
        foreach (GameObject child in userui.CardContent.Children.ToArray())
        {
            Engine.Destroy(child);
        }

        // UserCards must follow the views on screen. If the old entries stayed, the loops over the
        // hand would reach destroyed views. The views are all built anew, so cards dealt before
        // the trump was known now get its tint.
        UserCards.Clear();
        foreach (string name in game_script.player1)
        {
            InstatiateCard(CardNames.GetNameToCard(name));
        }

        DisableCard();
    }

    public void DisableCard()
    {
        foreach (GameObject view in UserCards)
        {
            SetPlayable(view, false, dim: false);
        }

        // A card picked with the keyboard must not stay selected once the hand is closed. The
        // component is optional.
        GetComponent<KeyboardPlay>()?.ClearSelection();
    }

    public void EnableCards()
    {
        foreach (GameObject view in UserCards)
        {
            SetPlayable(view, true, dim: false);
        }
    }

    private static void SetPlayable(GameObject view, bool playable, bool dim)
    {
        if (view.GetComponent<Button>() is { } b)
        {
            b.interactable = playable;
            // Out of turn the hand looks normal; on the user's turn the cards that may not be played are dimmed.
            bool trump = view.GetComponent<Image>() is { } img && img.color == s_trumpColor;
            b.disabledTint = !dim ? Platform.Scene.Color.White : trump ? s_unplayableTrump : s_unplayable;
            b.IsKeyboardSelected = false;
            if (view.FindChild(TrumpMarkName)?.GetChild(0).GetComponent<Label>() is { } mark)
            {
                // The mark is dimmed with its card, so an unplayable trump does not call for attention.
                mark.color = !playable && dim ? s_markDimmed : s_mark;
            }
        }
    }

    public void UserTurn() => StartCoroutine("WaitToTurn");

    private IEnumerator WaitToTurn()
    {
        yield return new WaitForSeconds(1);
        if (Online is { } online)
        {
            // The server may play this seat (handed to a computer, or while this player was away): its card is
            // played here as it comes, and the hand waits for this player only while the seat is theirs.
            StartCoroutine(FollowServerForMe(online));
        }

        VibrationCall();
        if (Turn != 1 || game_script.cardsOnTableCounter > 3 || !game_script.throwNow)
        {
            yield break;
        }

        if (game_script.cardsOnTableCounter >= 1)
        {
            bool any = false;
            foreach (GameObject view in UserCards)
            {
                bool follows = view.GetComponent<CardListing>()!.cardName.StartsWith(game_script.colorOnTable, StringComparison.Ordinal);
                SetPlayable(view, follows, dim: true);
                any |= follows;
            }

            if (!any)
            {
                EnableCards();
            }
        }
        else
        {
            EnableCards();
        }
    }

    private IEnumerator FollowServerForMe(OnlineTable online)
    {
        GameScript s = game_script;
        int index = s.cardsPlayed.Count;
        while (Turn == 1 && !s.myCardonTable && s.cardsPlayed.Count == index)
        {
            if (online.PlayAt(index, 1) is { } card)
            {
                if (online.Watching)
                {
                    // The bottom hand holds unknown cards for a watcher: the played one is swapped into it first.
                    OnlineTable.BringInto(s.player1, card, s.onTable, s.player2, s.player3, s.player4);
                }

                _playedByServer = true;
                try
                {
                    ClickOnCard(CardNames.GetNameToCard(card), card);
                }
                finally
                {
                    _playedByServer = false;
                }

                yield break;
            }

            yield return new WaitForSeconds(0.25);
        }
    }

    /// <summary>The user plays a card (the handler of the hand's click event).</summary>
    public void ClickOnCard(Card cardg, string namec)
    {
        GameScript s = game_script;
        int turn = Turn;
        if (s.myCardonTable || turn < 1 || turn > 4)
        {
            return;
        }

        if (!_playedByServer)
        {
            if (Online is { } behind && behind.View.Plays.Count > s.cardsPlayed.Count)
            {
                // The table is still showing cards the server has (a seat taken back mid-match): this seat's card
                // here is the one the server has, and it comes by itself.
                return;
            }

            if (Online is { ComputerPlaysForMe: true })
            {
                // The seat is the computer player's: the server plays it, and its card comes back to be shown.
                return;
            }

            Online?.SendPlay(namec);
        }

        if (s.cardsOnTableCounter == 0)
        {
            s.colorOnTable = CardNames.SuitWord(cardg.type);
        }

        s.arrayCardsonTable[turn - 1] = namec;
        s.cardsOnTableCounter += 1;
        s.onTable.Insert(0, namec);
        s.cardsPlayed.Add(namec);

        Engine.Store.SetInt("turn", turn + 1);
        s.keeper.Played(turn, namec, Engine.Store, Engine.Log);
        s.myCardonTable = true;
        s.throwNow = false;

        RemoveCardView(namec);
        suffleAnim.TableThrowCard(0, GetImgCard(cardg)!);
        CardThrowSound();
        DisableCard();
        Engine.Log.Write(s.colorOnTable + "  ::userrrr CardOnTable.....");
        SetSenority();
        SeatLevels.Of(Engine)?.Prepare();
        StartCoroutine("WaitShiftTurn");
    }

    /// <summary>Takes a card's view out of the hand (it was played).</summary>
    public void RemoveCardView(string namec)
    {
        GameObject? view = UserCards.Find(v => v.GetComponent<CardListing>()?.cardName == namec);
        if (view != null)
        {
            UserCards.Remove(view);
            Engine.Destroy(view);
        }
    }

    private IEnumerator WaitShiftTurn()
    {
        yield return new WaitForSeconds(0.2);
        // The component is reached through the comp2 object but serves all three computer seats;
        // the stored turn decides which of them plays.
        Engine.FindWithTag("comp2")?.SendMessage("RcvCall");
    }

    public Sprite? GetImgCard(Card cardtmp)
    {
        List<Sprite>? list = cardtmp.type switch
        {
            CardType.Spades => cardui.Spades,
            CardType.Clubs => cardui.Club,
            CardType.Hearts => cardui.Heart,
            CardType.Diamonds => cardui.Diamond,
            _ => null,
        };
        // The pictures start with the card numbered 2, so 10 is at index 8 and 14 at index 12. A
        // number outside the list, or an unknown suit, gives null.
        int i = cardtmp.num - 2;
        return list != null && i >= 0 && i < list.Count ? list[i] : null;
    }

    public Card GetNameToCard(string nameC) => CardNames.GetNameToCard(nameC);

    public CardType CheckType(string typestr) => CardNames.CheckType(typestr);

    // ------------------------------------------------------------------ tricks, crown, score

    /// <summary>A computer seat's card arrives on the table.</summary>
    public void ShowOTableCrd(int OPl, string cardN)
    {
        // Table positions count from 0 with the user at 0, so seat 2 throws from position 1.
        suffleAnim.TableThrowCard(OPl - 1, GetImgCard(CardNames.GetNameToCard(cardN))!);
        CardThrowSound();
        List<string>? hand = OPl switch
        {
            2 => game_script.player2,
            3 => game_script.player3,
            4 => game_script.player4,
            _ => null,
        };
        if (hand != null)
        {
            // The played card is still in the hand until the trick ends, so one is taken off: a
            // first play from 13 cards shows 12. The panels cover seats 2 to 4, so seat 2 is at
            // index 0.
            playersObjs.OtherPl[OPl - 2].CardLeftPl(hand.Count - 1);
        }

        SetSenority();
    }

    /// <summary>From trick 4 on, the crown moves to the seat that holds the trick as it lies.</summary>
    public void SetSenority()
    {
        // One card alone has no rival, so the crown waits for the second card of a trick.
        if (game_script.cardsOnTableCounter < 2 || game_script.round < 4)
        {
            return;
        }

        ComputerPlayerScript? seat = Engine.FindWithTag("comp2")?.GetComponent<ComputerPlayerScript>();
        if (seat == null)
        {
            return;
        }

        int val = seat.GetSenorityCrown();
        // The sound plays only when the crown changes seat, while the animation below is run on
        // each call.
        if (val != lastCrownPl)
        {
            lastCrownPl = val;
            CrownSound();
        }

        suffleAnim.ShiftCrownAnim(val);
    }

    /// <summary>
    /// The table's views where a rebuilt match stands (a resumed match, an undo): the folded pile shown or not, the
    /// crown at seat index <paramref name="crownAt"/> (hidden for −1), and each seat's card of the trick in progress
    /// thrown to its slot (by seat index; null or "" for none).
    /// </summary>
    public void ShowRebuiltTable(bool pileShown, int crownAt, IReadOnlyList<string?> onTable)
    {
        if (pileShown)
        {
            suffleAnim.OnFoldedCard();
        }
        else
        {
            foreach (GameObject card in tablecards.PackCards.Children)
            {
                card.SetActive(false);
            }
        }

        if (crownAt >= 0)
        {
            suffleAnim.ShiftCrownAnim(crownAt);
        }
        else
        {
            tablecards.CrownBase.SetActive(false);
        }

        suffleAnim.OffThrowAbleCards();
        for (int i = 0; i < onTable.Count && i < 4; i++)
        {
            if (!string.IsNullOrEmpty(onTable[i]))
            {
                suffleAnim.TableThrowCard(i, GetImgCard(CardNames.GetNameToCard(onTable[i]!))!);
            }
        }
    }

    public void ShowRoundNum(int Rval)
    {
        Label? label = gamepui.RoundInfo.GetChild(0).GetComponent<Label>();
        if (label != null)
        {
            // A deal of 52 cards gives 13 tricks. Using 13 or more keeps the text when clearTable
            // counts on past the last trick.
            label.text = Rval >= 13 ? "Last One" : PlayerUi.TwoDigits(Rval);
        }
    }

    /// <summary>
    /// Both labels are redrawn from the match state, so the caller must update the team counts
    /// first, as clearTable does.
    /// </summary>
    public void UserTrickScore(int UTsval) => ShowScoreStatus(CountLabel(0), CountLabel(1));

    public void OppTrickScore(int OTsval) => ShowScoreStatus(CountLabel(0), CountLabel(1));

    /// <summary>
    /// The order of the children is fixed: 0 and 1 are the counts of the user's team and the
    /// opponents, and 2 and 3 are their folded-card pictures.
    /// </summary>
    private Label CountLabel(int child) => gamepui.TeamsTricksinfo.GetChild(child).GetComponent<Label>()!;

    public void ShowScoreStatus(Label mytriks, Label opptrick)
    {
        mytriks.text = PlayerUi.TwoDigits(game_script.myTeamTricks);
        opptrick.text = PlayerUi.TwoDigits(game_script.oppTeamTricks);
    }

    public void TrickHappen()
    {
        Engine.Log.Write("Trump happen");
        // With the 0.1 seconds in getTricks, the folded cards move about 3.1 seconds after the
        // trick ends, which is after the usual two-second wait before the table is swept.
        Invoke(nameof(MoveCardsFolded), 3);
    }

    public void MoveCardsFolded()
    {
        suffleAnim.FoldedCardMove();
        TrickSound();
        // Once both teams' pictures are showing, there is nothing left for TrickAnim to reveal.
        if (!gamepui.TeamsTricksinfo.GetChild(2).activeSelf || !gamepui.TeamsTricksinfo.GetChild(3).activeSelf)
        {
            Invoke(nameof(TrickAnim), 0.4);
        }
    }

    public void TrickAnim()
    {
        if (game_script.myTeamTricks >= 1)
        {
            gamepui.TeamsTricksinfo.GetChild(2).SetActive(true);
        }

        if (game_script.oppTeamTricks >= 1)
        {
            gamepui.TeamsTricksinfo.GetChild(3).SetActive(true);
        }
    }

    public void ClearTableCards()
    {
        // When the options hold the trick, they take over the clearing and get it as a callback,
        // so it must not also run here.
        if (options != null && options.HoldBeforeClearing(ClearTableCardsNow))
        {
            return;
        }

        ClearTableCardsNow();
    }

    private void ClearTableCardsNow()
    {
        suffleAnim.TableCardMove();
        if (Prefs.Sound == 1 && !gp_sound.gpAudio.isPlaying)
        {
            gp_sound.gpAudio.PlayOneShot(gp_sound.cardfolded, 1);
        }
    }

    public void OnOtherPlCards(int val) => playersObjs.OtherPl[val].OnPlCards();

    // ------------------------------------------------------------------ game over, pause, leaving

    public void GameOver() => StartCoroutine("GameOverNow");

    private IEnumerator GameOverNow()
    {
        yield return new WaitForSeconds(2.6);
        MoveCardsFolded();
        yield return new WaitForSeconds(0.8);
        if (Online is null && AdsPresent && ads_!.GetComponent<IAdStatus>() is { } status && status.isAdLoaded())
        {
            ads_.SendMessage("ShowInterstitial");
            yield return new WaitForSeconds(1);
        }

        GameScript s = game_script;
        gamedialog.GameOver.SetActive(true);
        ShowScoreStatus(go_elements.Team1Score, go_elements.Team2Score);
        if (s.myTeamTricks > s.oppTeamTricks)
        {
            go_elements.TeamWonHeader.text = "YOUR TEAM";
            go_elements.TeamLooseHeader.text = "OPPONENT TEAM";
            ShowWinner(playersObjs.User, playersObjs.OtherPl[1], playersObjs.OtherPl[0], playersObjs.OtherPl[2]);
            StoreResult(1);
            Invoke(nameof(WonParticle), 1.2);
        }
        else if (s.myTeamTricks < s.oppTeamTricks)
        {
            go_elements.TeamWonHeader.text = "OPPONENT TEAM";
            go_elements.TeamLooseHeader.text = "YOUR TEAM";
            StoreResult(2);
            ShowWinner(playersObjs.OtherPl[0], playersObjs.OtherPl[2], playersObjs.User, playersObjs.OtherPl[1]);
            Invoke(nameof(LosserSound), 1.2);
        }

        if (Online is { Watching: true })
        {
            // A watcher is on neither team: the headers name the seats.
            bool first = s.myTeamTricks > s.oppTeamTricks;
            go_elements.TeamWonHeader.text = first ? "SEATS 1 AND 3" : "SEATS 2 AND 4";
            go_elements.TeamLooseHeader.text = first ? "SEATS 2 AND 4" : "SEATS 1 AND 3";
        }

        Engine.Log.Write(s.myTeamTricks + ".......Game Over...." + s.oppTeamTricks);
    }

    public void ShowWinner(PlayerUi winp1, PlayerUi winp2, PlayerUi loosep1, PlayerUi loosep2)
    {
        Copy(go_elements.TeamWonPl1, winp1);
        Copy(go_elements.TeamWonPl2, winp2);
        Copy(go_elements.TeamLoosePl1, loosep1);
        Copy(go_elements.TeamLoosePl2, loosep2);

        // The result cards must keep their layout: the picture is the first child of the first
        // child, and the name is the second child. A missing component is passed over.
        static void Copy(GameObject card, PlayerUi seat)
        {
            if (card.GetChild(0).GetChild(0).GetComponent<Image>() is { } avatar)
            {
                avatar.sprite = seat.Image.sprite;
            }

            if (card.GetChild(1).GetComponent<Label>() is { } name)
            {
                name.text = seat.Name.text;
            }
        }
    }

    /// <summary>
    /// The object can be destroyed while this field still refers to it, so both checks are needed.
    /// Update looks for it again by name while it is absent, and SendToAds drops its message until
    /// then.
    /// </summary>
    private bool AdsPresent => ads_ != null && !ads_.IsDestroyed;

    /// <summary>The online table this match follows, or null at home.</summary>
    private OnlineTable? Online => OnlineTable.Of(Engine);

    // The result of a match at home decides who names trump next time; an online match leaves the profile alone.
    private void StoreResult(int chooseColor)
    {
        if (Online is null)
        {
            Engine.Store.SetInt("chooseColor", chooseColor);
        }
    }

    private void SendToAds(string message)
    {
        // No full-screen ad (nor any other) opens during an online match.
        if (Online is not null)
        {
            return;
        }

        if (AdsPresent)
        {
            ads_!.SendMessage(message);
        }
    }

    public void PauseGame()
    {
        gamedialog.Pause.SetActive(true);
        gamepui.Pausebtn.SetActive(false);
        SendToAds("ShowInterstitial");
        SendToAds("RequestBigBannerAd");
        // Resume, Restart and Menu each set this back to 1, so any new way out of the pause must
        // do the same.
        Engine.TimeScale = 0;
    }

    public void Resume()
    {
        Engine.TimeScale = 1;
        SendToAds("ShowInterstitial");
        SendToAds("DestroyBigBannerAd");
        gamedialog.Pause.SetActive(false);
        gamepui.Pausebtn.SetActive(true);
    }

    public void Restart()
    {
        if (Online is not null)
        {
            // An online table plays its one match: "again" leaves it, as the menu does.
            Menu();
            return;
        }

        LeaveRecord();
        Engine.TimeScale = 1;
        SendToAds("ShowInterstitial");
        GameManager.Instance.isRestart = true;
        Engine.LoadScreenSet("gamePlay");
    }

    public void Menu()
    {
        LeaveRecord();
        SendToAds("ShowInterstitial");
        SendToAds("RequestBigBannerAd");
        OnlineTable.Follow(Engine, null);
        Engine.LoadScreenSet("gamePlay");
        Engine.TimeScale = 1;
    }

    // Leaving the table by choice gives the match up: the next start does not offer it.
    private void LeaveRecord()
    {
        RecordKeeper.Forget(Engine.Store);
        Engine.Store.Flush();
    }

    protected override void Update()
    {
        if (!AdsPresent)
        {
            ads_ = Engine.Find("Ads");
        }

        if (Engine.Input.BackReleasedThisFrame && !gamedialog.Pause.activeSelf)
        {
            PauseGame();
        }
        else if (Engine.Input.BackReleasedThisFrame && PlayerSettings.Instance.EscapeBacksOut)
        {
            // With the setting on, the Back key backs out of the pause dialog as Resume does.
            Resume();
        }

        if (Online is { } online && online.LastError != _onlineError)
        {
            // A refusal or a lost server: said in the log and on the table's message line.
            _onlineError = online.LastError;
            if (_onlineError.Length > 0)
            {
                Engine.Log.Write("Online table: " + _onlineError);
            }

            GenMsg(_onlineError);
        }
    }

    // ------------------------------------------------------------------ seat panels, room, sounds

    public void SetNames()
    {
        playersObjs.User.Name.text = Prefs.UserName;
        var taken = new List<string>(3);
        foreach (PlayerUi panel in playersObjs.OtherPl)
        {
            int r = Engine.Random.Range(0, 18);
            List<Sprite> avatars = r < 11 ? playersObjs.MaleImges : playersObjs.FemaleImges;
            if (avatars.Count == 0)
            {
                avatars = r < 11 ? playersObjs.FemaleImges : playersObjs.MaleImges;
            }

            int i = Engine.Random.Range(0, avatars.Count);
            Sprite avatar = avatars[i];
            avatars.RemoveAt(i);
            panel.getName(avatar, r < 11);

            // Every panel draws from lists of its own: a name another seat already shows is drawn again, so each
            // computer seat at the table has a name of its own.
            while (taken.Contains(panel.Name.text) && panel.Name.text.Length > 0)
            {
                panel.Name.text = r < 11 ? panel.SetRandomNameM() : panel.SetFemaleName();
            }

            taken.Add(panel.Name.text);
        }

        SetOnlineNames();
    }

    // At an online table each seat's panel shows the name the server has for it (the avatars stay as drawn).
    private void SetOnlineNames()
    {
        if (Online is not { } online)
        {
            return;
        }

        if (online.Watching)
        {
            // A watcher is on neither team: the scoreboard names the seats.
            SetTitle("MyTeamTitle", "SEATS 1 & 3");
            SetTitle("OppTeamTitle", "SEATS 2 & 4");
        }

        foreach (Online.Contracts.SeatInfo seat in online.View.Seats)
        {
            int local = online.LocalSeat(seat.Seat);
            if (local == 1 && online.Watching && playersObjs.User.Name.text != seat.Name)
            {
                // A watcher sits nowhere: the bottom panel is the seat seen from, with its player's name.
                playersObjs.User.SetName(seat.Name);
            }
            else if (local > 1 && local - 2 < playersObjs.OtherPl.Count)
            {
                playersObjs.OtherPl[local - 2].SetName(seat.Name);
            }
        }
    }

    private void SetTitle(string name, string text)
    {
        if (gamepui.TeamsTricksinfo.FindChild(name)?.GetComponent<Label>() is { } label)
        {
            label.text = text;
        }
    }

    public void SetRoom()
    {
        int deck = Prefs.DeckSelected;
        // A stored deck number outside the list falls back to the default back. The table picture
        // below has no such default: a number out of range leaves the current one.
        Sprite back = deck >= 0 && deck < room_elements.Decks.Count ? room_elements.Decks[deck] : room_elements.DefaultCardBack;
        foreach (PlayerUi panel in playersObjs.OtherPl)
        {
            panel.SetDeck(back);
        }

        suffleAnim.CustomizeRoomDeck(back);
        gamepui.TeamsTricksinfo.GetChild(2).GetComponent<Image>()!.sprite = back;
        gamepui.TeamsTricksinfo.GetChild(3).GetComponent<Image>()!.sprite = back;
        int table = Prefs.TableSelected;
        if (table >= 0 && table < room_elements.Tables.Count)
        {
            room_elements.Tablebg.sprite = room_elements.Tables[table];
        }

        if (room_elements.GpBg.Count > 0)
        {
            room_elements.Bg.sprite = room_elements.GpBg[Engine.Random.Range(0, room_elements.GpBg.Count)];
        }
    }

    public void GenMsg(string strg) => gamepui.GenText.text = strg;

    private void PlayOn(Platform.Audio.AudioSource source, Platform.Audio.AudioClip clip, bool skipWhilePlaying)
    {
        // With skipWhilePlaying a clip is dropped, not queued, when its source is busy. The trick
        // and winning sounds pass false, so they are heard over whatever is playing.
        if (Prefs.Sound != 1 || (skipWhilePlaying && source.isPlaying))
        {
            return;
        }

        source.PlayOneShot(clip, 1);
    }

    public void CardShuffleS() => PlayOn(gp_sound.gpAudio, gp_sound.cardShuffle, true);

    public void CardThrowSound() => PlayOn(gp_sound.gpAudio, gp_sound.cardthrow, true);

    public void LosserSound() => PlayOn(gp_sound.gpAudio, gp_sound.loose, true);

    /// <summary>
    /// The crown has its own source. The throw sound starts just before it on gpAudio, and on that
    /// source the crown would be skipped as busy.
    /// </summary>
    public void CrownSound() => PlayOn(gp_sound.gpAudioCrown, gp_sound.crownShift, true);

    public void TrickSound()
    {
        PlayOn(gp_sound.gpAudio, gp_sound.trick, false);
        VibrationCall();
    }

    public void WonParticle()
    {
        gp_particle.wonParti.SetActive(true);
        PlayOn(gp_sound.gpAudio, gp_sound.won, false);
    }

    public void VibrationCall()
    {
        if (Prefs.Vibrate == 1)
        {
            Engine.Services.Vibration?.Vibrate(40);
        }
    }
}
