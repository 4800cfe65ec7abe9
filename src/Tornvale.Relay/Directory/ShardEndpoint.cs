namespace Tornvale.Relay;

/// <summary>One relay shard as the directory lists it: its id (node and index) and the address clients are handed.</summary>
internal sealed record ShardEndpoint(string Id, string NodeId, string Address);
