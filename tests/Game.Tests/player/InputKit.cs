/*
 * Sets up one player's virtual input on a fixed screen, so that touch positions and distances in
 * pixels come out the same in each test. NewInput must run first, because Step and Script act on
 * the current runtime and its input.
 */
using Quorlin.Engine;

namespace Quorlin.Game.Tests.player;

/// <summary>A stepped world with a 1000 x 500 pixel screen of 100 dpi and one player's virtual input.</summary>
internal static class InputKit
{
    public const float Dpi = 100f;
    public const int W = 1000, H = 500;

    public static ZPlayerInput NewInput(float frameDelta = 1f / 60f, bool touch = true)
    {
        Runtime.CreateStepped(frameDelta);
        // A new store keeps settings saved by one test out of the next.
        Preferences.Store = new PreferencesStore();
        Screen.width = W;
        Screen.height = H;
        Screen.dpi = Dpi;
        var input = new SceneObject("player").AddComponent<ZPlayerInput>();
        input.isTouch = touch;
        var back = new SceneObject("leftTP_back").AddComponent<RectTransform>();
        // The left pad's centre, in screen pixels.
        back.transform.position = new Vec3(150, 150, 0);
        input.leftTP_back = back;
        input.leftTP_thumb = new SceneObject("leftTP_thumb").AddComponent<RectTransform>();
        input.rightTP_back = new SceneObject("rightTP_back").AddComponent<RectTransform>();
        input.rightTP_thumb = new SceneObject("rightTP_thumb").AddComponent<RectTransform>();
        // the names the controller and the weapons read every frame
        foreach (var b in (string[])["Fire1", "Fire3", "Melee", "Reload", "Weapon", "Sprint"]) input.GetButton(b);
        return input;
    }

    /// <summary>
    /// Each frame lasts the frameDelta given to NewInput, so by default 60 frames make one second.
    /// </summary>
    public static void Step(int frames = 1) => Runtime.Current.RunFrames(frames);

    public static ScriptedInput Script => Input.script;
}
