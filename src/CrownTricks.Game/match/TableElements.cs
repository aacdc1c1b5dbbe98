using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Match;

// Plain records of references to the table's layout objects. The layout fills them; the program never does.

/// <summary>The user's hand: the card view template, the row that lays the views out, and its background.</summary>
public sealed class UserDataUi
{
    public GameObject CardItem = null!;
    public GameObject CardContent = null!;
    public GameObject? CardsBg;
}

/// <summary>The 52 face images: four lists of 13, the image of rank n at position n − 2.</summary>
public sealed class CardsSprites
{
    public List<Sprite> Spades = new();
    public List<Sprite> Club = new();
    public List<Sprite> Heart = new();
    public List<Sprite> Diamond = new();
}

public sealed class GameDialog
{
    public GameObject Pause = null!;
    public GameObject GameOver = null!;
}

/// <summary>The table's play information: trick number, pause button, team counts and piles, message label.</summary>
public sealed class UiDataGP
{
    public GameObject RoundInfo = null!;
    public GameObject Pausebtn = null!;
    public GameObject TeamsTricksinfo = null!;
    public Label GenText = null!;
}

public sealed class TrumpSelection
{
    /// <summary>Four suit images in suit-value order: Spades, Clubs, Hearts, Diamonds.</summary>
    public List<Sprite> TrumpImgs = new();
    public GameObject ShowSelTrump = null!;
    public Image TrumpImgsel = null!;
    public GameObject SelectSuitsU = null!;
    public GameObject SelectSuitsOpp = null!;
    public Image OppTrumpSlected = null!;
}

public sealed class PlayersElements
{
    public PlayerUi User = null!;

    /// <summary>The panels of seats 2, 3 and 4, at positions 0, 1, 2.</summary>
    public List<PlayerUi> OtherPl = new();
    public List<Sprite> MaleImges = new();
    public List<Sprite> FemaleImges = new();
}

public sealed class GameOverElements
{
    public Label Team1Score = null!;
    public Label Team2Score = null!;
    public GameObject TeamWonPl1 = null!;
    public GameObject TeamWonPl2 = null!;
    public GameObject TeamLoosePl1 = null!;
    public GameObject TeamLoosePl2 = null!;
    public Label TeamWonHeader = null!;
    public Label TeamLooseHeader = null!;
}

public sealed class RoomElements
{
    public Image Tablebg = null!;
    public Image Bg = null!;
    public List<Sprite> Decks = new();
    public List<Sprite> Tables = new();
    public List<Sprite> GpBg = new();
    public Sprite DefaultCardBack = null!;
}

public sealed class GpSound
{
    public AudioSource Bg = null!;
    public AudioSource Btn = null!;
    public AudioSource gpAudio = null!;
    public AudioClip cardShuffle = null!;
    public AudioClip trick = null!;
    public AudioClip won = null!;
    public AudioClip loose = null!;
    public AudioClip cardthrow = null!;
    public AudioSource gpAudioCrown = null!;
    public AudioClip cardfolded = null!;
    public AudioClip crownShift = null!;
}

public sealed class GpParticle
{
    public GameObject wonParti = null!;
}
