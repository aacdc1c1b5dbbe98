using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Table;

/// <summary>A marker the table layout may carry; it holds nothing and does nothing.</summary>
public sealed class CardFoldAnim : Component
{
}
