/*
 * Separates a stored name from an unusable one and a taken one.
 */
namespace Tornvale.Services.Accounts;

public enum RenameStatus
{
    Renamed,
    Invalid,
    Taken,
}
