using System.Numerics;
using CrownTricks.Core;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Game.Table;
using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Layout;

/// <summary>
/// The card table: felt, four seat panels, the user's hand at the bottom, the four table slots, the deck and the
/// folded pile, the crown, the trick number and team counts, the trump panels, and the pause and result dialogs.
/// Canvas 1920×1080, origin at the centre, y up.
/// </summary>
public static class TableLayout
{
    // Where things stand, by seat index (seat − 1): 0 the user, 1 left, 2 partner (top), 3 right.
    // No name plate touches the canvas's edge: the user's plate keeps 30 design pixels clear of it.
    private static readonly Vector2[] s_panel = [new(-820, -330), new(-790, 110), new(0, 372), new(790, 110)];
    private static readonly Vector2[] s_anchor = [new(-15, -400), new(-700, 110), new(0, 330), new(700, 110)];
    // The partner's card lands just below the partner's name plate, never over it.
    private static readonly Vector2[] s_slot = [new(0, -120), new(-230, 40), new(0, 180), new(230, 40)];
    private static readonly Vector2[] s_crown = [new(-820, -205), new(-790, 245), new(185, 395), new(790, 245)];

    /// <summary>Where the crown stands for each seat (user, left, partner, right), in design pixels.</summary>
    public static IReadOnlyList<Vector2> CrownPlaces => s_crown;

    private static readonly Vector2 s_deck = new(0, 40);
    private static readonly Vector2 s_pile = new(520, -150);
    private static readonly Vector2 s_pileGoal = new(760, 430);

    private const float TableCardW = 128;
    private const float TableCardH = 179;

    public static GameObject Build(Engine e, GameSettings settings)
    {
        GameObject root = Ui.Node(e, "GamePlay", null, 0, 0, 1920, 1080);

        // The room and the felt.
        Image bg = Ui.Picture(e, "Bg", root, Art.Background(0), 0, 0, 1920, 1080);
        Image felt = Ui.Picture(e, "Tablebg", root, Art.Table(0), 0, 20, 1800, 1000);

        GameObject controllerObj = Ui.Node(e, "Controller", root, 0, 0);
        controllerObj.Tag = "Controller";
        GameObject gcObj = Ui.Node(e, "GameController", root, 0, 0);
        gcObj.Tag = "GameController";

        // Seat panels.
        PlayerUi user = SeatPanel(e, root, "UserPanel", s_panel[0], computer: false);
        var others = new List<PlayerUi>
        {
            SeatPanel(e, root, "LeftPanel", s_panel[1], computer: true),
            // The partner sits at the top: the fan goes beside the avatar, clear of the trick below and the banner above.
            SeatPanel(e, root, "PartnerPanel", s_panel[2], computer: true, fanAt: new Vector2(-210, 20), badgeAt: new Vector2(95, 70)),
            SeatPanel(e, root, "RightPanel", s_panel[3], computer: true),
        };

        // Table slots, seat anchors and crown places.
        var slots = new GameObject[4];
        var anchors = new GameObject[4];
        var crowns = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            anchors[i] = Ui.Node(e, $"SeatAnchor{i}", root, s_anchor[i].X, s_anchor[i].Y);
            slots[i] = Ui.Node(e, $"Slot{i}", root, s_slot[i].X, s_slot[i].Y);
            Ui.Picture(e, "SlotMark", slots[i], Art.Ui("highlight", TableCardW + 16, TableCardH + 16), 0, 0, TableCardW + 16, TableCardH + 16,
                new Color(255, 255, 255, 40));
            crowns[i] = Ui.Node(e, $"CrownPosi{i}", root, s_crown[i].X, s_crown[i].Y);
        }

        // The folded pile: a neat stack of backs; each card glides to the score panel when a pile is claimed.
        GameObject pileGoal = Ui.Node(e, "PileGoal", root, s_pileGoal.X, s_pileGoal.Y);
        GameObject pack = Ui.Node(e, "PackCards", root, s_pile.X, s_pile.Y);
        for (int i = 0; i < 4; i++)
        {
            Image c = Ui.Picture(e, $"Folded{i}", pack, Art.Back(0), i * 4, i * 4, TableCardW, TableCardH);
            c.gameObject.LocalRotation = (i - 1.5f) * 4;
            Glide(c.gameObject, pileGoal, 0.45f, 0.35f);
            c.gameObject.SetActive(false);
        }

        // The crown, hidden until the first placement.
        Image crown = Ui.Picture(e, "CrownBase", root, Art.Ui("crown", 96, 80), s_crown[0].X, s_crown[0].Y, 96, 80);
        crown.gameObject.SetActive(false);

        // The user's hand.
        GameObject handBg = Ui.Picture(e, "CardsBg", root, Art.Ui("shadow", 1380, 250), -15, -418, 1380, 250, new Color(0, 0, 0, 90)).gameObject;
        // The hand keeps clear of the bottom-right corner, where the medium-rectangle banner may stand.
        GameObject content = Ui.Node(e, "CardContent", root, -15, -400, 1300, Art.CardHeight);
        content.AddComponent<HorizontalLayout>(l => l.spacing = 8);
        GameObject cardItem = e.CreateTemplate("CardItem");
        cardItem.Size = new Vector2(Art.CardWidth, Art.CardHeight);
        cardItem.AddComponent<Image>(i => i.raycastTarget = true);
        cardItem.AddComponent<Button>(b =>
        {
            b.interactable = false;
            b.hoverScale = 1.0f;
            b.hoverLift = 34;
            b.disabledTint = Color.White;
        });
        cardItem.AddComponent<CardListing>();
        // The frame a card shows while it may be played (the table's cues show and hide it).
        Ui.Picture(e, TableCues.CardGlowName, cardItem, Art.Ui("highlight", Art.CardWidth + 26, Art.CardHeight + 26), 0, 0,
            Art.CardWidth + 26, Art.CardHeight + 26, Ui.Gold).gameObject.SetActive(false);

        // The played cards: each flies from its seat to its slot and glides onto the folded pile when the trick is cleared.
        var thrown = new Image[4];
        var winnerMarks = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            Image t = Ui.Picture(e, $"CardsThrow{i}", root, Art.Back(0), s_slot[i].X, s_slot[i].Y, TableCardW, TableCardH);
            Glide(t.gameObject, pack, 0.4f, 0.9f);
            t.gameObject.SetActive(false);
            thrown[i] = t;
            winnerMarks[i] = WinnerMark(e, t.gameObject);
        }

        // The deck and the four flying cards of the deal, drawn over the hand so the cards land on top of it.
        Image baseCard = Ui.Picture(e, "BaseCard", root, Art.Back(0), s_deck.X, s_deck.Y, TableCardW, TableCardH);
        baseCard.gameObject.SetActive(false);
        var flying = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            Image f = Ui.Picture(e, $"SuffleCard{i}", root, Art.Back(0), s_deck.X, s_deck.Y, TableCardW, TableCardH);
            f.gameObject.SetActive(false);
            flying[i] = f.gameObject;
        }

        // Play information: trick number, team counts with pile images, pause, trump, message.
        // Wide enough that "Last One" reads at a good size.
        GameObject roundInfo = Ui.Panel(e, "RoundInfo", root, -650, 470, 290, 100).gameObject;
        Ui.Text(e, "RoundNum", roundInfo, "01", 52, -6, 170, 70, 52, Ui.Gold, bold: true);
        Ui.Text(e, "RoundTitle", roundInfo, "TRICK", -88, -6, 100, 40, 26, Ui.Cream, bold: true);
        roundInfo.SetActive(false);

        GameObject teams = Ui.Panel(e, "TeamsTricksinfo", root, 740, 440, 400, 170).gameObject;
        Ui.Text(e, "MyTeamCount", teams, "00", -100, -22, 150, 70, 56, Ui.Gold, bold: true);
        Ui.Text(e, "OppTeamCount", teams, "00", 100, -22, 150, 70, 56, Ui.Gold, bold: true);
        Image myPile = Ui.Picture(e, "MyTeamPile", teams, Art.Back(0), -170, -22, 44, 62);
        Image oppPile = Ui.Picture(e, "OppTeamPile", teams, Art.Back(0), 170, -22, 44, 62);
        myPile.gameObject.SetActive(false);
        oppPile.gameObject.SetActive(false);
        Ui.Text(e, "MyTeamTitle", teams, "YOUR TEAM", -100, 50, 190, 36, 24, Ui.Cream, bold: true);
        Ui.Text(e, "OppTeamTitle", teams, "OPPONENTS", 100, 50, 190, 36, 24, Ui.Cream, bold: true);
        teams.SetActive(false);

        var gc = gcObj.AddComponent<GameController>();
        gcObj.AddComponent<KeyboardPlay>();
        gcObj.AddComponent<TableBannerNeighbour>(n => n.controller = gc);
        Button pauseBtn = Ui.Action(e, "Pausebtn", root, "", -880, 470, 96, 96, gc.PauseGame, "pause");

        GameObject trumpShown = Ui.Panel(e, "ShowSelTrump", root, -395, 470, 190, 100).gameObject;
        Ui.Text(e, "TrumpTitle", trumpShown, "TRUMP", -40, 0, 100, 40, 26, Ui.Cream, bold: true);
        Image trumpImg = Ui.Picture(e, "TrumpImgsel", trumpShown, Art.Suit(CardType.Spades), 52, 0, 76, 76);
        trumpShown.SetActive(false);

        Label genText = Ui.Text(e, "GenText", root, "", 0, 40, 1000, 80, 46, Ui.Cream, bold: true);

        // The trump choice: four suits for the user, or the opponents' choice to confirm.
        List<Sprite> suitImgs = [Art.Suit(CardType.Spades), Art.Suit(CardType.Clubs), Art.Suit(CardType.Hearts), Art.Suit(CardType.Diamonds)];
        GameObject chooseU = Ui.Node(e, "SelectSuitsU", root, 0, 60, 1920, 1080);
        // The panels keep below the partner's name plate.
        Ui.Panel(e, "Frame", chooseU, 0, 10, 980, 380);
        Ui.Text(e, "Title", chooseU, "Choose the trump suit", 0, 155, 900, 70, 50, Ui.Gold, bold: true);
        Ui.Text(e, "Hint", chooseU, "Look at your first five cards (keys 1–4)", 0, -135, 900, 50, 30, Ui.Cream);
        string[] suitOrder = ["Spades", "Hearts", "Clubs", "Diamonds"];
        for (int i = 0; i < 4; i++)
        {
            string suit = suitOrder[i];
            CardType type = CardNames.CheckType(suit);
            Button b = Ui.Action(e, suit, chooseU, "", -330 + (i * 220), 15, 180, 180, () =>
            {
                chooseU.SetActive(false);
                gc.OnTrumpSelect(suit);
            }, "panel-light");
            Ui.Picture(e, "Suit", b.gameObject, suitImgs[(int)type], 0, 0, 132, 132);
        }

        chooseU.SetActive(false);

        GameObject chooseOpp = Ui.Node(e, "SelectSuitsOpp", root, 0, 60, 1920, 1080);
        Ui.Panel(e, "Frame", chooseOpp, 0, 10, 820, 380);
        Ui.Text(e, "Title", chooseOpp, "The opponents chose trump", 0, 155, 780, 70, 46, Ui.Gold, bold: true);
        Image oppTrump = Ui.Picture(e, "OppTrumpSlected", chooseOpp, suitImgs[0], 0, 50, 130, 130);
        Button seen = Ui.Action(e, "Continue", chooseOpp, "Continue", 0, -120, 320, 96, () =>
        {
            chooseOpp.SetActive(false);
            gc.OnOPPSelTrump();
        });
        Ui.Keys(chooseOpp, seen);
        chooseOpp.SetActive(false);

        // Sounds.
        GameObject audio = Ui.Node(e, "Audio", root, 0, 0);
        AudioSource music = Ui.Node(e, "Bg", audio, 0, 0).AddComponent<AudioSource>(a =>
        {
            a.clip = Art.Sounds.Music;
            a.volume = 0.35f;
            a.playOnAwake = true;
        });
        AudioSource btnSound = Ui.Node(e, "Btn", audio, 0, 0).AddComponent<AudioSource>();
        AudioSource fx = Ui.Node(e, "gpAudio", audio, 0, 0).AddComponent<AudioSource>();
        AudioSource crownFx = Ui.Node(e, "gpAudioCrown", audio, 0, 0).AddComponent<AudioSource>();

        // Dialogs (drawn above the table).
        // The pause dialog comes after the result dialog, so that it opens over it.
        (GameObject over, GameOverElements goElements, GameObject won) = BuildGameOver(e, root, gc);
        GameObject pause = BuildPause(e, root, gc);

        // The match state and the three computer seats.
        GameObject[] templates = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            templates[i] = e.CreateTemplate($"comp{i + 1}");
            templates[i].AddComponent<ComputerPlayerScript>();
        }

        controllerObj.AddComponent<GameScript>(g =>
        {
            g.isdebug = settings.IsDebug;
            g.comp1 = templates[0];
            g.comp2 = templates[1];
            g.comp3 = templates[2];
        });
        controllerObj.AddComponent<SeatLevels>();
        LevelsLayout.BuildTable(e, root, gc);

        CardSuffleAnim anim = gcObj.AddComponent<CardSuffleAnim>(a =>
        {
            a.suffleUi = new CardSuffleUi
            {
                BaseCard = baseCard.gameObject,
                SuffleCardU = flying[0],
                SuffleCardPl2 = flying[1],
                SuffleCardPl3 = flying[2],
                SuffleCardPl4 = flying[3],
                PlCardPosi = anchors,
            };
            a.cardstable = new TableCards
            {
                PlTCardPosi = slots,
                CardsThrow = thrown,
                CrownPosi = crowns,
                CrownBase = crown.gameObject,
                PackCards = pack,
            };
        });

        // The user's seat keeps the first male avatar; the computer seats draw from the others.
        List<Sprite> male = Art.Series(1, Art.MaleAvatarCount, Art.Male);
        List<Sprite> female = Art.Series(0, Art.FemaleAvatarCount, Art.Female);
        List<Sprite> decks = Art.Series(0, Art.DeckCount, Art.Back);
        List<Sprite> tables = Art.Series(0, Art.TableCount, Art.Table);
        List<Sprite> rooms = Art.Series(0, Art.BackgroundCount, Art.Background);

        gc.userui = new UserDataUi { CardItem = cardItem, CardContent = content, CardsBg = handBg };
        gc.cardui = new CardsSprites
        {
            Spades = Art.Faces(CardType.Spades),
            Club = Art.Faces(CardType.Clubs),
            Heart = Art.Faces(CardType.Hearts),
            Diamond = Art.Faces(CardType.Diamonds),
        };
        gc.gamedialog = new GameDialog { Pause = pause, GameOver = over };
        gc.gamepui = new UiDataGP { RoundInfo = roundInfo, Pausebtn = pauseBtn.gameObject, TeamsTricksinfo = teams, GenText = genText };
        gc.trumpsel = new TrumpSelection
        {
            TrumpImgs = suitImgs,
            ShowSelTrump = trumpShown,
            TrumpImgsel = trumpImg,
            SelectSuitsU = chooseU,
            SelectSuitsOpp = chooseOpp,
            OppTrumpSlected = oppTrump,
        };
        gc.tablecards = anim.cardstable;
        gc.playersObjs = new PlayersElements { User = user, OtherPl = others, MaleImges = male, FemaleImges = female };
        gc.go_elements = goElements;
        gc.room_elements = new RoomElements
        {
            Tablebg = felt,
            Bg = bg,
            Decks = decks,
            Tables = tables,
            GpBg = rooms,
            DefaultCardBack = Art.Back(0),
        };
        gc.gp_sound = new GpSound
        {
            Bg = music,
            Btn = btnSound,
            gpAudio = fx,
            cardShuffle = Art.Sounds.Shuffle,
            trick = Art.Sounds.Trick,
            won = Art.Sounds.Won,
            loose = Art.Sounds.Lost,
            cardthrow = Art.Sounds.Throw,
            gpAudioCrown = crownFx,
            cardfolded = Art.Sounds.Fold,
            crownShift = Art.Sounds.Crown,
        };
        gc.gp_particle = new GpParticle { wonParti = won };
        gc.suffleAnim = anim;
        BuildCues(e, root, gcObj, gc, user, others, winnerMarks, s_pile);
        TableExtrasLayout.Build(e, root, gc, pause, over, pack);
        RecordLayout.BuildTable(e, root, gc, user, others);
        RecordLayout.BuildReview(e, root, gc, over);
        return root;
    }

    private static PlayerUi SeatPanel(Engine e, GameObject root, string name, Vector2 at, bool computer,
        Vector2? fanAt = null, Vector2? badgeAt = null)
    {
        Vector2 fanPos = fanAt ?? new Vector2(0, -150);
        Vector2 badgePos = badgeAt ?? new Vector2(80, 95);
        GameObject panel = Ui.Node(e, name, root, at.X, at.Y, 220, 240);
        if (!computer)
        {
            // The user's seat glows while it is the user's turn.
            Ui.Picture(e, "TurnGlow", panel, Art.Ui("round", 196, 196), 0, 30, 196, 196, Ui.Gold).gameObject.SetActive(false);
        }

        Ui.Picture(e, "Ring", panel, Art.Ui("round", 150, 150), 0, 30, 150, 150, Ui.Gold);
        Image avatar = Ui.Picture(e, "Avatar", panel, Art.Male(0), 0, 30, 136, 136);
        Ui.Picture(e, "NamePlate", panel, Art.Ui("panel", 220, 56), 0, -72, 220, 56, Ui.PanelTint);
        Label nameLabel = Ui.Text(e, "Name", panel, computer ? "" : "Player", 0, -72, 204, 48, 32, Ui.Cream, bold: true);
        nameLabel.ellipsis = true;

        // The fan of card backs beside a computer seat, and its cards-left badge.
        GameObject fan = Ui.Node(e, "Cardbg", panel, fanPos.X, fanPos.Y, 160, 110);
        for (int i = 0; i < 3; i++)
        {
            Image back = Ui.Picture(e, $"Back{i}", fan, Art.Back(0), (i - 1) * 30, 0, 64, 90);
            back.gameObject.LocalRotation = (1 - i) * 12;
            back.gameObject.SetActive(false);
        }

        GameObject badge = Ui.Picture(e, "Badge", panel, Art.Ui("badge", 64, 64), badgePos.X, badgePos.Y, 64, 64, Ui.Gold).gameObject;
        Label left = Ui.Text(e, "CardLeft", badge, "13", 0, 0, 56, 44, 30, Ui.Ink, bold: true);
        GameObject crdLeftBg = badge;
        crdLeftBg.SetActive(false);
        if (computer)
        {
            // The quiet "thinking" dots, opposite the badge.
            GameObject thinking = Ui.Panel(e, "Thinking", panel, -badgePos.X - 6, badgePos.Y - 4, 84, 42).gameObject;
            Ui.Text(e, "Dots", thinking, "•", 0, 2, 76, 36, 26, Ui.Cream, bold: true);
            thinking.SetActive(false);
        }
        if (!computer)
        {
            fan.SetActive(false);
        }

        return panel.AddComponent<PlayerUi>(p =>
        {
            p.Image = avatar;
            p.Name = nameLabel;
            p.CardLeft = left;
            p.CrdLeftbg = crdLeftBg;
            p.Cardbg = fan;
        });
    }

    /// <summary>The table's cues: the user's turn, the thinking seat, the trick's winner, the pile's count and a claim.</summary>
    private static void BuildCues(Engine e, GameObject root, GameObject gcObj, GameController gc, PlayerUi user, List<PlayerUi> others,
        GameObject[] winnerMarks, Vector2 pile)
    {
        // "Your turn" stands between the user's table slot and the hand, clear of both.
        GameObject turn = Ui.Picture(e, "TurnCue", root, Art.Ui("button-gold", 300, 56), -15, -262, 300, 56).gameObject;
        Ui.Text(e, "Text", turn, TableCues.YourTurnText, 0, 1, 280, 46, 34, Ui.Ink, bold: true).shadow = null;
        turn.SetActive(false);

        // Above the folded pile: how many tricks it holds, or the line of a claim.
        GameObject count = Ui.Panel(e, "PileCount", root, pile.X, pile.Y + 118, 200, 46).gameObject;
        Label countText = Ui.Text(e, "Text", count, "", 0, 1, 190, 40, 28, Ui.Cream, bold: true);
        count.SetActive(false);
        // Between the right-hand slot and the right seat's fan, clear of both.
        GameObject claim = Ui.Picture(e, "ClaimLine", root, Art.Ui("button-gold", 420, 52), pile.X + 2, pile.Y + 118, 420, 52).gameObject;
        Label claimText = Ui.Text(e, "Text", claim, "", 0, 1, 400, 44, 30, Ui.Ink, bold: true);
        claimText.shadow = null;
        claim.SetActive(false);

        var thinking = new Label[others.Count];
        for (int i = 0; i < others.Count; i++)
        {
            thinking[i] = others[i].gameObject.FindChild("Thinking")!.GetChild(0).GetComponent<Label>()!;
        }

        gcObj.AddComponent<TableCues>(c =>
        {
            c.controller = gc;
            c.UserGlow = user.gameObject.FindChild("TurnGlow")!;
            c.TurnCue = turn;
            c.Thinking = thinking;
            c.WinnerMarks = winnerMarks;
            c.PileCount = countText;
            c.ClaimLine = claimText;
        });
    }

    /// <summary>The mark on a played card that took the trick: a gold frame and a small "Wins" tab; it moves with the card.</summary>
    /// <summary>A card that glides, folded and shrinking to <paramref name="scale"/>, onto <paramref name="goal"/> in <paramref name="seconds"/>.</summary>
    private static void Glide(GameObject card, GameObject goal, float seconds, float scale) =>
        card.AddComponent<FlipAnimation>(f =>
        {
            f.DestinationPosi = goal;
            f.speedAnim = seconds;
            f.isFolded = true;
            f.isScaling = true;
            f.ScaleVal = new Vector3(scale, scale, 1);
        });

    private static GameObject WinnerMark(Engine e, GameObject card)
    {
        GameObject mark = Ui.Node(e, "WinnerMark", card, 0, 0, TableCardW, TableCardH);
        Ui.Picture(e, "Frame", mark, Art.Ui("highlight", TableCardW + 34, TableCardH + 34), 0, 0, TableCardW + 34, TableCardH + 34, Ui.Gold);
        GameObject tab = Ui.Picture(e, "Tab", mark, Art.Ui("button-gold", 110, 44), 0, (-TableCardH / 2) - 4, 110, 44).gameObject;
        Ui.Text(e, "Text", tab, "Wins", 0, 1, 100, 36, 26, Ui.Ink, bold: true).shadow = null;
        mark.SetActive(false);
        return mark;
    }

    private static GameObject BuildPause(Engine e, GameObject root, GameController gc)
    {
        GameObject pause = Ui.Node(e, "Pause", root, 0, 0, 1920, 1080);
        Ui.Blocker(e, pause);
        // Two faces, one over the other, so that the result dialog it may open over does not show through. Taller
        // than its three buttons: the settings and the deal number stand below them.
        GameObject frame = Ui.Panel(e, "Frame", pause, 0, -60, 640, 780).gameObject;
        Ui.Picture(e, "Face", frame, Art.Ui("panel", 640, 780), 0, 0, 640, 780, Ui.PanelTint);
        Ui.Text(e, "Title", pause, "Paused", 0, 220, 560, 90, 64, Ui.Gold, bold: true);
        Button resume = Ui.Action(e, "Resume", pause, "Resume", 0, 80, 420, 110, gc.Resume);
        Button restart = Ui.Action(e, "Restart", pause, "Restart", 0, -50, 420, 110, gc.Restart, "button-gold");
        Button menu = Ui.Action(e, "Menu", pause, "Menu", 0, -180, 420, 110, gc.Menu, "button-red");
        Ui.Keys(pause, resume, restart, menu).Priority = 2;
        pause.SetActive(false);
        return pause;
    }

    private static (GameObject Dialog, GameOverElements Elements, GameObject Won) BuildGameOver(Engine e, GameObject root, GameController gc)
    {
        GameObject over = Ui.Node(e, "GameOver", root, 0, 0, 1920, 1080);
        Ui.Blocker(e, over);
        // Taller than its content: "Play this deal again" stands below the two buttons.
        Ui.Panel(e, "Frame", over, 0, -55, 1180, 930);
        Label title = Ui.Text(e, "Title", over, "Match over", 0, 340, 400, 80, 64, Ui.Gold, bold: true);
        Label wonHeader = Ui.Text(e, "TeamWonHeader", over, "WINNERS", -280, 250, 480, 56, 40, Ui.Gold, bold: true);
        Label looseHeader = Ui.Text(e, "TeamLooseHeader", over, "", 280, 250, 480, 56, 40, Ui.Cream, bold: true);
        Label team1 = Ui.Text(e, "Team1Score", over, "00", -280, -170, 200, 90, 72, Ui.Gold, bold: true);
        Label team2 = Ui.Text(e, "Team2Score", over, "00", 280, -170, 200, 90, 72, Ui.Cream, bold: true);
        // Under each column's count; the column's header above says whose it is.
        Ui.Text(e, "Team1Title", over, "TRICKS", -280, -230, 360, 40, 28, Ui.Cream, bold: true);
        Ui.Text(e, "Team2Title", over, "TRICKS", 280, -230, 360, 40, 28, Ui.Cream, bold: true);
        GameObject w1 = ResultSeat(e, over, "TeamWonPl1", -390, 80);
        GameObject w2 = ResultSeat(e, over, "TeamWonPl2", -170, 80);
        GameObject l1 = ResultSeat(e, over, "TeamLoosePl1", 170, 80);
        GameObject l2 = ResultSeat(e, over, "TeamLoosePl2", 390, 80);
        Button again = Ui.Action(e, "Restart", over, "Play again", -170, -330, 300, 100, gc.Restart, "button-green");
        Button menu = Ui.Action(e, "Menu", over, "Menu", 170, -330, 300, 100, gc.Menu, "button-red");
        Ui.Keys(over, again, menu).Priority = 1;

        // The win effect: drawn last, yet it keeps clear of every word and button (see WinEffect).
        GameObject won = Ui.Node(e, "WinEffect", over, 0, 0, 1920, 1080);
        var stars = new List<GameObject>
        {
            Ui.Picture(e, "Star", won, Art.Ui("star", 76, 76), -250, 345, 76, 76).gameObject,
            Ui.Picture(e, "Star", won, Art.Ui("star", 76, 76), 250, 345, 76, 76).gameObject,
        };
        won.AddComponent<WinEffect>(w =>
        {
            w.Piece = Art.Ui("white", 16, 16);
            w.Stars = stars;
            w.FrameHalfWidth = 590;
        });
        won.SetActive(false);
        over.AddComponent<ResultView>(r =>
        {
            r.Title = title;
            r.Team1Score = team1;
            r.Team2Score = team2;
            r.WinnersColumn = new Vector2(-280, -170);
            r.LosersColumn = new Vector2(280, -170);
            r.WinnerColour = Ui.Gold;
            r.LoserColour = Ui.Cream;
        });
        over.SetActive(false);
        var elements = new GameOverElements
        {
            Team1Score = team1,
            Team2Score = team2,
            TeamWonPl1 = w1,
            TeamWonPl2 = w2,
            TeamLoosePl1 = l1,
            TeamLoosePl2 = l2,
            TeamWonHeader = wonHeader,
            TeamLooseHeader = looseHeader,
        };
        return (over, elements, won);
    }

    /// <summary>A seat card on the result dialog: child 0 a ring holding the avatar, child 1 the name.</summary>
    private static GameObject ResultSeat(Engine e, GameObject parent, string name, float x, float y)
    {
        GameObject seat = Ui.Node(e, name, parent, x, y, 200, 240);
        Image ring = Ui.Picture(e, "Ring", seat, Art.Ui("round", 150, 150), 0, 30, 150, 150, Ui.Gold);
        Ui.Picture(e, "Avatar", ring.gameObject, Art.Male(0), 0, 0, 136, 136);
        Ui.Text(e, "Name", seat, "", 0, -80, 200, 48, 32, Ui.Cream, bold: true).ellipsis = true;
        return seat;
    }
}
