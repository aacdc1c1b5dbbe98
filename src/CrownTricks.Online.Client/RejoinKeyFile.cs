using System.Text.Json;
using CrownTricks.Online.Contracts;

namespace CrownTricks.Online.Client;

/// <summary>
/// The rejoin key of the seat this game holds, in a small file of its own beside the profile (never in it): the table
/// server's address, the invite code and the key. On Linux and macOS the file is created readable and writable by
/// this user only (and its folder only by this user); on Windows it sits in the user's own data folder. The key
/// takes only this seat back, once: the server then hands out a new one and this file is written again.
/// </summary>
public sealed class RejoinKeyFile : IRejoinKeys
{
    private static readonly UnixFileMode s_fileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly UnixFileMode s_folderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly string _path;
    private readonly string _server;

    /// <param name="path">The file.</param>
    /// <param name="server">The table server's address: a key kept for another server is not offered.</param>
    public RejoinKeyFile(string path, string server)
    {
        _path = path;
        _server = server;
    }

    public KeptSeat? Recall()
    {
        try
        {
            Stored? stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(_path));
            return stored is { Code.Length: > 0, Key.Length: > 0 } && stored.Server == _server ? new KeptSeat(stored.Code, stored.Key) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    public void Keep(KeptSeat seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        string folder = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, s_folderMode);
        }

        // Written to a new file first and moved over the old one, so a crash leaves the old key or the new, never half.
        string next = _path + ".new";
        File.Delete(next);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = s_fileMode;
        }

        using (var stream = new FileStream(next, options))
        {
            JsonSerializer.Serialize(stream, new Stored(_server, seat.Code, seat.RejoinKey));
        }

        File.Move(next, _path, overwrite: true);
    }

    public void Forget()
    {
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private sealed record Stored(string Server, string Code, string Key);
}
