namespace Tornvale.Relay;

/// <summary>Raised when bytes from the wire cannot be decoded: truncated, unknown codes, absurd lengths or nesting.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException()
    {
    }

    public ProtocolException(string message) : base(message)
    {
    }

    public ProtocolException(string message, Exception innerException) : base(message, innerException)
    {
    }

    /// <summary>The data was well formed but beyond the reader's entry or depth limits.</summary>
    public bool OverLimit { get; init; }
}
