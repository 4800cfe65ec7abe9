namespace Tornvale.Services.Tests.Support;

/// <summary>Writes ad manifests into a test's ads folder.</summary>
public static class AdFiles
{
    public static void Write(TestFolder folder, string name, string manifest) =>
        File.WriteAllText(System.IO.Path.Combine(folder.Path, name + ".json"), manifest);
}
