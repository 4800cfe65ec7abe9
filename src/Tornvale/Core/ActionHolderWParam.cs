/*
 * Variant of ActionHolder that stores an argument with its callback and passes it on when called.
 */
namespace Tornvale.Core;

public sealed class ActionHolderWParam<T> : ActionHolder
{
    public Action<T>? actionWParam;
    public T param;

    /// <summary>
    /// The base action stays null; the overridden Call runs only actionWParam, with its own
    /// exception logging.
    /// </summary>
    public ActionHolderWParam(float timeToExecute, Action<T>? actionWParam, T param)
        : base(timeToExecute, null)
    {
        this.actionWParam = actionWParam;
        this.param = param;
    }

    public override void Call()
    {
        if (actionWParam == null) return;
        try
        {
            actionWParam(param);
        }
        catch (Exception ex)
        {
            Callbacks.LogError("Exception in delayed callback: " + ex.Message);
        }
    }
}
