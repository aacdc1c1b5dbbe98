/*
 * Gathers names from the game by reflection over its sound fields, by calling its picture methods
 * and by walking the objects of a started screen, then looks them up in Synth or ArtCatalog. For
 * pictures the lookup reads only Known from the description and does not call Draw. The last test
 * compares two sets instead: Program.FirstStartPictures and what the first screen shows. The tests
 * that need a screen start their own HeadlessHost with seed 1 and dispose it at the end.
 */
using System.Reflection;
using CrownTricks.Art;
using CrownTricks.Art.Sound;
using CrownTricks.Core;
using CrownTricks.Desktop.Audio;
using CrownTricks.Game;
using CrownTricks.Game.Layout;
using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;
using GameArt = CrownTricks.Game.Common.Art;

namespace CrownTricks.Desktop.Tests;

/// <summary>
/// The game names its pictures and sounds; the desktop draws and synthesises them by those names. These
/// tests hold the two sides to the same list.
/// </summary>
public sealed class GameContractTests
{
    [Fact]
    public void Every_sound_of_the_game_is_synthesised_with_the_length_the_game_expects()
    {
        // Only public static fields of type AudioClip are found, so a new clip declared that way
        // is checked by itself, while one exposed as a property would be passed over.
        List<AudioClip> clips = typeof(GameArt.Sounds)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(AudioClip))
            .Select(f => (AudioClip)f.GetValue(null)!)
            .ToList();

        // Without this, an empty list would let the loop pass with nothing checked.
        Assert.NotEmpty(clips);
        foreach (AudioClip clip in clips)
        {
            Assert.True(Synth.ClipLengths.TryGetValue(clip.Name, out double length), $"no sound is made for {clip.Name}");
            // Lengths are compared to six decimal places, since both are floating-point values
            // kept on separate sides.
            Assert.Equal(length, clip.Length, 6);
            Assert.Equal(Synth.Loops(clip.Name), clip.Loop);
        }
    }

    [Fact]
    public void Every_picture_the_game_can_name_is_drawn()
    {
        var names = new List<string>();
        // Going through the enum's values means a suit added to CardType is checked too.
        foreach (CardType suit in Enum.GetValues<CardType>())
        {
            names.AddRange(GameArt.Faces(suit).Select(s => s.Name));
            names.Add(GameArt.Suit(suit).Name);
        }

        names.AddRange(Enumerable.Range(0, GameArt.DeckCount).Select(i => GameArt.Back(i).Name));
        names.AddRange(Enumerable.Range(0, GameArt.TableCount).Select(i => GameArt.Table(i).Name));
        names.AddRange(Enumerable.Range(0, GameArt.BackgroundCount).Select(i => GameArt.Background(i).Name));
        names.AddRange(Enumerable.Range(0, GameArt.MaleAvatarCount).Select(i => GameArt.Male(i).Name));
        names.AddRange(Enumerable.Range(0, GameArt.FemaleAvatarCount).Select(i => GameArt.Female(i).Name));

        // Missing names are collected before the assert, so one failure lists them all rather than
        // stopping at the first.
        List<string> undrawn = names.Where(n => !ArtCatalog.Describe(n).Known).ToList();
        Assert.True(undrawn.Count == 0, $"No picture for: {string.Join(", ", undrawn)}");
    }

    [Fact]
    public void Every_image_of_the_game_screens_names_a_picture_that_is_drawn()
    {
        using HeadlessHost host = HeadlessHost.Start(GameScreens.GamePlay, seed: 1);
        var sprites = new List<string>();
        foreach (GameObject root in host.Engine.Roots)
        {
            Collect(root, sprites);
        }

        Assert.NotEmpty(sprites);
        // Several images may use one sprite; Distinct keeps a missing name from being reported
        // twice.
        List<string> undrawn = sprites.Distinct().Where(n => !ArtCatalog.Describe(n).Known).ToList();
        Assert.True(undrawn.Count == 0, $"No picture for: {string.Join(", ", undrawn)}");
    }

    [Fact]
    public void The_pictures_painted_before_a_first_start_knows_its_screens_are_the_ones_its_first_frame_shows()
    {
        // A new profile, as on a first start: the menu with the name prompt over it.
        using HeadlessHost host = HeadlessHost.Start(Program.FirstScreenSet, seed: 1);
        HashSet<string> shown = DesktopSession.ShownPictures(host.Engine);

        // SetEquals ignores order and repeats but fails on a missing name as well as an extra one.
        // The message prints the shown names sorted and in quotes, so they can be compared with
        // the list in Program.
        Assert.True(
            shown.SetEquals(Program.FirstStartPictures),
            $"The first frame shows: {string.Join(", ", shown.Order(StringComparer.Ordinal).Select(n => $"\"{n}\""))}");
    }

    /// <summary>
    /// Walks the tree depth first, adding to the caller's list, with repeats kept. It does not test
    /// whether an object is visible, so a hidden image it reaches must have a drawn picture too.
    /// </summary>
    private static void Collect(GameObject o, List<string> names)
    {
        foreach (Component c in o.Components)
        {
            // The pattern also skips images whose sprite is null, which have no name to look up.
            if (c is Image { sprite: { } s })
            {
                names.Add(s.Name);
            }
        }

        foreach (GameObject child in o.Children)
        {
            Collect(child, names);
        }
    }
}
