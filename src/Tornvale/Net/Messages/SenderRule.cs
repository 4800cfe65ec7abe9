namespace Tornvale.Net.Messages;

/// <summary>Whom a receiver believes for a kind.</summary>
public enum SenderRule
{
    Anyone,
    MasterOnly,

    /// <summary>The master, or the client whose actor number is the message's source.</summary>
    MasterOrOwnSource,
}
