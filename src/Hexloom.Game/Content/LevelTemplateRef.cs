namespace Hexloom.Content;

/// <summary>
/// A level template named by a placement (a portal's bonus level) and built the first time it is asked for, through
/// the library that built the level naming it; later asks get the same template. Copies of the level share it.
/// </summary>
public sealed class LevelTemplateRef
{
    private readonly Func<string, Level?> _resolve;

    public LevelTemplateRef(string name, Func<string, Level?> resolve)
    {
        Name = name;
        _resolve = resolve;
    }

    public string Name { get; }

    /// <summary>The template's level, built now if it is not yet; null when it is missing or invalid (logged).</summary>
    public Level? Get() => _resolve(Name);
}
