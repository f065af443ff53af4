using System.Collections;
using System.Globalization;
using Quorlin.Engine;
using Quorlin.Network;

// Scores, the round timer, the kill feed, the objective panel and the two ways a round ends.
public partial class HUDProcessing
{
    public const string FragsRemainingKey = "s_fragCounter2_71A125E3";
    public const string EnemyExpectedKey = "s_enemyExpected";
    public const string ResultKey = "currentLocationResult";

    public void UpdateHUDStat()
    {
        if (NetworkService.offlineMode)
        {
            i_frags = PlayerSpawn.GetPlayerFrags(0, "f_zombie") + PlayerSpawn.GetPlayerFrags(0, "f_cre");
            var goal = ZSpawner.zombiesGoal;
            if (fragCounter != null) fragCounter.text = i_frags.ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture);
            if (fragRemainText != null)
            {
                LocalizationTable.TryGet(FragsRemainingKey, locIndex, out var caption);
                fragRemainText.text = caption + (goal - i_frags).ToString(CultureInfo.InvariantCulture);
            }
        }
        else
        {
            i_frags_players_red = PlayerSpawn.GetFractionFrags(0);
            i_frags_players_blue = PlayerSpawn.GetFractionFrags(1);
        }
        if (!PlayerSpawn.mpRoundFinished) MPStatPanel.refreshMPStat();
    }

    /// <summary>Before the first round end (and offline) the finish time is the largest double: the timer saturates.</summary>
    private IEnumerator RoundTimer()
    {
        while (secondsTofinish > 0f)
        {
            secondsTofinish = (float)(PlayerSpawn.roundFinishTime - NetworkService.serverTime);
            yield return TimerStep;
        }
        secondsTofinish = 0f;
    }

    /// <summary>The last three entries, oldest first; rows left over are emptied.</summary>
    private void RedrawKillFeed()
    {
        updateChatTrigger = false;
        var log = PlayerSpawn.chatLog;
        var n = log.Count;
        var first = n > 2 ? n - 3 : 0;
        for (var r = 0; r < chatStrings.Length; r++)
        {
            var filled = first + r < n;
            var e = filled ? log[first + r] : default;
            if (chatStrings[r] != null) chatStrings[r].text = filled ? e.killPhrase : "";
            if (_killers[r] is { } killer)
            {
                killer.text = filled ? e.killerName : "";
                if (filled) killer.color = e.killerColor;
            }
            if (_victims[r] is { } victim)
            {
                victim.text = filled ? e.victimName : "";
                if (filled) victim.color = e.victimColor;
            }
        }
    }

    public void ShowObjective()
    {
        locIndex = LocalizationTable.column;
        var (text, noText) = Objective(Preferences.GetString("locationSP_sid", ""), locIndex);
        if (noText is not null) Log.Info(noText);
        if (missionObjectives != null) missionObjectives.text = text;
        if (NetworkService.offlineMode) Show(startMenu, true);
    }

    private (string sid, int loc, int goal, string? text, string? noText) _objective;

    /// <summary>
    /// The objective's text, or the log line of its absence, for a station, language and goal: built when the
    /// HUD starts and again only if one of them changed before it shows, a second later in a frame that may
    /// make nothing else.
    /// </summary>
    private (string text, string? noText) Objective(string sid, int loc)
    {
        var goal = ZSpawner.zombiesGoal;
        if (_objective.text is null || _objective.sid != sid || _objective.loc != loc || _objective.goal != goal)
        {
            var (text, noText) = ("", (string?)null);
            if (sid.Length > 0 && LocalizationTable.TryGet(sid, loc, out var mission) && LocalizationTable.TryGet(EnemyExpectedKey, loc, out var expected))
                text = mission + "\n\n" + expected + goal.ToString(CultureInfo.InvariantCulture);
            else noText = $"HUD: no objective text for station '{sid}'";
            _objective = (sid, loc, goal, text, noText);
        }
        return (_objective.text, _objective.noText);
    }

    public void CloseStartMenu() => Show(startMenu, false);

    public void CloseObjectives()
    {
        GameTime.timeScale = 1f;
        Show(startMenu, false);
    }

    public void CloseHelp() => Show(helpMenu, false);

    /// <summary>Loss is tested before the win; kills reach <see cref="i_frags"/> only through the score refresh.</summary>
    private IEnumerator SinglePlayerFinish()
    {
        yield return Wait.Seconds(10f);
        while (true)
        {
            if (f_health <= 0f && finishOnce)
            {
                PlayerSpawn.spResult = false;
                Preferences.SetInt(ResultKey, -1);
                Preferences.Save();
                finishOnce = false;
                StartRoutine(FinishSound(false));
                yield return Wait.Seconds(4f);
                break;
            }
            if (i_frags >= ZSpawner.zombiesGoal && finishOnce)
            {
                PlayerSpawn.spResult = true;
                Log.Info("SP Finish triggered, frags: " + i_frags + " zombiesGoal: " + ZSpawner.zombiesGoal + " finishOnce: " + finishOnce);
                Preferences.SetInt(ResultKey, i_frags);
                Preferences.Save();
                finishOnce = false;
                StartRoutine(FinishSound(true));
                yield return Wait.Seconds(3f);
                break;
            }
            yield return OneSecond;
        }
        PlayerSpawn.mpRoundFinished = true;
        Show(finishScreen, true);
    }

    private void MultiplayerFinish()
    {
        if (!PlayerSpawn.mpRoundFinished || !finishOnce) return;
        finishOnce = false;
        Show(finishScreen, true);
        // online the win clips play whatever the result
        StartRoutine(FinishSound(true));
    }

    private IEnumerator FinishSound(bool win)
    {
        MusicPlayer.stopTrigger = true;
        yield return Wait.RealSeconds(2f);
        var i = Rng.Range(0, 2);
        var clips = win ? winSounds : failSounds;
        if (audio == null || i >= clips.Length) yield break;
        audio.clip = clips[i];
        audio.Play();
    }
}
