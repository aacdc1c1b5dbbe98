using System.Runtime.CompilerServices;
using CrownTricks.Desktop.Art;

namespace CrownTricks.Desktop.Tests;

/// <summary>The painters take their glyphs from the host's font rasteriser; the tests paint with the same one.</summary>
internal static class PaintingFonts
{
#pragma warning disable CA2255 // A test assembly sets up what every test in it paints with, before any test runs.
    [ModuleInitializer]
    internal static void Install() => FontRasteriser.Install();
#pragma warning restore CA2255
}
