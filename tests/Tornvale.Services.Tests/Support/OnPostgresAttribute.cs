using System.Reflection;
using Xunit.Sdk;

namespace Tornvale.Services.Tests.Support;

/// <summary>A theory row that runs the test on PostgreSQL, skipped with the reason when no server is named.</summary>
public sealed class OnPostgresAttribute : DataAttribute
{
    public OnPostgresAttribute()
    {
        if (PostgresTarget.ConnectionString == null) Skip = PostgresTarget.MissingMessage;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[DatabaseProvider.Postgres]];
}
