/*
 * Tags an entity's kind; pickups can be taken only by PLAYER.
 */
namespace Tornvale.Combat;

public enum EntityType
{
    NONE = 0,
    PLAYER = 1,
    ENEMY = 2,
    BULLET = 3,
    BONUS = 4,
    EXPLOSION = 5,
}
