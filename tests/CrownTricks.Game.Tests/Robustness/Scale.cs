using System.Globalization;

namespace CrownTricks.Game.Tests.Robustness;

/// <summary>
/// Sizes of the long runs. The defaults are the full runs; a variable can make one smaller (a quick look on a slow
/// machine) or larger (a night-long soak), e.g. CROWNTRICKS_SOAK_MATCHES=5000.
/// </summary>
internal static class Scale
{
    public static int Get(string variable, int fullSize)
    {
        string? text = Environment.GetEnvironmentVariable(variable);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fullSize;
    }

    /// <summary>As many hosts as there are cores, each on its own thread for the whole run.</summary>
    public static int Hosts(int work) => Math.Clamp(Environment.ProcessorCount, 1, work);
}
