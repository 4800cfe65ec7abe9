/*
 * Ties a type to its code and converters; CustomTypeRegistry indexes one instance both ways.
 */
namespace Tornvale.Relay;

internal sealed record CustomTypeEntry(byte Code, Type Type, Func<object, byte[]> Serialize, Func<byte[], object> Deserialize);
