namespace Tornvale.Combat;

/// <summary>A participant's ship in the arena.</summary>
public class PlayerEntity : Entity
{
}
