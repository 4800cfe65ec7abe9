/*
 * Chooses the store implementation from the configured provider; bringing the schema up to date is
 * a separate step, done through MigrateAsync.
 */
using Microsoft.Extensions.Logging;

namespace Tornvale.Services.Storage;

/// <summary>Opens the store the options name.</summary>
public static class GameStores
{
    public static IGameStore Open(DatabaseOptions options, ILoggerFactory loggers, TimeProvider clock)
    {
        var logger = loggers.CreateLogger("Tornvale.Services.Storage");
        switch (options.Provider)
        {
            case DatabaseProvider.Postgres:
                if (string.IsNullOrWhiteSpace(options.ConnectionString))
                    throw new InvalidOperationException("PostgreSQL needs a connection string (Services:Database:ConnectionString)");
                return new PostgresGameStore(options.ConnectionString, logger, clock);
            // Any provider other than Postgres lands here. Without a connection string the store
            // is built from DataFolder and SqliteFileName; with one, those two go unread.
            default:
                return string.IsNullOrWhiteSpace(options.ConnectionString)
                    ? SqliteGameStore.InFolder(options.DataFolder, options.SqliteFileName, logger, clock)
                    : new SqliteGameStore(options.ConnectionString, logger, clock);
        }
    }
}
