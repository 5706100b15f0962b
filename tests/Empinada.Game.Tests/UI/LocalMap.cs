/*
 * Shared helpers that bring a peer into a hosted local game and then act as its player. Each input
 * helper steps the world itself, so its effect can be checked as soon as it returns.
 */
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.UI;

/// <summary>A local game on the map with the game's bikes, once the player's own bike is there; or the menu.</summary>
internal static class LocalMap
{
    public static GamePeer Start(GamePeer? peer = null)
    {
        peer ??= new GamePeer(realBikes: true);
        peer.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        peer.World.Scenes.LoadNow(SceneIndex.Map);
        // Stops as soon as the player owns a bike, or after 300 frames, when the check below
        // fails.
        for (int i = 0; i < 300 && MotoController.GetOwner(peer.World) == null; i++)
            peer.Step();
        Assert.NotNull(MotoController.GetOwner(peer.World));
        peer.Step(5);
        return peer;
    }

    public static void Tap(GamePeer peer, Key key)
    {
        // Press and release each get a frame, so a following tap of the same key counts as a new
        // press.
        peer.Input.Press(key);
        peer.Step();
        peer.Input.Release(key);
        peer.Step();
    }

    public static void TapPad(GamePeer peer, GamepadButton button)
    {
        peer.Input.PressPad(button);
        peer.Step();
        peer.Input.ReleasePad(button);
        peer.Step();
    }

    /// <summary>Presses the shown button with this caption.</summary>
    public static void Press(GamePeer peer, string caption)
    {
        // Single throws if no button or more than one has exactly this caption.
        var button = peer.World.FindComponents<Button>()
            .Single(b => b.SceneObject.GetComponentInChildren<Text>()?.Value == caption);
        button.Press();
        peer.Step();
    }
}
