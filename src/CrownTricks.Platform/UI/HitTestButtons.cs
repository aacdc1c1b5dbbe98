using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.UI;

/// <summary>The UI's reading of a hit: the button under the pointer, if the pressable found is one.</summary>
public static class HitTestButtons
{
    extension(HitTest.Hit hit)
    {
        public Button? Button => hit.Pressable as Button;
    }
}
