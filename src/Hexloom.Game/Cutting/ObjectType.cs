namespace Hexloom;

/// <summary>What a cuttable is, for the stroke and the effects to treat it in its own way.</summary>
public enum ObjectType
{
    Props = 0,
    Creatures = 1,
    PropsSlowMotion = 2,
    Chain = 3,
}
