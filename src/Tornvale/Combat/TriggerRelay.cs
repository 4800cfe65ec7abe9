using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>Hands the colliders that start touching this object's trigger to its subscribers, in the order they subscribed.</summary>
public sealed class TriggerRelay : Component
{
    private readonly List<Action<Collider>> m_Handlers = [];

    public void AddHandler(Action<Collider> handler) => m_Handlers.Add(handler);

    public void RemoveHandler(Action<Collider> handler) => m_Handlers.Remove(handler);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsActiveAndEnabled) return;
        // A handler may remove itself while it runs.
        var handlers = m_Handlers.ToArray();
        for (int i = 0; i < handlers.Length; i++) handlers[i](other);
    }
}
