namespace LaunchShell.Framework.ConfigTables;

/// <summary>A table's bytes are cut short or malformed; <see cref="Position"/> is where reading stopped.</summary>
public sealed class ConfigByteBufferException : FrameworkException
{
    public ConfigByteBufferException(string message, int position) : base(message) { Position = position; }

    /// <summary>The byte offset, from the start of the table's bytes, of the value that could not be read.</summary>
    public int Position { get; }
}
