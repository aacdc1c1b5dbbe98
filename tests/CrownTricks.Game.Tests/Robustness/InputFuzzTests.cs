using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using CrownTricks.Core;
using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Game.Match;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.UI;
using Xunit.Abstractions;

namespace CrownTricks.Game.Tests.Robustness;

/// <summary>
/// A hundred thousand random inputs across the menu, the shop, the name prompt and the table: presses on shown
/// controls and at random points of the canvas (sent as raw pointer events, so the engine's own hit-testing
/// decides), Back keys, editing keys, typed text of every sort (surrogate pairs, lone surrogates, controls,
/// combining marks) and waits of up to three seconds. After every step the invariants of a match and of the
/// profile are checked. Each host is seeded; a failure names the seed and the step, so the run can be replayed
/// (CROWNTRICKS_FUZZ_SEED and CROWNTRICKS_FUZZ_HOSTS give the same hosts again).
/// </summary>
/// <remarks>
/// The ads are off and the date server answers nothing, so that nothing from another thread changes what a step
/// does and a seed replays exactly; the soak covers the ads.
/// </remarks>
[Collection(nameof(LongRunsCollection))]
public sealed class InputFuzzTests
{
    private readonly ITestOutputHelper _output;

    public InputFuzzTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void A_hundred_thousand_random_inputs_keep_every_card_every_coin_and_the_profile_sound()
    {
        int total = Scale.Get("CROWNTRICKS_FUZZ_STEPS", 100_000);
        int hosts = Scale.Get("CROWNTRICKS_FUZZ_HOSTS", Scale.Hosts(total));
        int baseSeed = Scale.Get("CROWNTRICKS_FUZZ_SEED", 20_261_223);
        var failures = new ConcurrentQueue<string>();
        var actions = new ConcurrentDictionary<string, int>();
        int steps = 0, matchesEnded = 0, userPlays = 0, refusedCardPresses = 0, reloads = 0;

        HostThreads.Run(hosts, h =>
        {
            int seed = baseSeed + h;
            string folder = Path.Combine(Path.GetTempPath(), "crowntricks-fuzz-" + Guid.NewGuid().ToString("N"));
            try
            {
                var fuzz = new Fuzzer(seed, folder);
                int share = (total / hosts) + (h < total % hosts ? 1 : 0);
                for (int step = 0; step < share; step++)
                {
                    string action = fuzz.Step();
                    actions.AddOrUpdate(action.Split(' ')[0], 1, (_, n) => n + 1);
                    string? problem = fuzz.Check(step);
                    if (problem != null)
                    {
                        failures.Enqueue($"seed {seed} (host {h} of {hosts}, base {baseSeed}) step {step} after \"{action}\": {problem}");
                        break;
                    }

                    Interlocked.Increment(ref steps);
                }

                Interlocked.Add(ref matchesEnded, fuzz.MatchesEnded);
                Interlocked.Add(ref userPlays, fuzz.UserPlays);
                Interlocked.Add(ref refusedCardPresses, fuzz.RefusedCardPresses);
                Interlocked.Add(ref reloads, fuzz.Reloads);
                fuzz.Dispose();
            }
            finally
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        });

        _output.WriteLine($"{steps} steps on {hosts} hosts (seeds {baseSeed}..{baseSeed + hosts - 1}): {reloads} reloads of the screens, " +
            $"{userPlays} cards played by the fuzzer, {refusedCardPresses} presses on cards that were not playable, {matchesEnded} matches to their result");
        _output.WriteLine("actions: " + string.Join(", ", actions.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => $"{a.Key} {a.Value}")));
        foreach (string f in failures)
        {
            _output.WriteLine(f);
        }

        Assert.Empty(failures);
        Assert.Equal(total, steps);
    }

    /// <summary>One host, its random inputs, and what it remembers between steps to check the invariants.</summary>
    private sealed class Fuzzer : IDisposable
    {
        private static readonly string[] s_texts =
        [
            "1", "2", "3", "4", " ", "a", "Zoë", "李", "\U0001F600", "\U0001F469\u200D\U0001F4BB", "\uD83D", "\uDE00", "e\u0301",
            "\u202Eevil", "\n", "\t", "\0", "\u0007", "\r\n", "\uFFFF", "\uFEFF", "", "%s%n", "'; DROP TABLE kv; --",
        ];

        private static readonly InputKind[] s_keys = [InputKind.Backspace, InputKind.Delete, InputKind.Left, InputKind.Right, InputKind.Home, InputKind.End, InputKind.Enter];

        private readonly Random _random;
        private readonly string _folder;
        private readonly SqliteKeyValueStore _store;
        private readonly HeadlessHost _host;

        // The deal of the table on screen, seat by seat, as first seen.
        private GameScript? _table;
        private List<string>[]? _dealt;
        private bool _wasOver;

        // Before the step: what the user could play, and what was on the table for the user.
        private readonly HashSet<string> _playableBefore = new(StringComparer.Ordinal);

        /// <summary>With the setting on, the only card the hand may play, played by the table.</summary>
        private bool ForcedPlay(GameScript s, string played)
        {
            if (!Game.Profile.PlayerSettings.Instance.AutoPlayForced)
            {
                return false;
            }

            // The suit led, when another seat led this trick (the user's card is not the first on the table).
            string led = s.onTable.Count > 0 && s.onTable[^1] != played ? s.colorOnTable : "";
            List<string> legal = led.Length > 0 && _handBefore.Any(c => c.StartsWith(led, StringComparison.Ordinal))
                ? _handBefore.Where(c => c.StartsWith(led, StringComparison.Ordinal)).ToList()
                : _handBefore;
            return legal.Count == 1 && legal[0] == played;
        }
        private string? _userCardBefore;
        private string _ledBefore = "";
        private List<string> _handBefore = [];
        private GameObject? _pressedCard;
        private int _viewsBefore;
        private bool _playPhaseBefore;

        public Fuzzer(int seed, string folder)
        {
            _random = new Random(seed);
            _folder = folder;
            _store = SqliteKeyValueStore.Open(Path.Combine(folder, "profile.db"), new MemoryLog());
            var settings = new GameSettings { AdsEnabled = false };
            _host = HeadlessHost.Start(GameScreens.GamePlay, seed, _store, new RecordingHttpTextClient(""), settings);
        }

        public int MatchesEnded { get; private set; }

        public int UserPlays { get; private set; }

        public int RefusedCardPresses { get; private set; }

        public int Reloads { get; private set; }

        private Engine Engine => _host.Engine;

        public void Dispose() => _host.Dispose();

        /// <summary>One random input (or wait); returns what it did.</summary>
        public string Step()
        {
            Remember();
            int pick = _random.Next(100);

            // At a running match the fuzzer mostly presses cards of the hand (playable or not) and lets time pass,
            // so that matches are played through to their result; everywhere else every kind of input is as likely.
            if (Table is { } table && !table.controller_script.gamedialog.Pause.activeSelf)
            {
                List<GameObject> hand = table.controller_script.UserCards.Where(v => !v.IsDestroyed && v.activeInHierarchy).ToList();
                if (pick < 45 && hand.Count > 0)
                {
                    GameObject card = hand[_random.Next(hand.Count)];
                    Engine.ApplyLayouts();
                    return "card " + card.GetComponent<CardListing>()!.cardName + Press(new Vector2(card.Position.X, card.Position.Y));
                }

                pick = pick < 90 ? 99 : _random.Next(100);
            }

            if (pick < 45)
            {
                List<Button> shown = Engine.FindComponents<Button>().Where(b => !b.IsDestroyed && b.gameObject.activeInHierarchy).ToList();
                if (shown.Count > 0)
                {
                    GameObject target = shown[_random.Next(shown.Count)].gameObject;
                    Engine.ApplyLayouts();
                    return "press " + target.Name + Press(new Vector2(target.Position.X, target.Position.Y));
                }
            }

            if (pick < 60)
            {
                var p = new Vector2(_random.Next(-960, 961), _random.Next(-540, 541));
                return "point " + p.ToString("0", CultureInfo.InvariantCulture) + Press(p);
            }

            if (pick < 63)
            {
                _host.ReleaseBackKey();
                return "back";
            }

            if (pick < 75)
            {
                string text = RandomText();
                _host.Type(text);
                return "type " + Escape(text);
            }

            if (pick < 81)
            {
                InputKind key = s_keys[_random.Next(s_keys.Length)];
                _host.Key(key);
                return "key " + key;
            }

            double seconds = _random.Next(1, 31) / 10.0;
            _host.Advance(seconds);
            return "wait " + seconds.ToString("0.0", CultureInfo.InvariantCulture);
        }

        /// <summary>Presses and releases the pointer at a point, as the host's window would; one frame.</summary>
        private string Press(Vector2 point)
        {
            Engine.ApplyLayouts();
            HitTest.Hit hit = HitTest.At(Engine, point);
            _pressedCard = hit.Button is { } pressed && pressed.GetComponent<CardListing>() != null ? pressed.gameObject : null;
            Engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, point));
            Engine.Input.Enqueue(new InputEvent(InputKind.PointerDown, point));
            Engine.Input.Enqueue(new InputEvent(InputKind.PointerUp, point));
            _host.Frame();
            return hit.Button is { } b ? $" (on {b.gameObject.Name}{(b.interactable ? "" : ", not playable")})" : "";
        }

        private string RandomText()
        {
            return _random.Next(4) switch
            {
                0 => s_texts[_random.Next(s_texts.Length)],
                1 => ((char)_random.Next(0x20, 0x7F)).ToString(),
                2 => ((char)_random.Next(0, 0x10000)).ToString(),
                _ => new string(Enumerable.Range(0, _random.Next(1, 40)).Select(_ => (char)_random.Next(0, 0x10000)).ToArray()),
            };
        }

        private static string Escape(string s)
        {
            var sb = new StringBuilder();
            foreach (char c in s.Length > 12 ? s[..12] : s)
            {
                sb.Append(c is >= ' ' and < '\u007f' ? c.ToString() : $"\\u{(int)c:X4}");
            }

            return sb.ToString();
        }

        /// <summary>The match on screen once its table has started (dealt), else null.</summary>
        private GameScript? Table
        {
            get
            {
                if (_host.Find("GamePlay") is not { activeSelf: true } || _host.FindWithTag("Controller")?.GetComponent<GameScript>() is not { IsDestroyed: false } s)
                {
                    return null;
                }

                bool started = s.player1.Count + s.player2.Count + s.player3.Count + s.player4.Count > 0 || s.round > 1;
                return started ? s : null;
            }
        }

        private void Remember()
        {
            _pressedCard = null;
            GameScript? s = Table;
            _playableBefore.Clear();
            _userCardBefore = null;
            _handBefore = [];
            _viewsBefore = 0;
            _playPhaseBefore = false;
            if (s == null)
            {
                return;
            }

            GameController gc = s.controller_script;
            foreach (GameObject view in gc.UserCards)
            {
                if (!view.IsDestroyed && view.activeInHierarchy && view.GetComponent<Button>() is { interactable: true })
                {
                    _playableBefore.Add(view.GetComponent<CardListing>()!.cardName);
                }
            }

            _userCardBefore = s.arrayCardsonTable[0];
            _ledBefore = s.colorOnTable;
            _handBefore = [.. s.player1];
            _viewsBefore = gc.UserCards.Count;
            _playPhaseBefore = gc.gamepui.RoundInfo.activeSelf;
        }

        /// <summary>The invariants after a step; null when they all hold.</summary>
        public string? Check(int step)
        {
            if (Engine.ErrorCount != 0)
            {
                return "exception: " + _host.Log.First(l => l.StartsWith("Exception", StringComparison.Ordinal));
            }

            if (_host.Log.FirstOrDefault(l => l.Contains("*Unexpected Error*", StringComparison.Ordinal)) is { } unexpected)
            {
                return "log: " + unexpected;
            }

            _host.TimedLog.Clear();
            _host.Audio.Clear();
            _host.Device.ClearVibrations();

            if (ProfileProblem(step) is { } profile)
            {
                return profile;
            }

            GameScript? s = Table;
            if (s != _table)
            {
                if (_table != null && (s == null || _table.IsDestroyed))
                {
                    Reloads++;
                }

                _table = s;
                _dealt = null;
                _wasOver = false;
            }

            return s == null ? null : MatchProblem(s);
        }

        private string? ProfileProblem(int step)
        {
            Preferences p = Preferences.Instance;
            if (p.Coins < 0 || _store.GetInt("coins", 0) < 0)
            {
                return $"coins went negative: {p.Coins} (stored {_store.GetInt("coins", 0)})";
            }

            // All 34 keys are there with the kind the profile gives them, and say what the profile says.
            foreach (string key in Preferences.Keys)
            {
                bool text = key is "buyDeckItems" or "buyTableItems" or "userName";
                bool wrongKind = text
                    ? _store.GetString(key, "\u0001") == "\u0001" && _store.GetString(key, "\u0002") == "\u0002"
                    : _store.GetInt(key, int.MinValue) == int.MinValue && _store.GetInt(key, int.MaxValue) == int.MaxValue;
                if (_store.HasKey(key) && wrongKind)
                {
                    return $"the key {key} holds the wrong kind of value";
                }
            }

            if (_store.HasKey("coins") && (_store.GetInt("coins") != p.Coins || _store.GetString("userName") != p.UserName ||
                _store.GetString("buyDeckItems") != p.BuyDeckItems || _store.GetInt("deckSelected") != p.DeckSelected))
            {
                return "the store and the profile disagree";
            }

            // Now and then the file itself: a copy of it opens and holds what the profile holds (every change flushes).
            if (step % 1000 == 999 && _store.HasKey("coins"))
            {
                string copy = Path.Combine(_folder, "copy-" + step.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(copy);
                foreach (string suffix in new[] { "", "-wal", "-shm" })
                {
                    string f = Path.Combine(_folder, "profile.db" + suffix);
                    if (File.Exists(f))
                    {
                        File.Copy(f, Path.Combine(copy, "profile.db" + suffix));
                    }
                }

                var log = new MemoryLog();
                using SqliteKeyValueStore reopened = SqliteKeyValueStore.Open(Path.Combine(copy, "profile.db"), log);
                if (reopened.IsMemoryOnly || log.Lines.Count > 0)
                {
                    return "a copy of the profile file did not open: " + string.Join(" | ", log.Lines);
                }

                string? differs = Preferences.Keys.FirstOrDefault(k => reopened.GetInt(k, 12345) != _store.GetInt(k, 12345) ||
                    reopened.GetString(k, "\u0001") != _store.GetString(k, "\u0001"));
                if (differs != null)
                {
                    return $"the profile file holds {differs} = '{reopened.GetString(differs, "")}{reopened.GetInt(differs, 0)}', the game '{_store.GetString(differs, "")}{_store.GetInt(differs, 0)}'";
                }
            }

            return null;
        }

        private string? MatchProblem(GameScript s)
        {
            List<string>[] hands = [s.player1, s.player2, s.player3, s.player4];
            if (_dealt == null)
            {
                if (hands.Sum(x => x.Count) != 52)
                {
                    return $"a new table holds {hands.Sum(x => x.Count)} cards";
                }

                _dealt = hands.Select(x => x.ToList()).ToArray();
                if (_dealt.SelectMany(x => x).Distinct(StringComparer.Ordinal).Count() != 52 ||
                    _dealt.SelectMany(x => x).Any(n => CardNames.GetNameToCard(n).num is < 2 or > 14))
                {
                    return "the deal is not 52 different cards";
                }
            }

            // Cards stay in their hand until their trick is cleared, so the four hands are always the same size,
            // each is part of what was dealt to it, and the cleared tricks are counted or lie in the pile.
            int left = hands[0].Count;
            if (hands.Any(x => x.Count != left))
            {
                return $"hands of {string.Join("/", hands.Select(x => x.Count))} cards";
            }

            for (int seat = 0; seat < 4; seat++)
            {
                if (hands[seat].Any(c => !_dealt[seat].Contains(c, StringComparer.Ordinal)) || hands[seat].Distinct(StringComparer.Ordinal).Count() != left)
                {
                    return $"seat {seat + 1} holds a card it was not dealt, or one twice";
                }
            }

            int cleared = 13 - left;
            if (s.round - 1 != cleared || s.myTeamTricks + s.oppTeamTricks + (s.cardUsed.Count / 4) != cleared || s.cardUsed.Count % 4 != 0)
            {
                return $"{cleared} tricks cleared but round {s.round}, counts {s.myTeamTricks}+{s.oppTeamTricks}, pile {s.cardUsed.Count}";
            }

            if (s.onTable.Count != s.cardsOnTableCounter || s.onTable.Any(c => !hands.Any(x => x.Contains(c, StringComparer.Ordinal))))
            {
                return $"the table holds {s.onTable.Count} cards ({s.cardsOnTableCounter} counted), or one that is in no hand";
            }

            GameController gc = s.controller_script;
            if (_playPhaseBefore && gc.gamepui.RoundInfo.activeSelf)
            {
                // The hand on screen is the hand, less the user's card on the table.
                var views = gc.UserCards.Where(v => !v.IsDestroyed).Select(v => v.GetComponent<CardListing>()!.cardName).ToList();
                var expected = s.player1.Where(c => c != s.arrayCardsonTable[0]).ToList();
                if (views.Count != expected.Count || views.Except(expected, StringComparer.Ordinal).Any())
                {
                    return $"the hand shows {views.Count} cards for {expected.Count}";
                }

                string? played = s.arrayCardsonTable[0];
                if (played != null && _userCardBefore == null && _handBefore.Contains(played, StringComparer.Ordinal))
                {
                    UserPlays++;
                    // A card is played only by a press on a playable card, or by the table itself when the player asked
                    // for forced cards to be played (the settings panel is among what the fuzzer presses).
                    if (!_playableBefore.Contains(played) && !ForcedPlay(s, played))
                    {
                        return $"{played} was played though it was not playable";
                    }

                    string suit = CardNames.SuitWord(CardNames.GetNameToCard(played).type);
                    if (_ledBefore.Length > 0 && suit != _ledBefore && _handBefore.Any(c => c.StartsWith(_ledBefore, StringComparison.Ordinal)))
                    {
                        return $"{played} was played on {_ledBefore} led, though the hand held {_ledBefore}";
                    }
                }

                if (_pressedCard != null && _pressedCard.GetComponent<Button>() is { } pressed && !_playableBefore.Contains(_pressedCard.GetComponent<CardListing>()!.cardName))
                {
                    RefusedCardPresses++;
                    // (A trick cleared by a computer seat in the same frame empties the user's place; that is no play. Nor
                    // is the forced card the table played by itself in that frame, when the fuzzer has asked for it.)
                    bool forcedNow = s.arrayCardsonTable[0] is { } forced && forced != _userCardBefore && ForcedPlay(s, forced);
                    if (!forcedNow && ((s.arrayCardsonTable[0] is { } now && now != _userCardBefore) || gc.UserCards.Count < _viewsBefore))
                    {
                        return $"pressing {_pressedCard.GetComponent<CardListing>()!.cardName}, not playable, changed the user's play";
                    }
                }
            }

            if (gc.gamedialog.GameOver.activeSelf && !_wasOver)
            {
                _wasOver = true;
                MatchesEnded++;
                if (left != 0 || s.myTeamTricks + s.oppTeamTricks != 13)
                {
                    return $"game over with {left} cards left and counts {s.myTeamTricks}+{s.oppTeamTricks}";
                }

                if (gc.go_elements.Team1Score.text != PlayerUi.TwoDigits(s.myTeamTricks) || gc.go_elements.Team2Score.text != PlayerUi.TwoDigits(s.oppTeamTricks))
                {
                    return $"the result shows {gc.go_elements.Team1Score.text}-{gc.go_elements.Team2Score.text} for {s.myTeamTricks}-{s.oppTeamTricks}";
                }
            }

            return null;
        }
    }
}
