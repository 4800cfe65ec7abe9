namespace Tornvale.Platform;

/// <summary>Short messages that appear over everything for a moment.</summary>
public interface IToasts
{
    void Show(string text);
}
