/*
 * Keeps the text of each toast in call order for tests to read.
 */
using Tornvale.Platform;

namespace Tornvale.Tests.Harness;

internal sealed class RecordingToasts : IToasts
{
    public List<string> Shown { get; } = [];

    public void Show(string text) => Shown.Add(text);
}
