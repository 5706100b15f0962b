using Empinada.Engine.Core;

namespace Empinada.Game.Multiplayer;

/// <summary>The start-up scene's timer: after <see cref="loadingDelay"/> seconds the menu loads, whatever the online services are doing.</summary>
public sealed class Loading : Component
{
    /// <summary>Seconds of game time between the start-up scene's creation and loading the menu.</summary>
    public float loadingDelay = 2f;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Time.TargetFrameRate = 60;
        CallLater(loadingDelay, StartGame);
    }

    /// <summary>Starts loading the menu scene in the background.</summary>
    public void StartGame() => World.Scenes.LoadAsync(SceneIndex.Menu);
}
