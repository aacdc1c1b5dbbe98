namespace CrownTricks.Platform.Storage;

/// <summary>One value of the key-value store: a 32-bit integer or a text, never both.</summary>
internal readonly record struct StoredValue(bool IsText, int Number, string? Text)
{
    public static StoredValue FromInt(int value) => new(false, value, null);

    public static StoredValue FromText(string value) => new(true, 0, value);
}
