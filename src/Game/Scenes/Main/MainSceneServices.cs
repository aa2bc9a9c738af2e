using Engine.Injection;
using Services.Ads;
using Services.Analytics;

namespace Scenes.Main;

/// <summary>Started by the main scene's container once its bindings are ready: shows the banner and hands over to the game starter.</summary>
public sealed class MainSceneServices : IInitializable
{
    private readonly GameStarter _gameStarter;
    private readonly IAdsService _adsService;
    private readonly IAnalyticsService _analyticsService;

    public MainSceneServices(GameStarter gameStarter, IAdsService adsService, IAnalyticsService analyticsService)
    {
        _gameStarter = gameStarter;
        _adsService = adsService;
        _analyticsService = analyticsService;
    }

    public IAnalyticsService AnalyticsService => _analyticsService;

    public void Initialize()
    {
        _adsService.ShowBanner();
        _gameStarter.Initialize();
    }
}
