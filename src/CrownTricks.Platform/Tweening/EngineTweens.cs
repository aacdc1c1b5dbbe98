using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.Tweening;

/// <summary>The engine's tweens: made on first use, and from then on evaluated every frame.</summary>
public static class EngineTweens
{
    extension(Engine engine)
    {
        public Tweens Tweens => engine.Singleton(static e => new Tweens(e));
    }
}
