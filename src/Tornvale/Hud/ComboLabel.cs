namespace Tornvale.Hud;

/// <summary>The local combo title: pops in over 0.2 s, holds, fades out; two seconds in all.</summary>
public sealed class ComboLabel : PopInLabel
{
    public const float START_DELTA = 10f;

    protected override float StartDelta => START_DELTA;

    public void Show(string msg)
    {
        if (string.IsNullOrEmpty(msg) || !Begin()) return;
        Label!.Value = msg;
    }
}
