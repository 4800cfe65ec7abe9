namespace Tornvale.Services.Api;

/// <summary>Every error answer: a stable code for programs and a sentence for people.</summary>
public sealed record ApiError(string Error, string Message);
