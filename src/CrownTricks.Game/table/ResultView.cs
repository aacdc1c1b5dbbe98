using System.Numerics;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Table;

/// <summary>
/// The result dialog in words: its title says "You won" or "You lost", and each team's count stands in its own
/// team's column, under that team's header. The user's team keeps the left, as on the scoreboard: on a win the
/// winners' header and seats stand there, on a loss the two columns change sides.
/// </summary>
public sealed class ResultView : AfterFrame
{
    public const string WonText = "You won";
    public const string LostText = "You lost";

    /// <summary>The title a watcher of an online table sees, as the server words the result.</summary>
    public const string WatchedFirstTeamWon = "Seats 1 and 3 win";

    public const string WatchedSecondTeamWon = "Seats 2 and 4 win";

    /// <summary>The match whose counts decide (the object tagged "Controller" when not set).</summary>
    public GameScript? game_script;

    /// <summary>The dialog's title.</summary>
    public Label Title = null!;

    /// <summary>The user's team's count and the opponents' count, as the table controller fills them.</summary>
    public Label Team1Score = null!;

    public Label Team2Score = null!;

    /// <summary>Where the winners' and the losers' counts stand as laid out (the winners on the left).</summary>
    public Vector2 WinnersColumn;

    public Vector2 LosersColumn;

    /// <summary>The winners' header and seats, and the losers', as laid out; on a loss they change sides.</summary>
    public List<GameObject> WinnersSide = new();

    public List<GameObject> LosersSide = new();

    private float[]? _laidOutX;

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
        if (OnlineTable.Of(Engine) is { Watching: true })
        {
            // A watcher is on neither team: the title names the seats that won.
            title = won ? WatchedFirstTeamWon : WatchedSecondTeamWon;
        }

        if (Title.text != title)
        {
            Title.text = title;
        }

        // The user's count stays in the left column; the header and seats over it follow the result.
        Place(Team1Score, WinnersColumn, won);
        Place(Team2Score, LosersColumn, !won);
        Mirror(won);
    }

    private void Place(Label count, Vector2 at, bool winners)
    {
        count.gameObject.LocalPosition = new Vector3(at.X, at.Y, 0);
        count.color = winners ? WinnerColour : LoserColour;
    }

    private void Mirror(bool won)
    {
        int n = WinnersSide.Count + LosersSide.Count;
        if (_laidOutX == null || _laidOutX.Length != n)
        {
            _laidOutX = new float[n];
            for (int i = 0; i < n; i++)
            {
                _laidOutX[i] = Side(i).LocalPosition.X;
            }
        }

        for (int i = 0; i < n; i++)
        {
            GameObject o = Side(i);
            float x = won ? _laidOutX[i] : -_laidOutX[i];
            if (o.LocalPosition.X != x)
            {
                o.LocalPosition = new Vector3(x, o.LocalPosition.Y, o.LocalPosition.Z);
            }
        }
    }

    private GameObject Side(int i) => i < WinnersSide.Count ? WinnersSide[i] : LosersSide[i - WinnersSide.Count];
}
