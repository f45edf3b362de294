namespace Colorlace.Level;

/// <summary>
/// A stored level that cannot be rebuilt or read. <see cref="Record"/> names the offending record
/// ("serializedTiles[3]"), <see cref="Reason"/> says what is wrong ("Already occupied!").
/// </summary>
public sealed class LevelDataException : Exception
{
    public string Record { get; }
    public string Reason { get; }

    public LevelDataException(string record, string reason, Exception? inner = null)
        : base(record.Length == 0 ? reason : record + ": " + reason, inner)
    {
        Record = record;
        Reason = reason;
    }
}
