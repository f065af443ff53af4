using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Services;

/// <summary>
/// The menu's adverts: after every second return from a completed level an interstitial, unless
/// the last session asked to skip one; and a rewarded video for gold on the player's request.
/// The menu's canvas is off while an advert plays.
/// </summary>
public class AdsManager : Component
{
    public const string LevelCompletedKey = "levelCompletedForADS";
    public const string CancelKey = "cancelADSsignal";
    public const string LaunchCounterKey = "launchCounterForADS";

    public string gameID = "";
    public ItemShopNew? itemShop;
    public PlayerConfigStorage? pInstance;

    protected override void OnStart()
    {
        pInstance = GetComponent<PlayerConfigStorage>();
        AdsService.Initialize(gameID);
        IncrementLaunchCounter();
    }

    public void IncrementLaunchCounter()
    {
        var count = Preferences.GetInt(LaunchCounterKey, 0);
        if (Preferences.GetInt(LevelCompletedKey, 0) <= 0) return;
        Log.Info("Level was launched");
        Preferences.SetInt(LevelCompletedKey, 0);
        bool due;
        if (Preferences.GetInt(CancelKey, 0) >= 1)
        {
            Log.Info("Show ADS Cancelled");
            due = false;
        }
        else due = count % 2 != 0;
        if (due)
        {
            Log.Info("Show ADS");
            ShowVideo();
        }
        Preferences.SetInt(LaunchCounterKey, count + 1);
        Preferences.SetInt(CancelKey, 0);
        Preferences.Save();
    }

    public void ShowVideo()
    {
        AdsService.Show(AdsSettings.Interstitial, HandleShowResultNonRewarded);
        // the service never answers inside the request, so the canvas is off before any result
        SetCanvas(false);
    }

    public void ShowRewardedVideo()
    {
        AdsService.Show(AdsSettings.Rewarded, HandleShowResultRewarded);
        SetCanvas(false);
    }

    public void HandleShowResultNonRewarded(AdResult result)
    {
        switch (result)
        {
            case AdResult.Finished: Log.Info("Video completed - Offer a reward to the player"); break;
            case AdResult.Skipped: Log.Warning("Video was skipped - Do NOT reward the player"); break;
            default: Log.Error("Video failed to show"); break;
        }
        SetCanvas(true);
    }

    public void HandleShowResultRewarded(AdResult result)
    {
        if (result == AdResult.Finished)
        {
            if (pInstance != null) pInstance.addCurrency('H', PlayerClass.goldByRewardedAds);
            if (itemShop != null) itemShop.refreshRatingsAndCurrency();
            Log.Info("Video completed - Offer a reward to the player");
        }
        SetCanvas(true);
    }

    private void SetCanvas(bool on)
    {
        // the menu may be gone by the time an advert answers
        if (!this) return;
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.enabled = on;
    }
}
