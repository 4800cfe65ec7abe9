namespace Tornvale.Services;

public sealed class DatabaseOptions
{
    public DatabaseProvider Provider { get; set; } = DatabaseProvider.Sqlite;

    /// <summary>For PostgreSQL the connection string (required); for SQLite an optional one that overrides the data folder.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Folder of the SQLite file; created when missing.</summary>
    public string DataFolder { get; set; } = "data";

    public string SqliteFileName { get; set; } = "tornvale-services.db";
}
