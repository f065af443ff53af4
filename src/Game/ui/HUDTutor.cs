using System.Collections;
using Quorlin.Engine;

/// <summary>
/// The first-level hints of the HUD: double tap to reload, swipe to change weapon. Each hint
/// goes once its gesture is used; the panel closes 20 seconds after it is shown and, from then
/// on, as soon as it is shown.
/// </summary>
public class HUDTutor : Component
{
    public const string ShownKey = "ShowTutor";

    public Text? dblClickText;
    public Text? swipeText;
    public ZPlayerInput? zInput;

    protected override void OnCreate() => zInput = transform.root.sceneObject.GetComponent<ZPlayerInput>();

    protected override void OnEnable()
    {
        if (Preferences.GetInt(ShownKey, 0) <= 0) StartRoutine(CloseLater());
        else sceneObject.SetActive(false);
    }

    private IEnumerator CloseLater()
    {
        yield return Wait.Seconds(20f);
        Preferences.SetInt(ShownKey, 1);
        Preferences.Save();
        sceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (zInput == null) return;
        if (zInput.GetButton("Reload") && dblClickText != null) dblClickText.sceneObject.SetActive(false);
        if (zInput.GetButton("Weapon") && swipeText != null) swipeText.sceneObject.SetActive(false);
    }
}
