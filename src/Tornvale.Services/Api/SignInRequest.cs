namespace Tornvale.Services.Api;

/// <summary>POST sign-in: the device secret the game keeps in its profile, and the name wanted for a new account.</summary>
public sealed record SignInRequest(string? DeviceSecret, string? Nickname);
