using Hexloom.Engine;
using Hexloom.Platform;
using PellowPlugin;

namespace Hexloom;

/// <summary>The boot scene's object: starts the outside services in order, then loads the scene "Game".</summary>
public sealed class InitHandler : Behaviour
{
    public const string GameSceneName = "Game";

    internal InstallAttribution? _attribution;

    protected override void Start()
    {
        var analytics = AnalyticsPlatform.Open(GameStorage.Folder?.Path, ServicesConfig.BaseUrl, World.Log);
        analytics.InstallId = PellowID.Value;
        ProgressionAnalytics.Instance.Init();
        ProductAnalytics.Instance.Init();
        _attribution?.Initialize();
        World.Scenes.LoadScene(GameSceneName);
    }
}
