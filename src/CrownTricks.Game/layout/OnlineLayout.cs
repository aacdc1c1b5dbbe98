/*
 * Builds the online dialog once, hidden, and hands back the OnlineLobby component that drives it.
 * Build lays a dimming picture over the whole canvas, puts the framed controls on it, and attaches
 * the lobby to the dialog object itself. The lobby is created before the buttons because their
 * handlers are bound to that instance. The fields it needs for later updates are filled in as each
 * control comes into being.
 */
using CrownTricks.Game.Common;
using CrownTricks.Game.Menu;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Layout;

/// <summary>The online panel ("Online") over the menu: create or join a table, the four seats, the level, start.</summary>
public static class OnlineLayout
{
    public static OnlineLobby Build(Engine e, GameObject root, MainMenu menu)
    {
        ArgumentNullException.ThrowIfNull(e);
        GameObject dialog = Ui.Picture(e, "Online", root, Art.Ui("white", 16, 16), 0, 0, 1920, 1080, new Color(0, 0, 0, 190), catchesPointer: true).gameObject;
        GameObject frame = Ui.Panel(e, "Frame", dialog, 0, 0, 1400, 900).gameObject;
        Ui.Picture(e, "Face", frame, Art.Ui("panel", 1400, 900), 0, 0, 1400, 900, Ui.PanelTint);
        Ui.Text(e, "Title", frame, "Play online", 0, 370, 900, 80, 60, Ui.Gold, bold: true);
        Label status = Ui.Text(e, "Status", frame, "", 0, 270, 1240, 100, 34, Ui.Cream);
        status.wrap = true;

        OnlineLobby lobby = dialog.AddComponent<OnlineLobby>(l =>
        {
            l.menu = menu;
            l.status = status;
        });

        Ui.Action(e, "CreateTableBtn", frame, "Create table", -400, 140, 440, 110, lobby.CreateTable, "button-green", 40);
        GameObject fieldObj = Ui.Picture(e, "CodeInput", frame, Art.Ui("panel-light", 360, 110), 100, 140, 360, 110, catchesPointer: true).gameObject;
        lobby.codeField = fieldObj.AddComponent<InputField>(f =>
        {
            f.placeholder = "Invite code";
            f.fontSize = 44;
            f.textColor = Ui.Ink;
            // The limit comes from the table hub's own contract constant, so the field and the
            // code length used there change together.
            f.characterLimit = Online.Contracts.TableHubNames.CodeLength;
        });
        Ui.Action(e, "JoinTableBtn", frame, "Join", 450, 140, 280, 110, lobby.JoinTable, "button", 40);

        Ui.Text(e, "SeatsTitle", frame, "Seats 1 and 3 play together against 2 and 4", 0, 20, 1240, 50, 32, Ui.Cream);
        var buttons = new Button[4];
        var captions = new Label[4];
        for (int i = 0; i < 4; i++)
        {
            // A for loop has one i shared by all its lambdas, so each handler captures its own
            // copy. Without it, a click on any seat would pass on the final value of i. Seats
            // count from 1, array slots from 0: slot 2 is seat 3.
            int seat = i + 1;
            // Buttons 300 wide stand 320 apart, at -480, -160, 160 and 480. Their own caption is
            // empty, as the text is a separate label kept in captions.
            buttons[i] = Ui.Action(e, "SeatBtn" + seat, frame, "", -480 + (i * 320), -80, 300, 110, () => lobby.TakeSeat(seat), "button", 34);
            captions[i] = Ui.Text(e, "SeatText", buttons[i].gameObject, seat + ":", 0, 2, 280, 90, 32, Ui.Cream, bold: true);
        }

        lobby.seatButtons = buttons;
        lobby.seatCaptions = captions;
        Button level = Ui.Action(e, "OnlineLevelBtn", frame, "", -260, -230, 440, 110, lobby.ToggleLevel, "button", 36);
        lobby.levelCaption = Ui.Text(e, "LevelText", level.gameObject, "Computers: Normal", 0, 2, 420, 90, 34, Ui.Cream, bold: true);
        lobby.startButton = Ui.Action(e, "OnlineStartBtn", frame, "Start", 260, -230, 440, 110, lobby.StartMatch, "button-green", 44);
        Ui.Action(e, "OnlineBackBtn", frame, "Back", 0, -360, 360, 100, lobby.Close, "button-red", 40);
        // Shown only when this game kept a seat at a table (it was closed during a match).
        lobby.rejoinButton = Ui.Action(e, "OnlineRejoinBtn", frame, "Back to table", -450, -360, 400, 100, lobby.BackToTable, "button-green", 36);
        // Hidden on its own, apart from the dialog, so that showing the dialog does not bring this
        // button up with it.
        lobby.rejoinButton.gameObject.SetActive(false);
        dialog.SetActive(false);
        return lobby;
    }
}
