using CupRacer.Audio;
using CupRacer.Race;
using CupRacer.UI;

namespace CupRacer.Core;

/// <summary>
/// The start scene's bootstrap: puts the game's services on its own persistent object, each able to
/// use those added before it, and enters the first level before its first frame.
/// </summary>
public sealed class GameLaunch : SceneSingleton<GameLaunch>
{
    public const int TargetFrameRate = 300;

    protected override void Awake()
    {
        base.Awake();
        var services = SceneObject;
        services.AddComponent<ResManager>();
        services.AddComponent<SaveManager>();
        services.AddComponent<EventManager>();
        services.AddComponent<DataManager>();
        services.AddComponent<UIManager>();
        services.AddComponent<Game>();
        services.AddComponent<GameSounds>();
    }

    protected override void Start()
    {
        Engine.TargetFrameRate = TargetFrameRate;
        Game.Instance!.EnterGameScene();
    }
}
