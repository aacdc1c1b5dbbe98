using System.ComponentModel;
using System.Diagnostics;

namespace CrownTricks.Platform.Services;

/// <summary>
/// Opens a web address in the user's browser with the system's opener: xdg-open on Linux and other
/// Unix systems, open on macOS, the shell's URL handler on Windows.
/// </summary>
/// <remarks>
/// Only addresses that <see cref="WebAddress.TryParseOpenable"/> accepts are opened; the rest are
/// refused with the log line "Refused to open address: ...". On Linux and macOS the address goes to
/// the opener as one argument of its own, never through a shell. A missing opener is logged, and
/// nothing here throws. The opener runs on its own; the game does not wait for it.
/// </remarks>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly ILog _log;
    private readonly string? _openerOverride;

    public SystemUrlOpener(ILog log)
        : this(log, null)
    {
    }

    /// <summary>Uses the program at <paramref name="openerOverride"/> instead of the system's opener.</summary>
    internal SystemUrlOpener(ILog log, string? openerOverride)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _openerOverride = openerOverride;
    }

    public bool Open(string url)
    {
        if (!WebAddress.TryParseOpenable(url, out Uri? uri))
        {
            _log.Notice($"Refused to open address: {WebAddress.ForLog(url)}");
            return false;
        }

        ProcessStartInfo startInfo = CreateStartInfo(uri.AbsoluteUri, _openerOverride);
        try
        {
            using Process? process = Process.Start(startInfo);
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            string opener = startInfo.UseShellExecute ? "the shell's URL handler" : startInfo.FileName;
            _log.Notice($"Could not open address {uri.AbsoluteUri}: no system opener ({opener}: {ex.Message})");
            return false;
        }
    }

    internal static ProcessStartInfo CreateStartInfo(string address, string? openerOverride = null)
    {
        if (openerOverride is null && OperatingSystem.IsWindows())
        {
            // ShellExecute hands an http(s) address to the default browser; no command shell is involved.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }

        var startInfo = new ProcessStartInfo
        {
            FileName = openerOverride ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open"),
            UseShellExecute = false,
        };
        startInfo.ArgumentList.Add(address);
        return startInfo;
    }
}
