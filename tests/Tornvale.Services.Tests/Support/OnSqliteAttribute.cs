using System.Reflection;
using Xunit.Sdk;

namespace Tornvale.Services.Tests.Support;

/// <summary>A theory row that runs the test on SQLite.</summary>
public sealed class OnSqliteAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[DatabaseProvider.Sqlite]];
}
