namespace Tornvale.Core;

/// <summary>Marks a singleton component that survives scene changes.</summary>
public interface IKeepAliveSingleton
{
}
