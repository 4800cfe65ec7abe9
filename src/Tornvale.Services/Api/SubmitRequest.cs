namespace Tornvale.Services.Api;

/// <summary>POST scores: the client's all-time total and the points of the battle just ended (0 for a refresh).</summary>
public sealed record SubmitRequest(long? Total, long? Delta);
