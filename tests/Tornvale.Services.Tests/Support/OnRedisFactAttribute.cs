namespace Tornvale.Services.Tests.Support;

/// <summary>A test that needs a real redis-server: skipped, saying so, when none is named.</summary>
public sealed class OnRedisFactAttribute : FactAttribute
{
    public const string VARIABLE = "TORNVALE_TEST_REDIS";

    public OnRedisFactAttribute()
    {
        if (Configuration == null)
            Skip = $"needs a redis-server: set {VARIABLE} to its address (e.g. 127.0.0.1:6379); .ci/run starts one";
    }

    public static string? Configuration => Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } value ? value : null;
}
