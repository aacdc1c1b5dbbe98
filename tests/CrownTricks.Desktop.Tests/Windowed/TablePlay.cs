using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// Playing at the real table in the window, as the match, settings and table-cue tests do: where the hand's cards
/// are, the trump choice, a whole match's tricks, the result (with the interstitial that may hold it), and the log
/// lines that say what happened.
/// </summary>
internal static partial class TablePlay
{
    /// <summary>The gold of the turn's pill, the lit trick buttons and the framed cards.</summary>
    internal static bool Gold((byte R, byte G, byte B) p) => p.R > 160 && p.G > 110 && p.B < 110 && p.R > p.B + 80;

    /// <summary>The share of the pixels in a design rectangle for which <paramref name="test"/> holds.</summary>
    internal static double Share(WindowedGame game, Screenshot shot, float x, float y, float w, float h, Func<(byte R, byte G, byte B), bool> test)
    {
        System.Numerics.Vector2 a = game.ToScreen(x - (w / 2), y + (h / 2));
        System.Numerics.Vector2 b = game.ToScreen(x + (w / 2), y - (h / 2));
        int all = 0, hits = 0;
        for (int py = (int)a.Y; py < (int)b.Y; py++)
        {
            for (int px = (int)a.X; px < (int)b.X; px++)
            {
                all++;
                hits += test(shot[px, py]) ? 1 : 0;
            }
        }

        return all == 0 ? 0 : hits / (double)all;
    }

    // Where the layout puts what these helpers press (design pixels, origin at the centre, y up).
    private static readonly (float X, float Y) s_spades = (-330, 100);
    private static readonly (float X, float Y) s_oppContinue = (0, -40);
    private static readonly (float X, float Y) s_adClose = (960 - 70, 540 - 70);

    // The hand: a row of 150-wide cards centred at x −15, squeezed into 1300 design pixels when they do not fit.
    internal const float HandX = -15;
    internal const float HandWidth = 1300;
    internal const float HandY = -420;
    private const float CardWidth = 150;
    private const float Spacing = 8;

    internal const string UserPlayed = "::userrrr CardOnTable.....";
    internal const string GameOver = ".......Game Over....";

    /// <summary>The result line: the user's team's tricks and the opponents'.</summary>
    [GeneratedRegex(@"(\d+)\.\.\.\.\.\.\.Game Over\.\.\.\.(\d+)")]
    internal static partial Regex ResultLine();

    /// <summary>Where to click card <paramref name="i"/> of a hand of <paramref name="n"/>: the middle of the part that shows.</summary>
    internal static float CardX(int i, int n)
    {
        float total = (n * CardWidth) + ((n - 1) * Spacing);
        float gap = Spacing;
        float width = total;
        if (n > 1 && total > HandWidth)
        {
            gap = (HandWidth - (n * CardWidth)) / (n - 1);
            width = HandWidth;
        }

        float step = CardWidth + gap;
        float left = HandX - (width / 2) + (i * step);
        return left + (Math.Min(step, CardWidth) / 2);
    }

    internal static void ChooseTrump(WindowedGame game)
    {
        // One of the two panels is shown; a click on the other's control lands on the shown panel's frame and does nothing.
        game.Click(s_oppContinue.X, s_oppContinue.Y);
        game.Click(s_spades.X, s_spades.Y);
    }

    /// <summary>
    /// Plays the user's card on every turn by trying the cards from the left, as a player finding a lit card would.
    /// The screenshot of trick 6 is kept as <paramref name="shotName"/>: window tests run side by side and share the
    /// artifacts folder, so each names its own.
    /// </summary>
    internal static int PlayAllTricks(WindowedGame game, out string trickShot, string shotName = "match-trick-with-crown")
    {
        trickShot = "";
        int inHand = 13;
        int played = 0;
        var watch = Stopwatch.StartNew();
        while (played < 13 && watch.Elapsed < TimeSpan.FromMinutes(6) && !game.HasExited)
        {
            bool playedNow = false;
            for (int i = 0; i < inHand && !playedNow; i++)
            {
                int before = game.CountLog(UserPlayed);
                game.Click(CardX(i, inHand), HandY, 0.1);
                if (WaitForCount(game, UserPlayed, before + 1, TimeSpan.FromMilliseconds(250)))
                {
                    playedNow = true;
                }
            }

            if (!playedNow)
            {
                // No card took the click: an interstitial that came later than it was looked for may cover the
                // table (on a busy machine); as a player would, its × is pressed (on the bare table the corner
                // does nothing).
                game.Click(s_adClose.X, s_adClose.Y);
                Thread.Sleep(400);
                continue;
            }

            played++;
            inHand--;
            game.MoveTo(0, 300);
            if (played == 6)
            {
                // Trick 6: the crown stands at the seat that holds the trick.
                Thread.Sleep(700);
                trickShot = game.Screenshot(shotName);
            }
        }

        return played;
    }

    /// <summary>
    /// Waits for the <paramref name="count"/>th result line of the run. The table asks for an interstitial a second
    /// before its result, and an ad that opens within that second holds game time: the result then comes only once
    /// the ad is closed. So, as a player would, the ad's × is pressed whenever the result is a while in coming.
    /// </summary>
    internal static bool WaitForResult(WindowedGame game, int count)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (WaitForCount(game, GameOver, count, TimeSpan.FromSeconds(8)))
            {
                return true;
            }

            game.Click(s_adClose.X, s_adClose.Y);
        }

        return game.CountLog(GameOver) >= count;
    }

    internal static void CloseAdIfAny(WindowedGame game, double afterSeconds)
    {
        // An interstitial comes about a second after its request, over everything; its × is in the top-right corner.
        // Where no ad is shown the click lands on the table's own top-right corner, which does nothing.
        Thread.Sleep(TimeSpan.FromSeconds(afterSeconds));
        game.Click(s_adClose.X, s_adClose.Y);
        Thread.Sleep(300);
    }

    internal static bool WaitForCount(WindowedGame game, string text, int count, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (game.CountLog(text) >= count)
            {
                return true;
            }

            Thread.Sleep(40);
        }

        return game.CountLog(text) >= count;
    }

    /// <summary>A loopback port nothing listens on now (for a date server the test starts, or for none).</summary>
}
