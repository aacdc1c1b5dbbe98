/*
 * Draws pictures from ArtCatalog under the card/ and suit/ names and their card4/ and suit4/
 * counterparts, and compares the two decks pixel by pixel. Where a suit changes colour, Share
 * measures how much of a picture lies near a given ink. Where it keeps its colour, the RGBA bytes
 * must be equal.
 */
using CrownTricks.Art;
using CrownTricks.Core;

namespace CrownTricks.Desktop.Tests.Art;

/// <summary>The four-colour deck: drawn like the usual faces, with diamonds in blue and clubs in green.</summary>
public sealed class FourColourDeckTests
{
    /// <summary>The share of the picture's opaque pixels whose colour is close to <paramref name="ink"/>.</summary>
    private static double Share(Pixmap pm, Rgba ink)
    {
        int near = 0, opaque = 0;
        for (int y = 0; y < pm.Height; y++)
        {
            for (int x = 0; x < pm.Width; x++)
            {
                Rgba c = pm.Get(x, y);
                if (c.A < 0.98f)
                {
                    // Pixels below 0.98 alpha count in neither number, so a see-through pixel does
                    // not lower the share.
                    continue;
                }

                opaque++;
                // The channel differences are summed: for an ink of (0, 0, 1), (0.1, 0.05, 0.95)
                // is 0.2 away and counts, (0.1, 0.1, 0.9) is 0.3 away and does not.
                near += Math.Abs(c.R - ink.R) + Math.Abs(c.G - ink.G) + Math.Abs(c.B - ink.B) < 0.25f ? 1 : 0;
            }
        }

        // A picture without opaque pixels gives 0 here, not NaN.
        return near / (double)Math.Max(1, opaque);
    }

    [Theory]
    [InlineData("Diamonds", 10)]
    [InlineData("Clubs", 7)]
    [InlineData("Diamonds", 14)]
    [InlineData("Clubs", 12)]
    public void Diamonds_print_blue_and_clubs_green_where_the_usual_deck_has_red_and_black(string suit, int rank)
    {
        CardType type = suit == "Clubs" ? CardType.Clubs : CardType.Diamonds;
        Rgba four = type == CardType.Clubs ? Suits.Green : Suits.Blue;
        Pixmap usual = ArtCatalog.Describe($"card/{suit}{rank}").Draw();
        ArtSpec spec = ArtCatalog.Describe($"card4/{suit}{rank}");
        Pixmap coloured = spec.Draw();

        Assert.True(spec.Known);
        Assert.Equal((usual.Width, usual.Height), (coloured.Width, coloured.Height));
        // Of 10,000 opaque pixels, more than 200 must be near the new ink, and fewer than 20 in
        // the usual deck.
        Assert.True(Share(coloured, four) > 0.02, $"card4/{suit}{rank} holds little of its colour");
        Assert.True(Share(usual, four) < 0.002);
        Assert.True(Share(coloured, Suits.ColourOf(type)) < Share(usual, Suits.ColourOf(type)) / 10);
    }

    [Theory]
    [InlineData("Spades", 9)]
    [InlineData("Hearts", 13)]
    public void Spades_and_hearts_are_the_same_in_both_decks(string suit, int rank) =>
        Assert.Equal(ArtCatalog.Describe($"card/{suit}{rank}").Draw().ToRgba8(), ArtCatalog.Describe($"card4/{suit}{rank}").Draw().ToRgba8());

    [Fact]
    public void The_trump_panels_suits_follow_the_deck()
    {
        Pixmap clubs = ArtCatalog.Describe("suit4/Clubs").Draw();
        // Plain green and green lightened by 0.15 both count towards the 5% floor.
        Assert.True(Share(clubs, Suits.Green) + Share(clubs, Suits.Green.Lighter(0.15f)) > 0.05, "the trump panel's clubs are not green");
        Assert.Equal(ArtCatalog.Describe("suit/Hearts").Draw().ToRgba8(), ArtCatalog.Describe("suit4/Hearts").Draw().ToRgba8());
        Assert.NotEqual(ArtCatalog.Describe("suit/Diamonds").Draw().ToRgba8(), ArtCatalog.Describe("suit4/Diamonds").Draw().ToRgba8());
    }
}
