using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>Jumps to the gameplay scene on its first frame (loaded synchronously).</summary>
public sealed class SceneLoad : Component
{
    protected override void OnFirstFrame() => World.Scenes.Load(SceneFlow.GamePlayBuildIndex);
}
