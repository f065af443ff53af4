using Quorlin.Engine;

/// <summary>
/// The in-match HUD under the player object. Only what the controller, the weapons and the health
/// component write stands yet.
/// </summary>
public class HUDProcessing : Component
{
    /// <summary>The HUD's main canvas, enabled for the local human only.</summary>
    public Canvas? mainCanvas;
    /// <summary>The level's match manager, set when the local player object is created.</summary>
    public PlayerSpawn? playerSpawner;

    /// <summary>The scores changed: the HUD re-reads them in its next frame.</summary>
    public static bool updateTrigger;
    /// <summary>The kill feed changed: the HUD redraws it in its next frame.</summary>
    public static bool updateChatTrigger;

    /// <summary>Kill statistics by kind; the keys are fixed here.</summary>
    public static readonly Dictionary<string, int> stats = new() { ["airstrikes"] = 0, ["redeemer"] = 0 };

    static HUDProcessing() => Runtime.Resetting += () =>
    {
        updateTrigger = updateChatTrigger = false;
        foreach (var k in stats.Keys.ToArray()) stats[k] = 0;
    };

    public static void UpdateHUDStatAll() => updateTrigger = true;

    public static void updateChatLogStatic() => updateChatTrigger = true;
    /// <summary>The local human aims over the shoulder: the HUD shows its zoom marker.</summary>
    public bool inZoom;

    /// <summary>Rounds or fuel in the magazine.</summary>
    public int i_currentAmmo;
    /// <summary>The ammunition pool; the HUD shows an empty-ammunition effect at 0 or less.</summary>
    public int i_totalAmmo;
    /// <summary>Spare magazines; not shown.</summary>
    public int i_currentCartridges;
    public float f_health;
    public float f_armor;

    /// <summary>The dead-zone text and its sound.</summary>
    public Text? deadzoneText;
    public AudioSource? hudAudio;
    public AudioClip? deadzoneSound;
    /// <summary>The proximity alarm's object.</summary>
    public SceneObject? proximityAlarm;

    public const string DeadzoneCaption = "RESTRICTED AREA!\n";

    /// <summary>Adds 1 to the statistic <paramref name="key"/>; an unknown key fails.</summary>
    public static void UpdateStat(string key)
    {
        if (!stats.TryGetValue(key, out var n)) throw new KeyNotFoundException($"HUD statistic '{key}' does not exist");
        stats[key] = n + 1;
    }

    public bool deadzoneShown => deadzoneText != null && deadzoneText.sceneObject.activeSelf;

    public void SetDeadzoneAlarm(bool state, int secondsToDie)
    {
        if (state)
        {
            if (!deadzoneShown)
            {
                if (hudAudio != null && deadzoneSound != null) hudAudio.PlayOneShot(deadzoneSound);
                SetProximityAlarm(false);
            }
        }
        else if (hudAudio != null) hudAudio.Stop();
        if (deadzoneText == null) return;
        deadzoneText.sceneObject.SetActive(state);
        deadzoneText.text = DeadzoneCaption + secondsToDie;
    }

    public void SetProximityAlarm(bool state)
    {
        if (proximityAlarm != null) proximityAlarm.SetActive(state);
    }
}
