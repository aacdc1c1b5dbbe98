/*
 * Drives the settings panel by clicks, keys and slider presses on a headless host, then checks the
 * stored values, the PlayerSettings singleton and what the menu or table shows. A test either
 * starts at the menu through Start, which fills the key-value store before the game reads it, or
 * goes straight to a table through TableDriver. PlayerSettings.Instance and Preferences.Instance
 * are static and belong to the running game, so they are read only after a host has started. Time
 * moves only when a test steps frames or advances the clock, so an effect is looked for after such
 * a step.
 */
using CrownTricks.Core;
using CrownTricks.Game.Match;
using CrownTricks.Game.Menu;
using CrownTricks.Game.Profile;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Settings;

/// <summary>The settings panel and what each setting does, on the headless host and its manual clock.</summary>
public class SettingsTests
{
    /// <summary>Starts the game on a store already holding these values, with the name entered.</summary>
    internal static HeadlessHost Start(int seed, params (string Key, int Value)[] stored) => Start(seed, new MemoryKeyValueStore(), stored);

    /// <summary>
    /// Taking the store from the caller lets a test keep it after the host is disposed and start a
    /// second game on it, which is how a restart is played out.
    /// </summary>
    internal static HeadlessHost Start(int seed, MemoryKeyValueStore store, params (string Key, int Value)[] stored)
    {
        // Written before the caller's pairs, so a pair with the same key would win. With the name
        // marked as entered, the menu comes up without the name prompt, which would otherwise be
        // in the way of the first click.
        store.SetInt("isNameEnter", 1);
        foreach ((string key, int value) in stored)
        {
            store.SetInt(key, value);
        }

        return HeadlessHost.Start("gamePlay", seed, store, null, TableDriver.AdsStillLoading);
    }

    /// <summary>
    /// Expects the menu on screen with nothing covering Play. It returns as soon as GamePlay is
    /// active, so a caller that needs the seats or the dealt match steps another frame first.
    /// </summary>
    internal static void OpenTable(HeadlessHost host)
    {
        Assert.True(host.Click("PlayBtn"));
        Assert.True(host.AdvanceUntil(() => host.Find("GamePlay")!.activeSelf, 5));
    }

    /// <summary>
    /// Finds panels that are switched off too; the check that the Exit dialog stayed closed depends
    /// on that.
    /// </summary>
    private static GameObject MenuPanel(HeadlessHost host, string name) => host.Find("MenuCanvas")!.FindChild(name)!;

    [Fact]
    public void At_the_defaults_nothing_is_written_the_clock_runs_at_one_and_the_faces_are_the_usual_ones()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 3, chooseColor: 1);
        PlayerSettings s = PlayerSettings.Instance;
        Assert.Equal((TableSpeed.Normal, TrickStay.Normal, false, false), (s.Speed, s.TrickStay, s.FourColourDeck, s.AutoPlayForced));
        Assert.Equal((100, 100, 2, false), (s.MusicVolume, s.EffectsVolume, s.Difficulty, s.FullScreen));

        // A whole match is played before the store is examined, so a default written somewhere
        // along the way would be caught as well as one written at start.
        Assert.True(TableDriver.PlayToEnd(host));
        var store = (MemoryKeyValueStore)host.Store;
        // A setting left at its default has no key in the store at all; the default comes from the
        // key being absent.
        Assert.DoesNotContain(store.Keys, k => PlayerSettings.Keys.Contains(k));
        Assert.Equal(1, host.Engine.Clock.Speed);
        GameController gc = TableDriver.Controller(host);
        Assert.All(gc.cardui.Spades.Concat(gc.cardui.Heart), f => Assert.StartsWith("card/", f.Name, StringComparison.Ordinal));
        Assert.All(gc.trumpsel.TrumpImgs, f => Assert.StartsWith("suit/", f.Name, StringComparison.Ordinal));
        Platform.Audio.AudioMix mix = Platform.Audio.AudioMix.Of(host.Engine);
        Assert.Equal((1f, 1f), (mix.Music, mix.Effects));
        Assert.Empty(host.Audio.VolumeChanges);
    }

    [Fact]
    public void Every_choice_of_the_panel_is_saved_at_once_shown_selected_and_read_back_after_a_kill()
    {
        // Both hosts below share this store, so it is the one thing that carries the choices from
        // the first run to the second.
        var store = new MemoryKeyValueStore();
        using (HeadlessHost host = Start(5, store))
        {
            Assert.True(host.Click("SettingsBtn"));
            GameObject panel = MenuPanel(host, "Settings");
            Assert.True(panel.activeSelf);
            foreach (string choice in new[] { "Speed2", "TrickStay1", "FourColour1", "AutoPlay1", "Difficulty3", "FullScreen1" })
            {
                Assert.True(host.Click(panel.FindInChildren(choice)!), choice);
                // The sprite name is compared without its "ui/" prefix, because SelectedLook holds
                // only the part after it.
                Assert.Equal(SettingsPanel.SelectedLook, panel.FindInChildren(choice)!.GetComponent<Image>()!.sprite!.Name["ui/".Length..]);
            }

            Assert.True(host.Device.IsFullScreen);
            // Has to hold before the panel is closed: the choices must already be flushed by the
            // click itself, not by closing the panel or disposing the host.
            Assert.False(store.HasUnflushedChanges);
            // One Back press closes the settings only. If it also reached the menu behind, the
            // Exit dialog would open, which the second check rules out.
            host.ReleaseBackKey();
            Assert.False(panel.activeSelf);
            Assert.False(MenuPanel(host, "Exit").activeSelf);
        }

        // What a killed process leaves: only what was flushed.
        store.DropUnflushedChanges();
        using HeadlessHost again = HeadlessHost.Start("gamePlay", 6, store, null, null);
        PlayerSettings s = PlayerSettings.Instance;
        Assert.Equal((TableSpeed.Fastest, TrickStay.UntilClick, true, true), (s.Speed, s.TrickStay, s.FourColourDeck, s.AutoPlayForced));
        Assert.Equal((3, true), (s.Difficulty, s.FullScreen));
        Assert.Equal(3, store.GetInt("difficulty"));
        // Full screen is checked only after a frame has run, whereas the values above can be read
        // straight after the start.
        again.Frame();
        Assert.True(again.Device.IsFullScreen);
        again.NamedKey("F11", down: true);
        again.NamedKey("F11", down: false);
        Assert.False(again.Device.IsFullScreen);
        // The fallback of -1 tells a stored 0 from a missing key, so this proves that F11 saved
        // the change as well as making it.
        Assert.Equal(0, store.GetInt(PlayerSettings.FullScreenKey, -1));
    }

    [Fact]
    public void The_difficulty_chosen_in_the_panel_is_the_level_of_the_menus_switch_and_of_the_next_tables_seats()
    {
        using HeadlessHost host = Start(13);
        Assert.True(host.Click("SettingsBtn"));
        Assert.True(host.Click(MenuPanel(host, "Settings").FindInChildren("Difficulty3")!));
        Assert.Equal(3, host.Store.GetInt("difficulty"));
        Assert.Equal(SeatLevels.LevelName(Core.PlayLevel.Expert), host.Find("LevelText")!.GetComponent<Label>()!.text);
        host.ReleaseBackKey();
        OpenTable(host);
        // The seats' level is read one frame after the table becomes active.
        host.Frame();
        Assert.Equal(Core.PlayLevel.Expert, SeatLevels.Of(host.Engine)!.Level);
    }

    [Theory]
    [InlineData(PlayerSettings.SpeedKey, 7)]
    [InlineData(PlayerSettings.SpeedKey, -1)]
    [InlineData(PlayerSettings.TrickStayKey, 2)]
    [InlineData(PlayerSettings.FourColourKey, 5)]
    [InlineData(PlayerSettings.AutoPlayKey, -3)]
    [InlineData("difficulty", 9)]
    public void A_stored_value_no_setting_has_reads_as_the_default(string key, int value)
    {
        using HeadlessHost host = Start(7, (key, value));
        // Values outside a setting's range are not clamped to the nearest choice: speed 7 reads as
        // Normal, not Fastest. Nor does a switch treat nonzero as on, since 5 and -3 both read as
        // false. Difficulty 9 falls back to 2.
        PlayerSettings s = PlayerSettings.Instance;
        Assert.Equal((TableSpeed.Normal, TrickStay.Normal, false, false, 2), (s.Speed, s.TrickStay, s.FourColourDeck, s.AutoPlayForced, s.Difficulty));
    }

    [Theory]
    [InlineData(-20, 0)]
    [InlineData(40, 40)]
    [InlineData(250, 100)]
    public void Stored_volumes_are_kept_within_0_and_100(int stored, int read)
    {
        using HeadlessHost host = Start(8, (PlayerSettings.MusicVolumeKey, stored), (PlayerSettings.EffectsVolumeKey, stored));
        // Volumes, unlike the choices above, are clamped. The -20 row shows the difference: it
        // reads as 0, where a fallback to the default would give 100.
        Assert.Equal((read, read), (PlayerSettings.Instance.MusicVolume, PlayerSettings.Instance.EffectsVolume));
    }

    [Fact]
    public void The_volume_sliders_scale_the_music_at_once_and_every_effect_after_and_the_sound_switch_still_mutes_both()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 9, chooseColor: 1);
        GameController gc = TableDriver.Controller(host);
        Assert.True(host.AdvanceUntil(() => gc.trumpsel.SelectSuitsU.activeInHierarchy, 30));

        // Through the pause dialog's settings: press the music slider at 40 % of its width, the effects one at 50 %.
        gc.PauseGame();
        host.Frame();
        // The table has a settings panel of its own under GamePlay, separate from the one under
        // MenuCanvas.
        GameObject settings = host.Find("GamePlay")!.FindChild("Settings")!;
        Assert.True(host.Click(gc.gamedialog.Pause.FindChild("Settings")!));
        Assert.True(settings.activeInHierarchy);
        PressAlong(host, settings.FindInChildren("MusicVolume")!, 0.4f);
        PressAlong(host, settings.FindInChildren("EffectsVolume")!, 0.5f);
        Assert.Equal((40, 50), (PlayerSettings.Instance.MusicVolume, PlayerSettings.Instance.EffectsVolume));
        Assert.Equal("40 %", settings.FindInChildren("MusicPercent")!.GetComponent<Label>()!.text);
        // The slider multiplies the source's own volume instead of replacing it: 0.35 for "Bg"
        // times 0.4 gives 0.14.
        Assert.Contains(host.Audio.VolumeChanges, c => c.Source == "Bg" && Math.Abs(c.Volume - (0.35f * 0.4f)) < 1e-6);

        Assert.True(host.Click(settings.FindInChildren("SettingsClose")!));
        gc.Resume();
        // Forgets the sounds recorded so far, so that the throw found below must have been played
        // after the slider moved.
        host.Audio.Clear();
        TableDriver.Act(host, "Clubs");
        Assert.True(host.AdvanceUntil(() => TableDriver.PlayableCards(host).Any(), 30));
        Assert.True(TableDriver.Act(host));
        Assert.Contains(host.Audio.Played, p => p.Clip == "sfx/throw" && Math.Abs(p.Volume - 0.5f) < 1e-6);

        // The sound switch still silences everything the table plays, whatever the sliders say.
        Preferences.Instance.Sound = 0;
        host.Audio.Clear();
        host.Advance(4);
        Assert.DoesNotContain(host.Audio.Played, p => p.Clip == "sfx/throw");
    }

    /// <summary>Presses and lets go on a slider's track at a fraction of its width.</summary>
    internal static void PressAlong(HeadlessHost host, GameObject track, float fraction)
    {
        // Brings positions and sizes up to date first; the point computed from a stale layout
        // could miss the track.
        host.Engine.ApplyLayouts();
        // Position is the centre of the object, so half the width is taken off to reach the left
        // edge. A track 200 wide centred at 500 starts at 400, and a fraction of 0.4 presses at
        // 480.
        float left = track.Position.X - (track.Size.X / 2);
        var at = new System.Numerics.Vector2(left + (fraction * track.Size.X), track.Position.Y);
        // Move, down and up are queued in this order and handled in the single frame below, so the
        // value must be taken from the press itself, without a drag.
        host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, at));
        host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerDown, at));
        host.Engine.Input.Enqueue(new InputEvent(InputKind.PointerUp, at));
        host.Frame();
    }

    [Fact]
    public void The_four_colour_deck_shows_on_every_face_of_the_hand_and_the_table_and_on_the_trump_panel_at_once()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 12, chooseColor: 1);
        GameController gc = TableDriver.Controller(host);
        Assert.True(host.AdvanceUntil(() => gc.trumpsel.SelectSuitsU.activeInHierarchy, 30));
        // Establishes the usual faces first, so the change seen after the switch is known to come
        // from it.
        Assert.All(gc.UserCards, v => Assert.StartsWith("card/", v.GetComponent<Image>()!.sprite!.Name, StringComparison.Ordinal));

        PlayerSettings.Instance.FourColourDeck = true;
        // A single frame is allowed for the cards already in hand to change their faces; no new
        // deal is needed.
        host.Frame();
        Assert.All(gc.UserCards, v => Assert.StartsWith("card4/", v.GetComponent<Image>()!.sprite!.Name, StringComparison.Ordinal));
        Assert.Equal("suit4/Hearts", gc.trumpsel.SelectSuitsU.FindChild("Hearts")!.FindChild("Suit")!.GetComponent<Image>()!.sprite!.Name);
        TableDriver.Act(host, "Diamonds");
        Assert.Equal("suit4/Diamonds", gc.trumpsel.TrumpImgsel.sprite!.Name);
        Assert.True(host.AdvanceUntil(() => TableDriver.PlayableCards(host).Any(), 30));
        TableDriver.Act(host);
        host.Advance(0.5);
        // Slot 0 on the table is the user's, so this is the card just thrown.
        Assert.StartsWith("card4/", gc.tablecards.CardsThrow[0].sprite!.Name, StringComparison.Ordinal);
        // Four suits of 13 faces make 52, so one face left in the usual art would fail the sum.
        Assert.Equal(13 * 4, Enumerable.Range(0, 4).Sum(i => Art(gc, (CardType)i).Count(f => f.Name.StartsWith("card4/", StringComparison.Ordinal))));
    }

    /// <summary>
    /// Diamonds take the default arm, so the cast from 0 to 3 in the caller covers the four suits
    /// only while CardType numbers them that way.
    /// </summary>
    private static List<Sprite> Art(GameController gc, CardType suit) => suit switch
    {
        CardType.Spades => gc.cardui.Spades,
        CardType.Clubs => gc.cardui.Club,
        CardType.Hearts => gc.cardui.Heart,
        _ => gc.cardui.Diamond,
    };

    [Fact]
    public void A_forced_card_plays_itself_after_a_short_moment_only_when_asked()
    {
        // The same seed is played with the setting off and on. The off run is the control: it
        // shows that the card waits for the user when nobody asked for automatic play.
        foreach (bool on in new[] { false, true })
        {
            using HeadlessHost host = TableDriver.StartTable(seed: 21, chooseColor: 1);
            PlayerSettings.Instance.AutoPlayForced = on;
            GameController gc = TableDriver.Controller(host);
            GameScript s = TableDriver.State(host);

            // Play along until the user's turn offers exactly one card.
            double end = host.Time + 400;
            // Stops at the first turn with exactly one playable card. With several, one is played;
            // with none, Act does whatever else the table waits for, such as naming trump, or a
            // frame passes. If 400 s go by first, the Single check below fails.
            while (host.Time < end && TableDriver.PlayableCards(host).Count() != 1)
            {
                if (TableDriver.PlayableCards(host).Count() > 1)
                {
                    TableDriver.Act(host);
                }
                else if (!TableDriver.Act(host))
                {
                    host.Frame();
                }
            }

            Assert.Single(TableDriver.PlayableCards(host));
            // The name is noted now because the card may have left the hand by the time it is
            // compared.
            string forced = TableDriver.PlayableCards(host).Single().GetComponent<CardListing>()!.cardName;
            // Looks 0.05 s before the delay ends, then 0.05 s after it, since the next step
            // advances 0.1 s. The first look must find the user's slot empty in both runs.
            host.Advance(TableOptions.AutoPlayDelay - 0.05);
            Assert.Null(s.arrayCardsonTable[0]);
            host.Advance(0.1);
            Assert.Equal(on ? forced : null, s.arrayCardsonTable[0]);
            host.Advance(5);
            // Counts the forced card in the hand: gone when it played itself, still there once
            // when the setting is off.
            Assert.Equal(on ? 0 : 1, gc.UserCards.Count(v => v.GetComponent<CardListing>()!.cardName == forced));
        }
    }
}
