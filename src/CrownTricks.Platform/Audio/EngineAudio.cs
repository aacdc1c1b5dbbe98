using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.Audio;

/// <summary>Where the engine's sounds go: the <see cref="IAudioOutput"/> among its services, if there is one.</summary>
public static class EngineAudio
{
    extension(Engine engine)
    {
        public IAudioOutput? Audio => engine.Service<IAudioOutput>();
    }
}
