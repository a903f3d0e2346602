namespace Hexloom;

/// <summary>Recognition switched through the level's drawing, so the states and the spells read the same switch.</summary>
internal sealed class LevelDrawingRecognition(LevelDrawing drawing) : IRecognitionSwitch
{
    public void EnableRecognizing() => drawing.EnableRecognizing();
    public void DisableRecognizing() => drawing.DisableRecognizing();
}

internal static class SpellWiring
{
    /// <summary>The current goal of the current task of the level being played (the bonus level while in it).</summary>
    public static Goal? CurrentGoal(GameStartup game) => game.LevelHandler.CurrentLevel?.TasksHandler?.CurrentTask()?.CurrentGoal();
}
