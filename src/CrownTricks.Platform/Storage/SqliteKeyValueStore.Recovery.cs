using System.Globalization;
using CrownTricks.Platform.Services;
using Microsoft.Data.Sqlite;

namespace CrownTricks.Platform.Storage;

// A bad profile file never stops the game: the checks of the file's header, reading what can still be read of a
// file that cannot be written, setting the file aside (with its companions) and carrying its values over, and
// falling back to memory when nothing else works.
public sealed partial class SqliteKeyValueStore
{
    private static string? CheckHeader(string path)
    {
        if (Directory.Exists(path))
        {
            return "a folder is in its place";
        }

        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length == 0)
            {
                return null;
            }

            // SQLite takes a file of a few bytes for an empty database and would write over it.
            ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
            Span<byte> header = stackalloc byte[100];
            if (stream.Length < header.Length)
            {
                return "it is not a database file (too short)";
            }

            stream.ReadExactly(header);
            return header[..magic.Length].SequenceEqual(magic) ? null : "it is not a database file";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({ex.Message})";
        }
    }

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            FallBackToMemory($"its folder cannot be created ({ex.Message})");
            return;
        }

        OpenOutcome outcome = TryOpen(out string reason);
        if (outcome == OpenOutcome.Opened)
        {
            return;
        }

        // A file of ours that can be read but not written (read-only, or in a folder where SQLite cannot make its
        // companions) still holds the player's profile: read it before anything moves, so the coins are not lost.
        Dictionary<string, StoredValue>? readable = File.Exists(Path) && IsOurs(Path) ? TryReadOnly() : null;
        try
        {
            if (outcome == OpenOutcome.Unavailable || (!File.Exists(Path) && !Directory.Exists(Path)))
            {
                FallBackToMemory(reason);
                return;
            }

            if (!TrySetAside(reason, carriedOver: readable != null))
            {
                return;
            }

            if (TryOpen(out string freshReason) != OpenOutcome.Opened)
            {
                FallBackToMemory($"a new file cannot be created ({freshReason})");
            }
        }
        finally
        {
            if (readable != null)
            {
                CarryOver(readable);
            }
        }
    }

    /// <summary>
    /// Reads our table from a file that cannot be opened for writing: read-only first, then as an unchangeable file
    /// (which SQLite opens without its shared-memory companion, in a folder where none can be made; it then sees
    /// the main file only, not a write-ahead log beside it). Null when the file is not a sound file of ours.
    /// </summary>
    private Dictionary<string, StoredValue>? TryReadOnly()
    {
        foreach (string source in new[] { Path, new Uri(Path).AbsoluteUri + "?immutable=1" })
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            try
            {
                using var connection = new SqliteConnection(builder.ToString());
                connection.Open();

                // As when opening: nothing may change the file or fold a log beside it into it, since it may be set aside.
                SetCheckpointOnClose(connection, false);
                if ((long)Scalar(connection, "PRAGMA application_id")! != ApplicationId ||
                    (long)Scalar(connection, "PRAGMA user_version")! != SchemaVersion ||
                    !string.Equals((string)Scalar(connection, "PRAGMA quick_check")!, "ok", StringComparison.Ordinal))
                {
                    return null;
                }

                var loaded = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
                LoadRows(connection, loaded);
                return loaded;
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException or InvalidOperationException)
            {
                // Not readable this way; the next way, or nothing to carry over.
            }
        }

        return null;
    }

    /// <summary>Whether the file starts with a SQLite header that carries our application id (bytes 68 to 71, big-endian).</summary>
    private static bool IsOurs(string path)
    {
        if (CheckHeader(path) is not null)
        {
            return false;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> header = stackalloc byte[100];
            stream.ReadExactly(header);
            return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[68..]) == ApplicationId;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The values read from the old file become this store's: written to the new file at once, or kept in memory.</summary>
    private void CarryOver(Dictionary<string, StoredValue> values)
    {
        foreach ((string key, StoredValue value) in values)
        {
            _state.Set(key, value);
        }

        Flush();
        _log.Notice(string.Create(CultureInfo.InvariantCulture,
            $"The {values.Count} values of the profile file {Path} were read and carried over{(_memoryOnly ? ", in memory only" : " into the new file")}."));
    }

    private bool TrySetAside(string reason, bool carriedOver)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{Path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target) || Directory.Exists(target) || s_companionSuffixes.Any(s => File.Exists(target + s)); n++)
        {
            target = string.Create(CultureInfo.InvariantCulture, $"{Path}.corrupt-{stamp}-{n}");
        }

        try
        {
            if (Directory.Exists(Path))
            {
                Directory.Move(Path, target);
            }
            else
            {
                File.Move(Path, target);
            }

            // The companions go with it: a stale write-ahead log beside a new file would be
            // replayed into it. They keep SQLite's naming, so the kept file opens with its log.
            foreach (string suffix in s_companionSuffixes)
            {
                if (File.Exists(Path + suffix))
                {
                    File.Move(Path + suffix, target + suffix);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FallBackToMemory($"{reason}, and it cannot be moved aside ({ex.Message})");
            return false;
        }

        _log.Notice($"The profile file {Path} could not be used: {reason}. It was kept as {target}; " +
            (carriedOver ? "its values are carried over." : "the game starts from defaults."));
        return true;
    }

    private void FallBackToMemory(string reason)
    {
        CloseConnection();
        _memoryOnly = true;
        _log.Notice($"The profile file {Path} could not be used: {reason}. The profile is kept in memory only and will not be saved.");
    }
}
