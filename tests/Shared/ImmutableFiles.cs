using System.Diagnostics;

namespace CrownTricks.Tests.Shared;

/// <summary>
/// Files and folders marked immutable (chattr +i) for a test, which holds back even root, who runs the tests on CI
/// where file modes hold nobody back; the marks are taken off again when the test is over.
/// </summary>
internal sealed class ImmutableFiles : IDisposable
{
    private readonly List<string> _marked = [];

    /// <summary>Marks a file or folder immutable, or skips the test where the mark cannot be set.</summary>
    public void Mark(string path)
    {
        Skip.IfNot(Chattr("+i", path), "the immutable mark cannot be set here (chattr missing, a file system without it, or no right to set it)");
        _marked.Add(path);
    }

    /// <summary>Whether this user may write the file (root may, whatever its mode says).</summary>
    public static bool Writable(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        foreach (string path in _marked)
        {
            Chattr("-i", path);
        }

        _marked.Clear();
    }

    /// <summary>Runs chattr; true when it succeeded.</summary>
    private static bool Chattr(string change, string path)
    {
        try
        {
            using Process p = Process.Start(new ProcessStartInfo("chattr") { ArgumentList = { change, path }, RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
