/*
 * Opens each of the two result panels over a profile whose faction is -1 and checks that it logs
 * one line and leaves the result hidden. The round is marked as finished and the panel's fields
 * are filled while it is inactive; activating it then runs the code under test.
 */
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;
using Quorlin.Game.Tests.ui;

namespace Quorlin.Game.Tests.match;

/// <summary>A result screen over a profile that has chosen no faction yet: it has no record to read the wear from.</summary>
public sealed class ResultPanelFactionTests
{
    public static TheoryData<string> Panels => new() { nameof(MPStatPanel), nameof(MPStatPanelSingle) };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_finished_round_over_a_profile_without_a_faction_logs_one_line_and_shows_no_result(string kind)
    {
        var profile = ResultsKit.Profile(new CountingStore(), -1);
        Assert.Equal(-1, profile.currentFraction);
        ResultsKit.Manager((0, "me", 0, 0, 0));
        // Static state that has to be set before the panel is activated.
        PlayerSpawn.mpRoundFinished = true;
        var hud = UiKit.Child(profile.sceneObject, "HUD");
        var o = UiKit.Child(hud, kind, active: false);
        var final = UiKit.Child(o, "Final");
        var wear = UiKit.With<Text>(final, "Pri");
        if (kind == nameof(MPStatPanel))
        {
            var p = o.AddComponent<MPStatPanel>();
            (p.finalStatContainer, p.weaponPriDegrade) = (final.transform, wear);
        }
        else
        {
            var p = o.AddComponent<MPStatPanelSingle>();
            (p.finalStatContainer, p.weaponPriDegrade) = (final.transform, wear);
        }

        // Capture starts before activation, so the line logged while the panel opens is included.
        using var log = Log.Capture();
        o.SetActive(true);
        Assert.Equal([$"{kind}: the player's profile has no faction, no result shown"], log.Lines.Where(l => l.StartsWith(kind, StringComparison.Ordinal)));
        Assert.False(final.activeSelf);
        Assert.Equal("", wear.text);
    }
}
