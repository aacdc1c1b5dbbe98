using System.Diagnostics;
using System.Globalization;

namespace CrownTricks.Tests.Shared;

/// <summary>
/// The bench program's "profile-writer" command as a child process: it changes the profile in a folder in a loop
/// and writes one line for every change that is durable. The program is found in the bench project's output
/// (built once here when it is missing or older than its sources), started with the same dotnet host.
/// </summary>
internal static class ProfileWriterProcess
{
    private static readonly Lazy<string> s_benchDll = new(FindOrBuildBench, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Process Start(string dataDir) => Start(dataDir, "profile-writer");

    /// <summary>Starts one of the bench program's writer commands ("profile-writer", "result-writer") on the folder.</summary>
    public static Process Start(string dataDir, string command)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(s_benchDll.Value);
        psi.ArgumentList.Add(command);
        psi.ArgumentList.Add(dataDir);
        return Process.Start(psi) ?? throw new InvalidOperationException("The profile writer did not start.");
    }

    /// <summary>"kill -KILL": SIGKILL, which the process cannot catch: no handler, no flush, no clean close of the file.</summary>
    public static void KillHard(Process process)
    {
        using Process kill = Process.Start(new ProcessStartInfo("kill") { UseShellExecute = false, ArgumentList = { "-KILL", process.Id.ToString(CultureInfo.InvariantCulture) } })!;
        kill.WaitForExit();
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException($"kill -KILL {process.Id} did not end the process (kill exited with {kill.ExitCode})");
        }
    }

    private static string FindOrBuildBench()
    {
        string root = RepositoryRoot();
        string project = Path.Combine(root, "bench", "CrownTricks.Bench");
        string? dll = Newest(project);
        DateTime sources = new[] { project, Path.Combine(root, "src", "CrownTricks.Platform"), Path.Combine(root, "src", "CrownTricks.Game") }
            .SelectMany(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal) &&
                !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Max(File.GetLastWriteTimeUtc);
        if (dll != null && File.GetLastWriteTimeUtc(dll) >= sources)
        {
            return dll;
        }

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("build");
        psi.ArgumentList.Add(Path.Combine(project, "CrownTricks.Bench.csproj"));
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("Debug");
        using Process build = Process.Start(psi)!;
        Task<string> output = build.StandardOutput.ReadToEndAsync();
        Task<string> errors = build.StandardError.ReadToEndAsync();
        if (!build.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            build.Kill(entireProcessTree: true);
            throw new InvalidOperationException("Building the bench program took more than 4 minutes.");
        }

        if (build.ExitCode != 0)
        {
            throw new InvalidOperationException($"Building the bench program failed:\n{output.Result}\n{errors.Result}");
        }

        return Newest(project) ?? throw new FileNotFoundException("The bench build made no CrownTricks.Bench.dll.");
    }

    private static string? Newest(string project)
    {
        string bin = Path.Combine(project, "bin");
        return Directory.Exists(bin)
            ? Directory.EnumerateFiles(bin, "CrownTricks.Bench.dll", SearchOption.AllDirectories)
                .Where(f => File.Exists(Path.ChangeExtension(f, ".runtimeconfig.json")))
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "CrownTricks.slnx")))
            {
                return d.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (CrownTricks.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
