using CrownTricks.Art;
using Raylib_cs;

namespace CrownTricks.Desktop.Art;

/// <summary>A generated picture on the GPU, or a stand-in while it is being painted or read.</summary>
internal sealed class ArtTexture
{
    public ArtTexture(Texture2D texture, NinePatch? slice, bool known, bool ready = true)
    {
        Texture = texture;
        Slice = slice;
        Known = known;
        Ready = ready;
    }

    public Texture2D Texture { get; }

    /// <summary>Set for panels and buttons, which stretch without distorting their corners.</summary>
    public NinePatch? Slice { get; }

    public bool Known { get; }

    /// <summary>False for the stand-in of a picture not ready yet: nothing is drawn for it.</summary>
    public bool Ready { get; }

    /// <summary>When it was last drawn (the library's clock), for releasing pictures no screen shows any more.</summary>
    internal double LastUsed { get; set; }
}
