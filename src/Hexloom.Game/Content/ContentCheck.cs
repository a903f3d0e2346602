using System.Text.Json;
using Hexloom.Engine.Storage;

namespace Hexloom.Content;

/// <summary>
/// Checks a whole content folder before the game starts on it: every main level template from 1 to the number the
/// game cycles through is there, every level template validates, the spell catalogue and the runes it names load.
/// Each problem names its file (and field); an empty list means the folder is fit to play.
/// </summary>
public static class ContentCheck
{
    /// <summary>The main templates the game plays in order before it cycles.</summary>
    public const int RequiredMainLevels = 27;

    public static List<string> Validate(ContentLoader content, ArchetypeRegistry? registry = null, int requiredMainLevels = RequiredMainLevels)
    {
        registry ??= ArchetypeRegistry.CreateDefault();
        var problems = new List<string>();
        var levels = content.List("Levels", LevelLibrary.Extension).ToList();
        int highest = 0;
        foreach (var name in levels)
            if (name.StartsWith("Levels/Level_", StringComparison.Ordinal) && int.TryParse(name["Levels/Level_".Length..], out int n) && n > highest)
                highest = n;
        for (int n = 1; n <= Math.Max(requiredMainLevels, highest); n++)
            if (!content.Exists(LevelHandler.ResourceName(n), LevelLibrary.Extension))
                problems.Add($"{LevelHandler.ResourceName(n)}{LevelLibrary.Extension}: missing (levels 1 to {Math.Max(requiredMainLevels, highest)} must all be there)");

        bool Exists(string resource) => content.Exists(resource, LevelLibrary.Extension);
        foreach (var name in levels)
        {
            var file = name + LevelLibrary.Extension;
            var text = content.ReadText(name, LevelLibrary.Extension, out var refusal);
            if (text == null)
            {
                problems.Add($"{file}: {refusal ?? "cannot be read"}");
                continue;
            }
            problems.AddRange(LevelValidator.Validate(file, text, registry, Exists));
        }

        try
        {
            SpellLibrary.Load(content, withSprites: false);
        }
        catch (InvalidDataException e)
        {
            problems.Add(e.Message.Replace("[SpellLibrary]: ", "", StringComparison.Ordinal));
        }
        catch (JsonException e)
        {
            problems.Add($"{SpellLibrary.CatalogueResource}.json: {e.Message}");
        }
        return problems;
    }
}
