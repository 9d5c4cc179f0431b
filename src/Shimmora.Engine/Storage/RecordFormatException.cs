namespace Shimmora.Engine.Storage;

/// <summary>The bytes given to <see cref="RecordSerializer"/> are not a readable record of the asked class:
/// another class, cut short or corrupted.</summary>
public sealed class RecordFormatException : Exception
{
    public RecordFormatException()
        : base("The data is not a readable record.")
    {
    }

    public RecordFormatException(string message)
        : base(message)
    {
    }

    public RecordFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
