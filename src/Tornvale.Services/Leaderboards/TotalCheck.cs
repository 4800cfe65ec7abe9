namespace Tornvale.Services.Leaderboards;

/// <summary>How the total a client claims compares with the total the server holds after the delta.</summary>
public enum TotalCheck
{
    Matches,
    Fell,
    Jumped,
}
