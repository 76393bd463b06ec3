using System.Collections;
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Timing;
using CityRush.Platform.Tweening;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// The Play button's steps, until the garage owns them: show the loading screen, wait 1 s, load
/// "GamePlay". A second press while they run does nothing.
/// </summary>
public sealed class MenuPlayButton : Component
{
    [RequiredReference] public SceneObject? loadingScreen;
    private TimedRoutine? _playing;

    public void Play()
    {
        if (_playing is { IsRunning: true }) return;
        _playing = StartRoutine(PlaySteps(), nameof(PlaySteps));
    }

    private IEnumerator PlaySteps()
    {
        loadingScreen?.SetActive(true);
        yield return Wait.Seconds(SceneFlow.PlayLoadDelay);
        World.Scenes.LoadAsync(SceneFlow.GamePlaySceneName);
    }
}
