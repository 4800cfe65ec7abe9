using Tornvale.Core;

namespace Tornvale.Net.Messages;

/// <summary>Where a message is handled: the receiving game, and who sent it (null only for a send applied here by a client with no record of its own).</summary>
public readonly record struct MessageContext(MainController Main, PlayerController? Sender);
