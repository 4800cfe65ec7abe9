/*
 * Holds the server's answer to one operation; the properties are set only in the constructor,
 * though the parameter table stays mutable.
 */
namespace Tornvale.Relay;

public sealed class OperationResponse
{
    public OperationResponse(byte operationCode, short returnCode, string? debugMessage, PropertyTable parameters)
    {
        OperationCode = operationCode;
        ReturnCode = returnCode;
        DebugMessage = debugMessage;
        Parameters = parameters;
    }

    public byte OperationCode { get; }

    public short ReturnCode { get; }

    public string? DebugMessage { get; }

    public PropertyTable Parameters { get; }

    /// <summary>
    /// Null for a missing key and for a stored null alike; Parameters.ContainsKey tells them apart.
    /// </summary>
    public object? this[int parameterCode] => Parameters[parameterCode];

    /// <summary>
    /// The Relay qualifier reaches the static ReturnCode class, which the property of the same name
    /// hides here.
    /// </summary>
    public override string ToString() =>
        $"OperationResponse {OperationCode}: ReturnCode: {ReturnCode} ({Relay.ReturnCode.Describe(ReturnCode)}). " +
        $"Message: {DebugMessage ?? "-"}. Parameters: {Parameters}";
}
