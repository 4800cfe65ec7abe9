namespace Tornvale.Platform;

/// <summary>Fetches a text file. The callback runs on the main thread with the text, or null on any failure.</summary>
public interface IHttpGet
{
    void Get(string url, Action<string?> onDone);
}
