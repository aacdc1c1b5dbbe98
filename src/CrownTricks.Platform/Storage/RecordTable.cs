using System.Globalization;

namespace CrownTricks.Platform.Storage;

/// <summary>The two kinds of value a record column holds.</summary>
public enum RecordColumnType
{
    Integer,
    Text,
}

/// <summary>One column of a record table.</summary>
public sealed record RecordColumn(string Name, RecordColumnType Type);

/// <summary>
/// A table of rows kept beside the key-value pairs (one row per finished match, for instance). Its name and column
/// names are the game's own words, fixed in code: letters, digits and underscores, starting with a letter.
/// </summary>
public sealed class RecordTable
{
    public RecordTable(string name, params RecordColumn[] columns)
    {
        CheckName(name);
        if (columns.Length == 0)
        {
            throw new ArgumentException("A record table needs at least one column.", nameof(columns));
        }

        foreach (RecordColumn c in columns)
        {
            CheckName(c.Name);
            if (string.Equals(c.Name, "id", StringComparison.OrdinalIgnoreCase))
            {
                throw new ArgumentException("\"id\" is the row number every table has.", nameof(columns));
            }
        }

        Name = name;
        Columns = columns;
    }

    public string Name { get; }

    public IReadOnlyList<RecordColumn> Columns { get; }

    /// <summary>Throws unless <paramref name="values"/> fits the columns: a long for each integer, a string for each text.</summary>
    public void Check(IReadOnlyList<object> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count != Columns.Count)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                $"The table {Name} has {Columns.Count} columns; a row of {values.Count} values does not fit."), nameof(values));
        }

        for (int i = 0; i < values.Count; i++)
        {
            bool fits = Columns[i].Type == RecordColumnType.Integer ? values[i] is long : values[i] is string;
            if (!fits)
            {
                throw new ArgumentException($"The column {Columns[i].Name} of {Name} holds {(Columns[i].Type == RecordColumnType.Integer ? "a long" : "a string")}.", nameof(values));
            }
        }
    }

    private static void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        bool ok = name.Length is > 0 and <= 48 && char.IsAsciiLetter(name[0]) &&
            name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_');
        if (!ok)
        {
            throw new ArgumentException($"'{name}' is not a table or column name (letters, digits and underscores, starting with a letter).", nameof(name));
        }
    }
}

/// <summary>
/// A store that keeps record tables beside its key-value pairs. An appended row is readable at once and becomes
/// durable with the next <see cref="IKeyValueStore.Flush"/>, in the same transaction as every key written before
/// it: a value and the row that goes with it are made durable together or not at all.
/// </summary>
public interface IRecordStore
{
    /// <summary>Appends a row (see <see cref="RecordTable.Check"/>); it is written by the next flush.</summary>
    void AppendRecord(RecordTable table, IReadOnlyList<object> values);

    /// <summary>
    /// Every row of the table, oldest first: those made durable and those still pending. Rows that cannot be read
    /// (a value of the wrong kind) are left out; a table that cannot be read at all is set aside and starts empty.
    /// </summary>
    IReadOnlyList<IReadOnlyList<object>> ReadRecords(RecordTable table);
}

/// <summary>The rows appended since the last flush, in order; both stores keep them the same way.</summary>
internal sealed class PendingRecords
{
    private readonly List<(RecordTable Table, object[] Values)> _rows = new();

    public int Count => _rows.Count;

    public IReadOnlyList<(RecordTable Table, object[] Values)> Rows => _rows;

    public void Add(RecordTable table, IReadOnlyList<object> values)
    {
        table.Check(values);
        _rows.Add((table, values.ToArray()));
    }

    public IEnumerable<IReadOnlyList<object>> Of(RecordTable table) =>
        _rows.Where(r => string.Equals(r.Table.Name, table.Name, StringComparison.Ordinal)).Select(r => (IReadOnlyList<object>)r.Values);

    public void Clear() => _rows.Clear();
}
