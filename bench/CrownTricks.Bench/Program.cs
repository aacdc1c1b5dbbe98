/*
 * Turns one command line into one run of a benchmark, simulation or probe, and hands the chosen
 * command's exit code back to the shell. Main picks the handler and passes on its integer
 * unchanged, so a command reports failure by what it returns. Only the BenchmarkDotNet route is
 * prepared here, where the arguments are rewritten before the library sees them. No state is held
 * between the methods.
 */
using BenchmarkDotNet.Running;
using CrownTricks.Bench.Core;
using CrownTricks.Bench.Robustness;

namespace CrownTricks.Bench;

/// <summary>
/// Entry point of the benchmarks and probes. The first argument names the command; each command parses the rest.
/// To add a command, add a case to the switch and a line to <see cref="PrintUsage"/>.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 for help and 2 for an unknown command; otherwise the code is the handler's own.
    /// Names are matched exactly, so "Bench" falls to the default case.
    /// </summary>
    public static int Main(string[] args)
    {
        string command = args.Length > 0 ? args[0] : "help";
        // The length test comes first because the range 1.. throws on an empty array; with one
        // argument it yields an empty array.
        string[] rest = args.Length > 0 ? args[1..] : [];
        switch (command)
        {
            case "bench":
                return RunBenchmarks(rest);
            case "simulate":
                return SimulateCommand.Run(rest);
            case "tournament":
                return TournamentCommand.Run(rest);
            case "decision-loss":
                return DecisionLossCommand.Run(rest);
            case "solver-cost":
                return SolverCostCommand.Run(rest);
            // The writer commands may never return: without --count the profile writer loops until
            // the process is killed, and the match writer has no count at all.
            case "profile-writer":
                return ProfileWriterCommand.Run(rest);
            case "result-writer":
                return ResultWriterCommand.Run(rest);
            case "match-writer":
                return MatchWriterCommand.Run(rest);
            case "help":
            case "--help":
            case "-h":
                PrintUsage();
                return 0;
            // The error goes to standard error but the usage to standard output; 2 is also what
            // the tournament and writer commands return for bad arguments.
            default:
                Console.Error.WriteLine($"Unknown command \"{command}\".");
                PrintUsage();
                return 2;
        }
    }

    // "bench <filter> [BenchmarkDotNet options]": the filter is a glob over full benchmark names, "*" when left out.
    private static int RunBenchmarks(string[] args)
    {
        // "*CardChoice* --join" becomes "--filter *CardChoice* --join", and "--join" alone becomes
        // "--filter * --join". Arguments that already filter or list pass through as they are. A
        // filter is supplied because the switcher otherwise asks on the console which benchmarks
        // to run.
        string[] switcherArgs = args.Length > 0 && !args[0].StartsWith('-')
            ? ["--filter", args[0], .. args[1..]]
            : args.Contains("--filter") || args.Contains("-f") || args.Contains("--list") ? args : ["--filter", "*", .. args];
        // Benchmarks are found by reflection over this assembly, so a new benchmark class needs no
        // registration here.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(switcherArgs);
        return 0;
    }

    private static void PrintUsage()
    {
        // The closing quotes set the indentation stripped from each line; text placed to their
        // left does not compile.
        Console.WriteLine("""
            Usage: dotnet run -c Release --project bench/CrownTricks.Bench -- <command> [arguments]

            Commands:
              bench [filter] [options]            run BenchmarkDotNet benchmarks whose name matches the glob
                                                  (for example "*CardChoice*"; "*" when left out)
              simulate N [--threads K] [--seed S] play N headless matches on K threads (default 1,
                                                  "all" for every core) and print results and matches/second
              tournament N [--threads K] [--seed S] [--pairing expert-pair|expert-partner|easy] [--samples M]
                                                  N duplicate deal pairs per pairing (default 4 threads); one
                                                  line per pairing: win rate, 95% interval, tricks, decision times
              decision-loss N [--pairing partner|pair] [--plan D] [--show TRICKS]
                                                  expert cards against rules seats scored by an open-hands
                                                  search of the true deal: matches and tricks lost by trick
                                                  number and kind of card (lead, follow, ruff, discard)
              solver-cost N [--nodes L]           the exact solver's cost per deal by tricks left (1 to 13), N
                                                  deals each, one thread, cold table; deals over L nodes counted
              profile-writer DATADIR [--count N]  change coins and name in DATADIR/profile.db in a loop, one
                                                  line per durable change, until killed (crash tests)
              result-writer DATADIR [--count N]   end matches in DATADIR/profile.db in a loop: the result and its
                                                  statistics row in one flush, one line each (crash tests)
              match-writer DATADIR [--seed S]     play matches at the headless table on DATADIR/profile.db,
                                                  resuming a match left there; one line per durable card
                                                  of the match on record (crash tests)
            """);
    }
}
