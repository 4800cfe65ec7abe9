/*
 * Joins the fixed catalogue with the unlock times kept in the game store. ListAsync reads an
 * account's unlocks once and gives every catalogue entry a state; UnlockAsync checks the id
 * against the catalogue before writing. Nothing is cached here, so the store alone decides what is
 * unlocked.
 */
using Microsoft.Extensions.Logging;
using Tornvale.Services.Api;
using Tornvale.Services.Storage;

namespace Tornvale.Services.Achievements;

/// <summary>Each account's achievements: the catalogue with its unlocks. An unlock happens once; asking again changes nothing.</summary>
public sealed class AchievementService
{
    private readonly IGameStore m_Store;
    private readonly TimeProvider m_Clock;
    private readonly ILogger<AchievementService> m_Log;

    public AchievementService(IGameStore store, TimeProvider clock, ILogger<AchievementService> log)
    {
        m_Store = store;
        m_Clock = clock;
        m_Log = log;
    }

    /// <summary>
    /// A language starting with "de", such as "de-AT", gets the German texts; others get the
    /// English ones.
    /// </summary>
    public async Task<AchievementsResponse> ListAsync(long accountId, string language, CancellationToken ct = default)
    {
        var unlocks = await m_Store.UnlocksAsync(accountId, ct);
        var list = new List<AchievementResponse>(AchievementCatalogue.All.Count);
        foreach (var a in AchievementCatalogue.All)
        {
            // An unlock outranks the locked state, so a hidden achievement shows its texts once
            // earned.
            if (unlocks.TryGetValue(a.Id, out long at))
                list.Add(new AchievementResponse(a.Id, (int)AchievementState.Unlocked, a.Title(language), a.Description(language), DateTimeOffset.FromUnixTimeMilliseconds(at)));
            else if (a.LockedState == AchievementState.Hidden)
                list.Add(new AchievementResponse(a.Id, (int)AchievementState.Hidden, "", "", null));
            else
                list.Add(new AchievementResponse(a.Id, (int)a.LockedState, a.Title(language), a.Description(language), null));
        }
        return new AchievementsResponse(list);
    }

    /// <summary>Null for an id outside the catalogue.</summary>
    public async Task<UnlockResponse?> UnlockAsync(long accountId, string achievementId, CancellationToken ct = default)
    {
        var definition = AchievementCatalogue.Find(achievementId);
        if (definition == null) return null;
        // The store reports whether this call added the unlock. A repeat yields false: nothing is
        // logged, and the response still says Unlocked.
        bool added = await m_Store.UnlockAsync(accountId, definition.Id, m_Clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        if (added) m_Log.LogInformation("account {AccountId} unlocked {Achievement}", accountId, definition.Id);
        return new UnlockResponse(definition.Id, (int)AchievementState.Unlocked, added);
    }
}
