using Quorlin.Engine;
using Quorlin.Services;

/// <summary>
/// The sign-in object of the main menu: stores the text column at every menu start and, kept
/// across loads, asks the platform to sign the player in once per run. The copy that each later
/// menu load creates removes itself.
/// </summary>
public sealed class GPAuth : Component
{
    public const string Tag = "gpauth";

    protected override void OnCreate()
    {
        Preferences.SetInt(LocalizationTable.ColumnKey, PlayerConfigStorage.getLanguage());
        Preferences.Save();
        if (SceneObject.FindObjectsWithTag(Tag).Length > 1)
        {
            // removed at the end of the frame, so it never starts
            SceneObject.Destroy(sceneObject);
            return;
        }
        SceneObject.KeepAcrossLoads(sceneObject);
    }

    // only the kept copy starts: one request per run, and a declined one is not asked again
    protected override void OnStart()
    {
        if (SignInService.isSignedIn) return;
        SignInService.Initialize();
        SignInService.debugLog = false;
        SignInService.Activate();
        SignInService.SignIn(SignedIn);
    }

    private static void SignedIn(bool success)
    {
        if (success) Log.Info("Signed in: " + SignInService.userName);
    }
}
