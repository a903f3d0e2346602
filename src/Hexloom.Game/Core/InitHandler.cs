using Hexloom.Engine;
using Hexloom.Platform;

namespace Hexloom;

/// <summary>The boot scene's object: starts the outside services in order, then loads the scene "Game".</summary>
public sealed class InitHandler : Behaviour
{
    public const string GameSceneName = "Game";

    protected override void Start()
    {
        ProgressionAnalytics.Initialize(World);
        ProductAnalytics.Instance.Init();
        InstallAttribution.Initialize(World);
        World.Scenes.LoadScene(GameSceneName);
    }
}
