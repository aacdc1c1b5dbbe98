/*
 * Checks which addresses an opener accepts and how they reach the system. One table of inputs and
 * expected results drives the recording opener, and its refused rows are reused for the system
 * opener, which would start a browser for accepted ones. The last tests give the system opener a
 * command of their own, first a script that records its arguments and then a path that does not
 * exist.
 */
using CrownTricks.Platform.Services;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Platform.Tests.Services;

public sealed class UrlOpenerTests
{
    public static TheoryData<string?, string?> Addresses => new()
    {
        // What is given, and what is opened (null: refused).
        { "https://example.com", "https://example.com/" },
        { "http://example.com/store/apps/details?id=com.example.cards&hl=en#top", "http://example.com/store/apps/details?id=com.example.cards&hl=en#top" },
        { "HTTPS://Example.COM/Dev", "https://example.com/Dev" },
        { "http://127.0.0.1:8080/sdate.php", "http://127.0.0.1:8080/sdate.php" },
        { "https://example.com/a;b$(id)'q'&c|d", "https://example.com/a;b$(id)'q'&c%7Cd" },
        { null, null },
        { "", null },
        { " ", null },
        { "example.com", null },
        { "www.example.com/page", null },
        { "/relative/path", null },
        { "../up", null },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "JavaScript:alert(1)", null },
        { "mailto:someone@example.com", null },
        { "ftp://example.com/file", null },
        { "data:text/html,<b>hi</b>", null },
        { "market://details?id=com.example.cards", null },
        { "http://", null },
        { "https:///no-host", null },
        { " https://example.com", null },
        { "https://example.com ", null },
        { "https://example.com/a b", null },
        { "https://example.com/\nSet-Cookie: x", null },
        { "https://exa\tmple.com", null },
        { "https://example.com/\0", null },
        { "https://example.com/\u001b[31m", null },
        { "https://example.com/\u202Egnp.exe", null },
        { "https://example.com/\u200B", null },
        { "https://example.com/\u00A0", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_absolute_http_and_https_addresses_are_opened(string? given, string? opened)
    {
        var log = new MemoryLog();
        var opener = new RecordingUrlOpener(log);

        bool accepted = opener.Open(given!);

        Assert.Equal(opened is not null, accepted);
        // A refusal must leave the list empty, and an acceptance must add the normalised address
        // exactly once.
        Assert.Equal(opened is null ? [] : [opened], opener.Opened);
        if (opened is null)
        {
            Assert.StartsWith("Refused to open address: ", Assert.Single(log.Lines), StringComparison.Ordinal);
            // The row with "\nSet-Cookie: x" makes this matter: a raw line break would let an
            // address forge a second log line.
            Assert.DoesNotContain('\n', log.Lines[0]);
        }
        else
        {
            Assert.Empty(log.Lines);
        }
    }

    // Accepted addresses would start the browser; the tests below cover what the system opener does with those.
    public static TheoryData<string?> RefusedAddresses => [.. Addresses.Where(row => row[1] is null).Select(row => (string?)row[0])];

    /// <summary>
    /// Assert.Single also demands exactly one log line per refusal, so neither silence nor double
    /// logging passes.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void The_system_opener_refuses_the_same_addresses_and_logs_them(string? given)
    {
        var log = new MemoryLog();

        Assert.False(new SystemUrlOpener(log).Open(given!));
        Assert.StartsWith("Refused to open address: ", Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task The_address_reaches_the_opener_as_one_argument_without_a_shell()
    {
        Skip.If(OperatingSystem.IsWindows(), "the test opener is a shell script");
        using var folder = new TempFolder();
        string record = folder.File("arguments.txt");
        string script = folder.File("opener.sh");
        // The script writes the argument count and the first argument to a ".part" file and then
        // renames it, so the polling below cannot find a half-written record.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}.part' && mv '{record}.part' '{record}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new MemoryLog();
        var opener = new SystemUrlOpener(log, script);
        // A shell would split this at ";" and run "touch", creating a file named "pwned"; passed
        // as a plain argument it stays text.
        const string Address = "https://example.com/?a=1;touch$IFS'pwned';&b=$(id)|c=`id`";

        Assert.True(opener.Open(Address));

        // The opener runs as a separate process, so the test polls for its record, up to 100 times
        // 50 ms, about five seconds.
        for (int i = 0; i < 100 && !File.Exists(record); i++)
        {
            await Task.Delay(50);
        }

        // "1" is the script's argument count, which proves the address was not split; the second
        // line is its normalised form.
        Assert.Equal(["1", new Uri(Address).AbsoluteUri], File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_missing_opener_is_logged_and_reported_as_not_opened()
    {
        var log = new MemoryLog();
        var opener = new SystemUrlOpener(log, "/nonexistent/folder/xdg-open");

        Assert.False(opener.Open("https://example.com/dev"));
        // Open has to turn the failed start into false and one log line; an exception would fail
        // the test.
        Assert.Contains("no system opener", Assert.Single(log.Lines), StringComparison.Ordinal);
    }
}
