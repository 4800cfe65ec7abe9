/*
 * Builds a scene's localization table from the .tsv resources embedded in this assembly, and
 * selects the language only after the tables have been read.
 */
using System.Globalization;
using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>Loads the packaged language tables into a scene's localization table.</summary>
public static class GameText
{
    private static readonly (string Language, string Code)[] s_Languages = [("English", "en"), ("German", "de")];

    public static LocalizationTable Load(Scene scene, string? languageSetting, CultureInfo? culture)
    {
        var table = new LocalizationTable(scene.Log);
        var assembly = typeof(GameText).Assembly;
        foreach (var (language, code) in s_Languages)
        {
            using var stream = assembly.GetManifestResourceStream($"Tornvale.Resources.Localization/{language}.tsv");
            if (stream == null)
            {
                // A missing resource costs only its own language: the loop goes on, so the caller
                // gets a table even if nothing could be loaded.
                scene.Log.Warning("Localization: the " + language + " table is missing");
                continue;
            }
            table.Load(language, stream, code, language + ".tsv");
        }
        table.SelectLanguage(languageSetting, culture);
        return table;
    }
}
