namespace Tornvale.Services.Storage;

/// <summary>One step of the schema. Its SQL names types through {id} (an identity key) and {blob} (bytes).</summary>
internal sealed record SchemaMigration(int Version, string Description, string Sql);
