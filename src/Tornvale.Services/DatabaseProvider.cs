/*
 * Selects the storage engine; Sqlite is DatabaseOptions' default and the zero value.
 */
namespace Tornvale.Services;

public enum DatabaseProvider
{
    Sqlite,
    Postgres,
}
