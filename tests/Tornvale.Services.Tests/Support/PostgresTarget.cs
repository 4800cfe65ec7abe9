using Npgsql;

namespace Tornvale.Services.Tests.Support;

/// <summary>The PostgreSQL server the tests may use: named by a connection string in an environment variable.</summary>
public static class PostgresTarget
{
    public const string VARIABLE = "TORNVALE_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } value ? value : null;

    public static string MissingMessage =>
        $"PostgreSQL cases need a server: set {VARIABLE} to a connection string (e.g. Host=127.0.0.1;Port=5432;Username=postgres;Database=postgres); .ci/run starts one";

    /// <summary>A new empty schema for one test, and the connection string that works inside it.</summary>
    public static async Task<(string Schema, string ConnectionString)> CreateSchemaAsync()
    {
        string schema = "tv_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema };
        return (schema, builder.ToString());
    }

    public static async Task DropSchemaAsync(string schema)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
