namespace Tornvale.Engine;

/// <summary>
/// Pictures that arrive at run time (a downloaded ad's PNG), by name, for an <see cref="Image"/> whose
/// <see cref="Image.TextureName"/> names one. The renderer decodes each once; setting a name again replaces it.
/// </summary>
public sealed class TextureStore
{
    private readonly Dictionary<string, (byte[] Png, int Version)> m_Pictures = new(StringComparer.Ordinal);
    private readonly Lock m_Gate = new();
    private int m_Version;

    public void Set(string name, byte[] png)
    {
        lock (m_Gate) m_Pictures[name] = (png, ++m_Version);
    }

    public void Remove(string name)
    {
        lock (m_Gate) m_Pictures.Remove(name);
    }

    /// <summary>The picture and the version it was set with, so a cache knows when to decode again.</summary>
    public bool TryGet(string name, out byte[] png, out int version)
    {
        lock (m_Gate)
        {
            if (m_Pictures.TryGetValue(name, out var entry))
            {
                (png, version) = entry;
                return true;
            }
        }
        (png, version) = ([], 0);
        return false;
    }

    public static TextureStore Of(Scene scene)
    {
        var store = scene.GetService<TextureStore>();
        if (store == null)
        {
            store = new TextureStore();
            scene.SetService(store);
        }
        return store;
    }
}
