namespace Tornvale.Services.Ads;

/// <summary>Ad reports per client address, so one client cannot inflate an ad's counts.</summary>
public sealed class AddressLimiter(GameServicesOptions options, TimeProvider clock)
{
    private readonly TokenBuckets<string> m_Buckets = new(options.Ads.ReportsPerMinute, options.Ads.ReportBurst, clock, StringComparer.Ordinal);

    /// <summary>True when the address may report now; otherwise how long until it may.</summary>
    public bool TryTake(string address, out TimeSpan retryAfter) => m_Buckets.TryTake(address, out retryAfter);
}
