using CrownTricks.Core;
using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Common;

/// <summary>
/// The names and natural sizes of every picture and sound the screens use. The desktop host draws and synthesises
/// each one by its name; the names are the contract between the two.
/// </summary>
public static class Art
{
    public const int DeckCount = 12;
    public const int TableCount = 12;
    public const int BackgroundCount = 4;
    public const int MaleAvatarCount = 6;
    public const int FemaleAvatarCount = 6;

    public const float CardWidth = 150;
    public const float CardHeight = 210;

    private static readonly Dictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);

    /// <summary>One shared picture per name (pictures are immutable).</summary>
    public static Sprite Get(string name, float width, float height)
    {
        lock (s_sprites)
        {
            if (!s_sprites.TryGetValue(name, out Sprite? s))
            {
                s = new Sprite(name, width, height);
                s_sprites[name] = s;
            }

            return s;
        }
    }

    public static Sprite Card(CardType suit, int num) => Get($"card/{CardNames.Name(suit, num)}", CardWidth, CardHeight);

    /// <summary>A face of the usual deck, or of the four-colour deck (spades black, hearts red, diamonds blue, clubs green).</summary>
    public static Sprite Card(CardType suit, int num, bool fourColour) =>
        fourColour ? Get($"card4/{CardNames.Name(suit, num)}", CardWidth, CardHeight) : Card(suit, num);

    public static Sprite Back(int index) => Get($"back/{index}", CardWidth, CardHeight);

    public static Sprite Table(int index) => Get($"table/{index}", 1920, 1080);

    public static Sprite Background(int index) => Get($"bg/{index}", 1920, 1080);

    public static Sprite Male(int index) => Get($"avatar/m{index}", 160, 160);

    public static Sprite Female(int index) => Get($"avatar/f{index}", 160, 160);

    public static Sprite Suit(CardType suit) => Get($"suit/{suit}", 160, 160);

    public static Sprite Suit(CardType suit, bool fourColour) => fourColour ? Get($"suit4/{suit}", 160, 160) : Suit(suit);

    public static Sprite Ui(string name, float width = 200, float height = 200) => Get($"ui/{name}", width, height);

    /// <summary>The faces of one suit, rank 2 first.</summary>
    public static List<Sprite> Faces(CardType suit) => Series(2, 15, n => Card(suit, n));

    public static List<Sprite> Faces(CardType suit, bool fourColour) => Series(2, 15, n => Card(suit, n, fourColour));

    /// <summary>The pictures <paramref name="make"/>(i) for i from <paramref name="from"/> up to, not including, <paramref name="to"/>.</summary>
    public static List<Sprite> Series(int from, int to, Func<int, Sprite> make)
    {
        var list = new List<Sprite>(Math.Max(0, to - from));
        for (int i = from; i < to; i++)
        {
            list.Add(make(i));
        }

        return list;
    }

    /// <summary>Sound lengths in seconds, as the desktop synthesises them.</summary>
    public static class Sounds
    {
        public static readonly AudioClip Shuffle = new("sfx/shuffle", 0.35);
        public static readonly AudioClip Throw = new("sfx/throw", 0.25);
        public static readonly AudioClip Crown = new("sfx/crown", 0.6);
        public static readonly AudioClip Trick = new("sfx/trick", 0.5);
        public static readonly AudioClip Won = new("sfx/won", 1.4);
        public static readonly AudioClip Lost = new("sfx/lost", 1.2);
        public static readonly AudioClip Fold = new("sfx/fold", 0.4);
        public static readonly AudioClip Coin = new("sfx/coin", 0.5);
        public static readonly AudioClip Button = new("sfx/button", 0.12);
        public static readonly AudioClip Music = new("music/bg", 8.0, loop: true);
    }
}
