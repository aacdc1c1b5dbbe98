using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Desktop.Rendering;

/// <summary>
/// The window's answer to whether a screen's pictures are ready, given to the engine before the renderer exists
/// (until then nothing is ready to wait for: every picture is then drawn by the first frame, which waits for them).
/// </summary>
internal sealed class PictureReadiness : IPictureReadiness
{
    public SceneRenderer? Renderer { get; set; }

    public bool AllReady(GameObject root) => Renderer?.AllReady(root) ?? true;
}
