using System.Numerics;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Table;

/// <summary>
/// The result dialog in words: its title says "You won" or "You lost", and each team's count stands in its own
/// team's column, under that team's header (the winners on the left, with their seats, the losers on the right).
/// </summary>
public sealed class ResultView : AfterFrame
{
    public const string WonText = "You won";
    public const string LostText = "You lost";

    /// <summary>The match whose counts decide (the object tagged "Controller" when not set).</summary>
    public GameScript? game_script;

    /// <summary>The dialog's title.</summary>
    public Label Title = null!;

    /// <summary>The user's team's count and the opponents' count, as the table controller fills them.</summary>
    public Label Team1Score = null!;

    public Label Team2Score = null!;

    /// <summary>Where the winners' and the losers' counts stand.</summary>
    public Vector2 WinnersColumn;

    public Vector2 LosersColumn;

    public Color WinnerColour = Color.White;

    public Color LoserColour = Color.White;

    public override void Refresh()
    {
        game_script ??= Engine.FindWithTag("Controller")?.GetComponent<GameScript>();
        GameScript? s = game_script;
        if (s == null || s.myTeamTricks == s.oppTeamTricks)
        {
            return;
        }

        bool won = s.myTeamTricks > s.oppTeamTricks;
        string title = won ? WonText : LostText;
        if (Title.text != title)
        {
            Title.text = title;
        }

        Place(Team1Score, won);
        Place(Team2Score, !won);
    }

    private void Place(Label count, bool winners)
    {
        Vector2 at = winners ? WinnersColumn : LosersColumn;
        count.gameObject.LocalPosition = new Vector3(at.X, at.Y, 0);
        count.color = winners ? WinnerColour : LoserColour;
    }
}
