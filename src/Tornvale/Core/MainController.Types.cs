namespace Tornvale.Core;

public sealed partial class MainController
{
    public enum StateType
    {
        NONE = 0,
        AWAITING = 1,
        MENU = 2,
        BATTLE_PREPARING = 3,
        BATTLE_ACTIVE = 4,
        BATTLE_RESULTS = 5,
        EXITING = 6,
    }

    public enum BattleType
    {
        NONE = 0,
        PRACTICE = 1,
        DEATHMATCH = 2,
        DUEL = 3,
    }

    /// <summary>The next step of the leaderboard refresh chain.</summary>
    public enum ChainingDailyState
    {
        SCORE_DAILY = 0,
        DAILY = 1,
        SCORE_TOTAL = 2,
        TOTAL = 3,
    }

    /// <summary>One selectable ship look: its key and the name of its ship template in the players' pool.</summary>
    public sealed class ShipSkinPair
    {
        public ShipSkinPair(string sku, string? skin)
        {
            SKU = sku;
            Skin = skin;
        }

        public string SKU { get; }

        public string? Skin { get; }
    }
}
