using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;

namespace Tornvale.Battle;

/// <summary>
/// The battle log: pooled lines of kills, joins and leaves, the oldest at the top; each goes after five seconds.
/// The panel this sits on is the parent of the lines; the pool is filled in advance with <see cref="Capacity"/> lines.
/// </summary>
public sealed class BattleMessagesController : Component
{
    public const int ARRANGE_INTERVAL_MS = 250;

    public ObjectPool? Pool;
    public string Template = "BattleMessage";
    public int Capacity = 6;

    private readonly List<BattleMessageScript> m_List = [];
    private readonly Comparison<BattleMessageScript> m_Order = Compare;
    private bool m_Started;
    private TimeKeeper? m_UpdateTimer;

    /// <summary>The texts of the live lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var live = m_List.Where(m => m.LifeTime > 0f && m.SceneObject.ActiveSelf).ToList();
            live.Sort(m_Order);
            return live.ConvertAll(m => m.Value);
        }
    }

    public IReadOnlyList<BattleMessageScript> Messages => m_List;

    protected override void Start() => StartLog();

    /// <summary>Collects the pool's prepared lines once; until then new lines are ignored.</summary>
    public void StartLog()
    {
        if (m_Started || Pool == null) return;
        m_Started = true;
        m_UpdateTimer = new TimeKeeper(ARRANGE_INTERVAL_MS, Scene.Clock);
        Pool.Preload(Template, Capacity);
        foreach (var obj in Pool.Root.Transform.Children)
        {
            if (obj.SceneObject.GetComponent<BattleMessageScript>() is { } line && !m_List.Contains(line)) m_List.Add(line);
        }
    }

    public void Show(string message)
    {
        if (!m_Started || Pool == null) return;
        // The log shows as many lines as it holds: a full log lets its oldest line go early.
        if (Pool.Spawned.Count >= Capacity) Pool.Despawn(Pool.Spawned[0]);
        var line = Pool.Spawn<BattleMessageScript>(Template, Transform);
        if (!m_List.Contains(line)) m_List.Add(line);
        line.Show(message, Pool);
        Arrange();
        m_UpdateTimer?.Reset();
    }

    /// <summary>Empties the log: every line back to the pool.</summary>
    public void Clear() => Pool?.DespawnAll();

    protected override void FixedUpdate()
    {
        if (m_UpdateTimer == null || !m_UpdateTimer.ShouldExecute) return;
        Arrange();
        m_UpdateTimer.Reset();
    }

    private void Arrange()
    {
        m_List.Sort(m_Order);
        int row = 0;
        foreach (var line in m_List)
        {
            if (line.LifeTime <= 0f || !line.SceneObject.ActiveSelf) continue;
            var rt = line.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, row * rt.SizeDelta.Y, rt.SizeDelta.Y);
            rt.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0f, rt.SizeDelta.X);
            row++;
        }
    }

    // Lifetimes compared in hundredths of a second; ties by the text's hash (inactive lines count as 0).
    private static int Compare(BattleMessageScript a, BattleMessageScript b)
    {
        float la = a.SceneObject.ActiveSelf ? a.LifeTime : 0f, lb = b.SceneObject.ActiveSelf ? b.LifeTime : 0f;
        int d = (int)MathF.Round((la - lb) * 100f, MidpointRounding.ToEven);
        if (d != 0) return d;
        return Hash(a).CompareTo(Hash(b));
    }

    private static int Hash(BattleMessageScript m) => m.SceneObject.ActiveSelf ? StableHash(m.Value) : 0;

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h;
        }
    }
}
