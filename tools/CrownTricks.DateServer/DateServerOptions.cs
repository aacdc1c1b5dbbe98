/*
 * Turns the command-line arguments into a port and a help flag, starting from the defaults and
 * reading from left to right, and stops at the first bad argument with a message for the user.
 */
using System.Globalization;

namespace CrownTricks.DateServer;

/// <summary>The command line: <c>--port N</c> (1 to 65535, 8642 unless given) and <c>--help</c>.</summary>
internal readonly record struct DateServerOptions(int Port, bool ShowHelp)
{
    public const int DefaultPort = 8642;

    public const string Usage = "usage: CrownTricks.DateServer [--port N]   (N from 1 to 65535, default 8642; listens on 127.0.0.1)";

    public static bool TryParse(string[] args, out DateServerOptions options, out string? problem)
    {
        options = new DateServerOptions(DefaultPort, false);
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so a bad argument later still fails.
                    options = options with { ShowHelp = true };
                    break;
                case "--port":
                    // NumberStyles.None takes digits only, so "+80", "-1" and " 80" are refused,
                    // as are 0 and 65536.
                    if (i + 1 >= args.Length
                        || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int port)
                        || port is < 1 or > 65535)
                    {
                        problem = "--port needs a number from 1 to 65535.";
                        return false;
                    }

                    options = options with { Port = port };
                    // Steps over the number, which would otherwise be read as an unknown argument.
                    i++;
                    break;
                default:
                    problem = $"unknown argument '{args[i]}'.";
                    return false;
            }
        }

        return true;
    }
}
