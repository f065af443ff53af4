using Quorlin.Engine;

/// <summary>
/// Developer controls of the menu (the store wipe, the shop's level-up): shown only while the debug
/// flag is on, so a player never meets them.
/// </summary>
public sealed class DeveloperControls : Component
{
    public SceneObject?[] controls = [];

    protected override void OnEnable() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        var on = MainMenu.godMode;
        foreach (var c in controls)
            if (c != null && c && c.activeSelf != on) c.SetActive(on);
    }
}
