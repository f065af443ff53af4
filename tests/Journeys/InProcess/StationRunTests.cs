/*
 * Plays one single-player station from the main menu to its saved result on the stepped runtime.
 * The test alternates between short scripts, which tap through the menu, fight and check the
 * profile, and direct work on the game's state, where it reads the earnings and sets the win
 * itself. The scripts all drive Runtime.Current, so each one continues the game where the last
 * step left it.
 */
using Quorlin.Content.Scripting;
using Quorlin.Content;
using Quorlin.Engine;
using Quorlin.Engine.Scripting;

namespace Quorlin.Journeys.Tests;

/// <summary>A single-player station played from the menu by a script on the stepped runtime.</summary>
public class StationRunTests
{
    private const string Station = "subway1_0_0";

    /// <summary>
    /// Steps the game first and then the script, so each script step sees the frame just played.
    /// The loop has no time limit of its own and ends only when the script passes or fails; a parse
    /// error or a failed step fails the test with its message.
    /// </summary>
    private static void Run(string text)
    {
        var verbs = GameScriptVerbs.Add(ScriptVerbs.Standard());
        Assert.True(ScriptParser.TryParse("station.txt", text, verbs, out var lines, out var error), error);
        var runner = new ScriptRunner(lines, verbs);
        while (runner.status == ScriptStatus.Running)
        {
            Runtime.Current.Step();
            runner.Advance();
        }
        Assert.True(runner.status == ScriptStatus.Passed, runner.failure);
    }

    /// <summary>
    /// Looked up anew on each call, so that a call after a scene load reads the menu of that load
    /// and not a component kept from before.
    /// </summary>
    private static PlayerConfigStorage MenuProfile() => ContentWorld.Root(ObjectNames.Menu).GetComponent<PlayerConfigStorage>()!;

    [Fact]
    public void A_station_started_from_the_metro_map_with_real_kills_and_a_set_finish_pays_by_the_formula_and_saves_its_progress()
    {
        ContentWorld.New();
        Preferences.SetInt("Version", 1006);
        Preferences.SetInt("GPDR", 1);
        Assert.True(Scenes.LoadNow(0));
        MenuProfile().setFraction = 0;
        MenuProfile().SavePlayerConfig("test");
        Assert.True(Scenes.LoadNow(0));
        // The baseline for the last script, read after the second load so that it comes from a
        // menu started on the saved profile.
        var before = (silver: MenuProfile().softCurrency, exp: MenuProfile().expScore, lives: MenuProfile().SP_GetLocLives(Station));

        var metro = $"{ObjectNames.Menu}/{MenuNames.LevelsContainer}/{MenuPanelNames.MetroMap}";
        Run($"""
            wait 0.5
            tap {ObjectNames.Menu}/{MenuNames.PlayScreen}/{MenuNames.SinglePlayerButton}
            tap {ObjectNames.Menu}/{MenuNames.LevelsContainer}/{MatchPanelNames.MetroOpener}
            tap {metro}/{MenuPanelNames.Stations}/{MenuPanelNames.StationPrefix}0
            tap {metro}/{MenuPanelNames.StationWindow}/{MenuPanelNames.Start}
            wait-scene subway1 5
            """);
        // the test sets the finish itself, so the HUD's own finish rule is kept from ending the station first
        Assert.True(Runtime.Current.RunUntil(() => PlayerSpawn.instance?.playerObj != null, 120), "no player object");
        PlayerSpawn.instance!.playerObj!.GetComponentInChildren<HUDProcessing>(includeInactive: true)!.finishOnce = false;
        Run("fight 40");
        var kills = PlayerSpawn.GetPlayerFrags(0, "f_zombie");
        // With no kills the experience formula below could hold as 0 = 0 and prove nothing.
        Assert.True(kills > 0, "no zombie fell");
        var exp = PlayerSpawn.GetLevelExperienceSP();
        var silver = PlayerSpawn.GetLevelRevenueSP();
        Assert.Equal(kills * PlayerDataCore.PlayerClass.SP_expPerZombieFrag + PlayerSpawn.GetPlayerFrags(0, "f_cre") * PlayerDataCore.PlayerClass.SP_expPerMonsterFrag, exp);

        // the test declares the station won
        PlayerSpawn.spResult = true;
        PlayerSpawn.mpRoundFinished = true;
        var player = PlayerSpawn.instance!.playerObj!;
        // Taken from the armor and health of this moment, while the player object still exists;
        // the last script expects this number in the profile.
        var stars = MPStatPanelSingle.StarsFor(player.GetComponentInChildren<AttackHandler>()!.getArmorHealthPercent());
        var panel = player.GetComponentInChildren<HUDProcessing>(includeInactive: true)!.transform.Find(ResultPanels.Single)!;
        panel.sceneObject.SetActive(true);
        Assert.Equal(kills.ToString(), panel.sceneObject.GetComponent<MPStatPanelSingle>()!.zombieFrags!.text);
        // pressed in the same frame, so no later kill or hit moves what the test expects
        Assert.True(UIInteraction.Press($"{ContentWorld.Path(panel.sceneObject)}/{ResultPanels.Final}/{ResultPanels.Save}"));
        // The expected values are worked out here and written into the script as plain numbers:
        // from 3 lives and 100 silver, a run that earned 40 must leave 2 lives and 140 silver. The
        // station costs a life even though it is won.
        Run($"""
            wait-scene {SceneNames.MainMenu} 5
            wait 0.2
            check-station {Station} passed = 1
            check-station {Station} stars = {stars}
            check-station {Station} lives = {before.lives - 1}
            check-profile silver = {before.silver + silver}
            check-profile exp = {before.exp + exp}
            check-shown {metro}
            """);
    }
}
