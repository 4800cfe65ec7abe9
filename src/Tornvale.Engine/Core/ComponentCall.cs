/*
 * Selects the component method Scene.Invoke runs and names it in fault logs.
 */
namespace Tornvale.Engine;

internal enum ComponentCall
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    FixedUpdate,
    OnDisable,
    OnDestroy,
}
