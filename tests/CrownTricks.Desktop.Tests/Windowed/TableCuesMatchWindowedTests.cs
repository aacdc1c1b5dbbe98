using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using CrownTricks.Tests.Shared;
using static CrownTricks.Desktop.Tests.Windowed.TablePlay;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// What the table tells the player, seen in the real window: a whole match played with real clicks while the screen
/// is watched for each cue (the turn, the thinking seat, the trick's winner, the pile's count, a claim, the result
/// in words), then Escape over the result and Resume.
/// </summary>
[PlaysWholeMatches]
public sealed class TableCuesMatchWindowedTests
{
    private static readonly (float X, float Y) s_nameOk = (0, -170);
    private static readonly (float X, float Y) s_play = (0, 40);
    private static readonly (float X, float Y) s_resume = (0, 80);
    private static readonly (float X, float Y)[] s_slots = [(0, -120), (-230, 40), (0, 180), (230, 40)];

    /// <summary>A cue, found by the colour of the pixels in a design rectangle.</summary>
    private sealed record Cue(string Name, Func<WindowedGame, Screenshot, bool> Seen);

    // The gold of the pills and tabs, from its light top to its darker foot.

    private static bool Dark((byte R, byte G, byte B) p) => p.R < 50 && p.G < 55 && p.B < 70;

    private static readonly Cue[] s_cues =
    [
        // The gold "Your turn" pill between the user's slot and the hand.
        new("turn", (g, s) => Share(g, s, -15, -262, 240, 36, Gold) > 0.3),
        // The dark pill of dots opposite a computer seat's badge.
        new("thinking", (g, s) => Share(g, s, -876, 201, 36, 26, Dark) > 0.6 || Share(g, s, 704, 201, 36, 26, Dark) > 0.6 ||
            Share(g, s, -102, 438, 36, 26, Dark) > 0.6),
        // The gold "Wins" tab under the card that took the trick.
        new("winner", (g, s) => s_slots.Any(c => Share(g, s, c.X, c.Y - 102, 90, 14, Gold) > 0.4)),
        // The dark count pill above the folded pile.
        new("pile", (g, s) => Share(g, s, 520, -32, 170, 30, Dark) > 0.6),
        // The gold line of a claim above the pile.
        new("claim", (g, s) => Share(g, s, 520, -32, 420, 36, Gold) > 0.3),
    ];

    /// <summary>
    /// Takes the screen every few tenths of a second and keeps the first shot of each cue. The shots are quick ones
    /// (uncompressed) on a thread of the watcher's own, since a claim's line stands for well under a second and a busy
    /// machine must not make the watcher look past it.
    /// </summary>
    private sealed class Watcher : IDisposable
    {
        private readonly WindowedGame _game;
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _thread;

        public Watcher(WindowedGame game)
        {
            _game = game;
            _thread = new Thread(Run) { IsBackground = true, Name = "cue watcher" };
            _thread.Start();
        }

        public ConcurrentDictionary<string, string> Seen { get; } = new();

        private void Run()
        {
            int n = 0;
            int missed = 0;
            while (!_stop.IsCancellationRequested && !_game.HasExited)
            {
                string path;
                try
                {
                    path = _game.QuickScreenshot("watch-" + (n++ % 4).ToString(CultureInfo.InvariantCulture));
                    missed = 0;
                }
                catch (Exception e) when (e is InvalidOperationException or TimeoutException && ++missed < 20)
                {
                    // One screenshot the busy machine did not take is one look missed, not a cue missed: look again.
                    continue;
                }

                Screenshot shot = Screenshot.Load(path);
                foreach (Cue cue in s_cues)
                {
                    if (!Seen.ContainsKey(cue.Name) && cue.Seen(_game, shot))
                    {
                        string kept = Path.Combine(_game.ArtifactsDir, "cue-" + cue.Name + ".xwd");
                        File.Copy(path, kept, overwrite: true);
                        Seen[cue.Name] = kept;
                    }
                }

                Thread.Sleep(150);
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _thread.Join(TimeSpan.FromSeconds(30));
        }
    }

    [SkippableFact]
    public void A_whole_match_shows_every_cue_then_Escape_over_the_result_opens_the_pause_and_Resume_answers()
    {
        WindowedGame.RequireTools();
        using WindowedGame game = WindowedGame.Start(new Dictionary<string, string>
        {
            ["CROWNTRICKS_DATE_URL"] = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePorts.Next()}"),
        });

        game.Click(s_nameOk.X, s_nameOk.Y);
        Thread.Sleep(500);
        game.Click(s_play.X, s_play.Y);
        TablePlay.CloseAdIfAny(game, 2.5);
        Assert.True(game.WaitForLog("Distribute Card00", TimeSpan.FromSeconds(30)), "The first deal never reached the trump choice.\n" + game.Output);
        Thread.Sleep(800);
        TablePlay.ChooseTrump(game);

        Dictionary<string, string> seen;
        using (var watcher = new Watcher(game))
        {
            Assert.Equal(13, TablePlay.PlayAllTricks(game, out _, "cues-trick-with-crown"));
            Assert.True(TablePlay.WaitForResult(game, 1), "No result after the last trick.");
            seen = new Dictionary<string, string>(watcher.Seen);
        }

        foreach (Cue cue in s_cues)
        {
            Assert.True(seen.ContainsKey(cue.Name), $"The {cue.Name} cue was never seen on screen.");
        }

        // The result: its title in gold words, and the stars beside it only on a win.
        TablePlay.CloseAdIfAny(game, 0.5);
        Thread.Sleep(2000);
        Screenshot result = Screenshot.Load(game.Screenshot("result-words"));
        Match line = TablePlay.ResultLine().Match(game.LogText());
        bool won = int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture) > int.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(Share(game, result, 0, 340, 300, 60, Gold) > 0.05, "No title over the result.");
        bool stars = Share(game, result, -250, 345, 50, 50, Gold) > 0.2 && Share(game, result, 250, 345, 50, 50, Gold) > 0.2;
        Assert.Equal(won, stars);
        Assert.True(Share(game, result, 0, 222, 120, 36, Gold) < 0.02, "Something gold where the pause's title will be.");

        // Escape over the result: the pause opens over it; its interstitial comes and is closed; Resume answers.
        int inters = game.CountLog("Show Inter");
        game.PressKey("Escape");
        Assert.True(TablePlay.WaitForCount(game, "Show Inter", inters + 1, TimeSpan.FromSeconds(5)), "Escape did not pause.");
        TablePlay.CloseAdIfAny(game, 1.5);
        Screenshot paused = game.WaitForScreen("pause-over-result", shot => Share(game, shot, 0, 222, 120, 36, Gold) > 0.08, TimeSpan.FromSeconds(10));
        Assert.True(Share(game, paused, 0, 222, 120, 36, Gold) > 0.08, "The pause dialog is not drawn over the result.");
        inters = game.CountLog("Show Inter");
        game.Click(s_resume.X, s_resume.Y);
        Assert.True(TablePlay.WaitForCount(game, "Show Inter", inters + 1, TimeSpan.FromSeconds(5)), "Resume could not be reached.");
        TablePlay.CloseAdIfAny(game, 1.5);
        Screenshot resumed = game.WaitForScreen("resumed-result",
            shot => Share(game, shot, 0, 222, 120, 36, Gold) < 0.02 && Share(game, shot, 0, 340, 300, 60, Gold) > 0.05, TimeSpan.FromSeconds(10));
        Assert.True(Share(game, resumed, 0, 222, 120, 36, Gold) < 0.02, "The pause dialog stayed after Resume.");
        Assert.True(Share(game, resumed, 0, 340, 300, 60, Gold) > 0.05, "The result went with the pause.");
        Assert.False(game.HasExited);
    }
}
