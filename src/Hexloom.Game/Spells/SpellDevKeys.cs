using Hexloom.Engine;

namespace Hexloom;

/// <summary>Developer keys (with --dev): F1 opens Fireball, F2 Lightning, F3 Tornado, F4 Ice, to try them at once.</summary>
public sealed class SpellDevKeys : Behaviour
{
    private static readonly (Key key, SpellType spell)[] Keys =
        [(Key.F1, SpellType.Fireball), (Key.F2, SpellType.Lightnings), (Key.F3, SpellType.Tornado), (Key.F4, SpellType.Ice)];

    protected override void Update()
    {
        if (!DevOptions.Enabled || GameStartup.Instance?.SpellCaster is not { } caster) return;
        foreach (var (key, spell) in Keys)
        {
            if (!World.Input.WasKeyPressed(key)) continue;
            caster.OpenSpell(spell);
            World.Log.Info($"[SpellDevKeys]: opened {spell}");
        }
    }
}
