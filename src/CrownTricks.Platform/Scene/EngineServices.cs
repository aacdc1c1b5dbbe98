using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Platform.Scene;

/// <summary>The services an engine is built on: a desktop window supplies real ones, tests recorders.</summary>
public sealed class EngineServices
{
    public required ILog Log { get; init; }

    public required IKeyValueStore Store { get; init; }

    public required IEngineRandom Random { get; init; }

    /// <summary>
    /// Services of the folders built on the scene, found by their type with <see cref="Engine.Service{T}"/>
    /// (the sound output: the audio device, or a recorder in tests).
    /// </summary>
    public IReadOnlyList<object> Others { get; init; } = [];

    public IVibration? Vibration { get; init; }

    public IAppControl? App { get; init; }

    public IUrlOpener? Urls { get; init; }

    public IHttpTextClient? Http { get; init; }
}
