/*
 * Checks the perks of a single player: which buttons show, how the meter charges, how the panel
 * slows time, what each perk does and how it all ends. Each test stages a level with PerksKit,
 * builds a player, moves time forward by steps and then reads the player's components and the
 * static flags. Those flags, the time scale and the cursor are shared by the whole client, so
 * Stage and Player have to come before anything is measured. Armed and OpenArmed build on each
 * other to reach a full meter and then a fully slowed panel. Step counts assume 60 frames a second
 * unless a test stages another frame length.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Member = Quorlin.Content.WeaponContent.Member;
using Xunit;
using static Quorlin.Game.Tests.weapons.PerksKit;
using static Quorlin.Game.Tests.weapons.WeaponKit;

namespace Quorlin.Game.Tests.weapons;

public class PerksTests
{
    /// <summary>
    /// One digit per button in perk order, 1 when shown; after an airstrike, perk 3, the mask reads
    /// 1;1;1;0;1;1.
    /// </summary>
    private static string Mask(PerksProcessor pp) => string.Join(";", Shown(pp).Select(s => s ? 1 : 0));

    private static void Press(PerksProcessor pp)
    {
        var input = pp.zInput!;
        // The release comes first so that the next line is a fresh press even if the button was
        // left down. The single step lets the player read it, and the release after it readies the
        // next Press.
        input.updateButton("Perks", false);
        input.updateButton("Perks", true);
        Step();
        input.updateButton("Perks", false);
    }

    /// <summary>The local human, set up and past its first frame, with a full meter.</summary>
    private static PerksProcessor Armed(float frameDelta = 1f / 60f)
    {
        Stage(frameDelta: frameDelta);
        var pp = Player();
        Step();
        // A charge takes about 5 s, so 5.2 s fills the meter with a little to spare.
        RunFor(5.2f);
        Assert.True(pp.perkArmed);
        return pp;
    }

    /// <summary>The perks that need a full meter.</summary>
    public static TheoryData<int> ChargedPerks => [1, 2, 3, 4, 5];

    /// <summary>Armed, with the panel open and the slow-down complete.</summary>
    private static PerksProcessor OpenArmed()
    {
        var pp = Armed();
        Press(pp);
        // The slow-down needs 29 steps to reach its floor, so 40 surely complete it.
        Step(40);
        return pp;
    }

    /// <summary>
    /// Calls the perk's method directly, as its button would, so the charge check inside the method
    /// is tested too.
    /// </summary>
    private static void Use(PerksProcessor pp, PerksProcessor.Perk perk)
    {
        switch (perk)
        {
            case PerksProcessor.Perk.Redeemer: pp.InitiateRedeemer(); break;
            case PerksProcessor.Perk.AllAmmo: pp.InitiateAllAmmo(); break;
            case PerksProcessor.Perk.Fear: pp.InitiateFear(); break;
            case PerksProcessor.Perk.Airstrike: pp.InitiateAirstrike(); break;
            case PerksProcessor.Perk.FireBullets: pp.InitiateFireBullets(); break;
            default: pp.InitiateUndead(); break;
        }
    }

    /// <summary>
    /// The flags expected right after a use, in the order of Flags. The redeemer gives all false
    /// here because its flag rises only when the rocket strikes.
    /// </summary>
    private static (bool, bool, bool, bool) FlagsOf(PerksProcessor.Perk perk) => perk switch
    {
        PerksProcessor.Perk.Fear => (true, false, false, false),
        PerksProcessor.Perk.FireBullets => (false, true, false, false),
        PerksProcessor.Perk.Undead => (false, false, true, false),
        _ => (false, false, false, false),
    };

    [Theory]
    [InlineData("map1", 2, 0, "1;0;0;1;0;1")]
    [InlineData("map3", 0, 0, "0;1;0;1;0;0")]
    [InlineData("map1", 2, 1, "1;1;1;1;1;1")]
    [InlineData("map_survive", 0, 0, "1;1;1;1;1;1")]
    public void The_buttons_follow_the_locations_row_or_every_perk_with_the_preference(string location, int sector, int allPerks, string shown)
    {
        // Capture starts before the player is built, because the missing row is reported during
        // the set-up.
        using var log = Log.Capture();
        Stage(location, sector, allPerks: allPerks);
        var pp = Player();
        Assert.Equal(shown, Mask(pp));
        // Only map_survive has no row, so it alone logs the line and falls back to all six
        // buttons; a location with a row must not log it.
        Assert.Equal(location == "map_survive", log.ContainsStart("Constants: no perksAvail row for location map_survive_0"));
    }

    [Fact]
    public void Every_set_up_ends_every_perk_flag_and_only_the_local_humans_meter_charges()
    {
        Stage();
        // Each flag is left raised, as by an earlier life, so that only the player's set-up can
        // clear it.
        ZombieBrain.isFear = ZombieManager.fireBullets = ImpactHandler.fireBullets = AttackHandler.undead = BaseCreatureManager.redeemed = true;
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;

        var human = Player();
        Assert.Equal((false, false, false, false), Flags());
        // Flags joins the two fire flags with "and", so its false could hide one still raised;
        // here each must be down.
        Assert.False(ZombieManager.fireBullets || ImpactHandler.fireBullets);
        Assert.Equal((CursorLockMode.Locked, false), (Cursor.lockState, Cursor.visible));
        Assert.Equal(Color.black, Glow(human));
        Assert.Equal((0f, false, false), (human.sfxSource!.spatialBlend, human.sfxSource.loop, human.sfxSource.isPlaying));
        Assert.Equal((0, "0%", false, false), (human.perkCircle!.fill, human.perkCircle.text, human.perkReady!.activeSelf, human.perkArmed));

        var bot = Player(bot: true);
        Step();
        // The first step already shows 2%, so the meter does not wait for a full interval before
        // it moves.
        Assert.Equal((2, "2%"), (human.perkCircle.fill, human.perkCircle.text));
        RunFor(6f);
        Assert.Equal(("READY", true, true), (human.perkCircle.text, human.perkReady.activeSelf, human.perkArmed));
        // The bot has lived through the same 6 s, yet its meter has not moved.
        Assert.Equal(("0%", false), (bot.perkCircle!.text, bot.perkArmed));
    }

    [Fact]
    public void A_charge_takes_5_s_of_game_time_and_with_the_panel_open_twenty_times_as_much_real_time()
    {
        // Long frames keep the slow second charge cheap: 100 s of real time is 2000 steps of 0.05
        // s instead of 6000 at 60 a second.
        Stage(frameDelta: 0.05f);
        var pp = Player();
        Step();
        var start = GameTime.time;
        // With the step before it, this comes to 4.9 s, just short of full; the next 0.25 s brings
        // it to 5.15 s. The second charge is held to the same bounds.
        RunFor(4.85f);
        Assert.Equal(("98%", false), (pp.perkCircle!.text, pp.perkArmed));
        RunFor(0.25f);
        Assert.Equal(("READY", true), (pp.perkCircle.text, pp.perkArmed));

        // a second charge under the open panel
        Press(pp);
        // The use spends the charge and closes the panel, so another press is needed to have the
        // new charge run under an open panel.
        pp.InitiateFear();
        Press(pp);
        var realStart = GameTime.realtimeSinceStartup;
        start = GameTime.time;
        while (!pp.perkArmed && GameTime.realtimeSinceStartup - realStart < 200f) Step();
        Assert.InRange(GameTime.time - start, 4.9f, 5.15f);
        // 5 s at a twentieth of the speed is 100 s. The total comes out lower because the first
        // frames, while the scale still eases down, run faster.
        Assert.InRange(GameTime.realtimeSinceStartup - realStart, 90f, 100f);
    }

    [Fact]
    public void The_panel_eases_the_time_scale_to_a_twentieth_and_back_to_1_in_real_time_steps()
    {
        Stage();
        var pp = Player();
        Step();
        Press(pp);
        Assert.True(pp.state && pp.zInput!.forbidShoot && pp.perksPanel!.activeSelf && !pp.crosshair!.enabled);
        Assert.Equal((CursorLockMode.None, true), (Cursor.lockState, Cursor.visible));
        var down = new List<float> { GameTime.timeScale };
        for (var i = 0; i < 40; i++)
        {
            Step();
            down.Add(GameTime.timeScale);
        }
        // Each step multiplies by 0.9. Counting the starting 1, the values above 0.05 run to
        // 0.9^28 = 0.0523, which makes 29; the next would be 0.047 and is held at 0.05.
        var steps = down.TakeWhile(s => s > PerksProcessor.PanelTimeScale).Count();
        Assert.Equal(29, steps);
        for (var i = 1; i < steps; i++) Assert.Equal(down[i - 1] * 0.9f, down[i], 4);
        Assert.All(down.Skip(steps), s => Assert.Equal(PerksProcessor.PanelTimeScale, s));

        Press(pp);
        Assert.Equal((false, true), (pp.perksPanel.activeSelf, pp.crosshair.enabled));
        Assert.Equal((CursorLockMode.Locked, false), (Cursor.lockState, Cursor.visible));
        var up = new List<float> { GameTime.timeScale };
        // The count limit only ends the loop if the scale never gets back to 1.
        while (GameTime.timeScale < 1f && up.Count < 40)
        {
            Step();
            up.Add(GameTime.timeScale);
        }
        Assert.Equal(PerksProcessor.PanelTimeScale, up[0]);
        // Each step covers a fifth of the way to 1.1, not to 1, so the scale passes 1 in a finite
        // number of steps and can be capped there.
        Assert.Equal(PerksProcessor.PanelTimeScale + (1.1f - PerksProcessor.PanelTimeScale) * 0.2f, up[1], 4);
        Assert.Equal(1f, up[^1]);
        // The gap to 1.1 starts at 1.05 and shrinks by 0.8 a step. After 10 steps the scale is
        // 0.987, after 11 it would be 1.01 and is capped at 1; with the starting value that is 12
        // entries.
        Assert.Equal(12, up.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(29)]
    public void Closing_the_panel_at_any_point_of_its_opening_ends_at_exactly_1(int framesOpen)
    {
        Stage();
        var pp = Player();
        Step();
        Press(pp);
        // 0 closes before the scale has moved, 5 closes in the middle of the easing, and 29 closes
        // just as it reaches the floor.
        Step(framesOpen);
        Press(pp);
        // Even from the floor 11 steps are enough, so after 30 the scale must equal 1 exactly and
        // not merely come near it.
        Step(30);
        Assert.Equal((1f, false, false), (GameTime.timeScale, pp.state, pp.zInput!.forbidShoot));
    }

    [Theory]
    [MemberData(nameof(ChargedPerks))]
    public void An_unarmed_use_changes_nothing(int perk)
    {
        Stage();
        var pp = Player();
        // A single step leaves the meter at 2%, far from armed.
        Step();
        Press(pp);
        var stats = HUDProcessing.stats["airstrikes"];
        Use(pp, (PerksProcessor.Perk)perk);
        // Under the open panel these 100 steps are only about a quarter of a second of game time,
        // so the meter can't fill meanwhile.
        Step(100);
        Assert.Equal("1;1;1;1;1;1", Mask(pp));
        Assert.Equal((true, false), (pp.state, pp.sfxSource!.isPlaying));
        Assert.Equal((false, false, false, false), Flags());
        Assert.Equal(stats, HUDProcessing.stats["airstrikes"]);
        Assert.Empty(Marks(Bomb));
    }

    [Theory]
    [MemberData(nameof(ChargedPerks))]
    public void An_armed_use_closes_the_panel_hides_its_button_recharges_and_starts_its_effect(int index)
    {
        var perk = (PerksProcessor.Perk)index;
        var pp = OpenArmed();
        var stats = HUDProcessing.stats["airstrikes"];
        Use(pp, perk);

        var shown = Enumerable.Range(0, 6).Select(i => i == index ? 0 : 1);
        Assert.Equal(string.Join(";", shown), Mask(pp));
        // The panel is closed at once, but no step has run since, so the time scale still stands
        // at the panel's value.
        Assert.Equal((false, PerksProcessor.PanelTimeScale), (pp.state, GameTime.timeScale));
        // The new charge starts inside the use itself, which is why 2% shows before any step.
        Assert.Equal(("2%", false, false), (pp.perkCircle!.text, pp.perkArmed, pp.perkReady!.activeSelf));
        Assert.Equal(FlagsOf(perk), Flags());
        // The airstrike is the one charged perk that starts no sound on the player when used.
        Assert.Equal(perk != PerksProcessor.Perk.Airstrike, pp.sfxSource!.isPlaying);
        Assert.Equal(stats + (perk == PerksProcessor.Perk.Airstrike ? 1 : 0), HUDProcessing.stats["airstrikes"]);
    }

    [Fact]
    public void The_airstrike_drops_the_cluster_bomb_10_above_the_body_after_1_5_s()
    {
        var pp = OpenArmed();
        var body = pp.player!.position;
        pp.InitiateAirstrike();
        // The airstrike writes the body's position into the same static field that holds the
        // redeemer's strike point.
        Assert.Equal(body, PerksProcessor.redeemerPos);
        // These steps bring the time scale back to 1 and pass about 0.14 s of game time. With the
        // next 1.3 s that is about 1.44 s, just before the drop at 1.5 s, and the later 0.2 s
        // carries past it.
        Step(12);
        RunFor(1.3f);
        Assert.Empty(Marks(Bomb));
        RunFor(0.2f);
        var bomb = Assert.Single(Marks(Bomb));
        Assert.Equal(body + Vec3.up * 10f, bomb.transform.position);
        Assert.False(pp.zInput!.forbidShoot);
    }

    [Fact]
    public void All_ammo_refills_every_weapon_below_the_root_and_the_flamethrowers_hud()
    {
        var pp = Armed();
        var player = pp.sceneObject;
        var active = Arm<GunAutomatic>(player, Member.Automatic);
        var holstered = Arm<PistoleShooting>(player, Member.Pistol, 15);
        // Inactive, so the refill has to search inactive objects as well to reach it.
        holstered.sceneObject.SetActive(false);
        var flameObject = Child(player.GetComponent<WeaponManager>()!.RiflesHolder!.sceneObject, "flamethrower");
        flameObject.AddComponent<AudioSource>().playOnAwake = false;
        var flame = flameObject.AddComponent<FirethrowerShooting>();
        // The weapons get two frames to set themselves up before their cartridges are emptied.
        Step(2);
        active.cartridges = holstered.cartridges = flame.cartridges = 0;
        var hud = player.GetComponentInChildren<HUDProcessing>(includeInactive: true)!;

        pp.InitiateAllAmmo();
        Assert.Equal((active.defaultCartdidges, holstered.defaultCartdidges, flame.defaultCartdidges),
            (active.cartridges, holstered.cartridges, flame.cartridges));
        // The HUD must show the flamethrower's refilled count, although two other weapons were
        // refilled in the same call.
        Assert.Equal(flame.defaultCartdidges, hud.i_currentCartridges);
        Assert.Equal("1;0;1;1;1;1", Mask(pp));
    }

    [Fact]
    public void The_redeemer_needs_no_charge_strikes_at_the_aim_and_opens_the_window_for_two_frames_and_one_physics_step()
    {
        using var log = Log.Capture();
        Stage();
        var pp = Player();
        // One step leaves the meter at 2%, so the strike that follows is made without a charge.
        Step();
        // The probe sits on its own object and polls the static flag from outside the player.
        var probe = new SceneObject("enemies").AddComponent<RedeemProbe>();
        var stats = HUDProcessing.stats["redeemer"];
        // Read before the use, as the strike point is fixed from the aim at that moment.
        var aim = pp.aimObject!.position;

        pp.InitiateRedeemer();
        Assert.True(log.Contains("Initiate Redeemer"));
        Assert.Equal(stats + 1, HUDProcessing.stats["redeemer"]);
        Assert.Equal("0;1;1;1;1;1", Mask(pp));
        Assert.Equal(aim + Vec3.up, PerksProcessor.redeemerPos);
        var rocket = Assert.Single(Marks(Rocket)).transform;
        // The rocket starts 30 above the aim and up to 40 away on the ground plane. The start
        // varies, so the test checks its range and that the rocket faces the aim.
        Assert.Equal(aim.y + 30f, rocket.position.y, 3);
        var flat = new Vec3(rocket.position.x - aim.x, 0f, rocket.position.z - aim.z);
        Assert.InRange(flat.magnitude, 0f, 40f);
        Quorlin.Game.Tests.player.PlayerKit.Near((aim - rocket.position).normalized, rocket.rotation * Vec3.forward);

        RunFor(1.4f);
        Assert.Empty(Marks(Blast));
        while (Marks(Blast).Length == 0) Step();
        var blast = Assert.Single(Marks(Blast));
        Assert.Equal(aim + Vec3.up, blast.transform.position);
        var sound = blast.GetComponent<AudioSource>()!;
        // A spatial blend of 0 makes the sound equally loud at any distance from the blast.
        Assert.Equal((0f, true, pp.redeemerSound), (sound.spatialBlend, sound.isPlaying, sound.clip));
        var first = GameTime.frameCount;
        Step(5);
        // end of frame, then a physics step, then the end of that frame
        var frames = probe.lateFrames;
        // The count depends on where the physics step falls after the blast: the window closes at
        // the end of the frame that has it, which may be the second or the third.
        Assert.InRange(frames.Count, 2, 3);
        // The frames run on without a gap from the one in which the blast appeared.
        Assert.Equal(Enumerable.Range(first, frames.Count), frames);
        // Physics sees the window in one frame only, and that is the last frame in which it is
        // open.
        Assert.Equal([frames[^1]], probe.physicsFrames.Distinct());
        Assert.False(BaseCreatureManager.redeemed);

        // The rocket is removed before the blast is, so the two are checked after separate waits.
        RunFor(1.7f);
        Assert.Empty(Marks(Rocket));
        RunFor(4.5f);
        Assert.Empty(Marks(Blast));
        // the first charge went on
        Assert.Equal("READY", pp.perkCircle!.text);
    }

    [Fact]
    public void A_redeemer_at_READY_leaves_READY_shown_but_unarmed_and_no_charge_follows()
    {
        var pp = Armed();
        // The meter is already full, so no charge is running to arm the player again after this
        // use. A redeemer used in the middle of a charge lets that charge go on.
        pp.InitiateRedeemer();
        // Refused because the player is no longer armed, so the fear button stays shown and no
        // flag rises.
        pp.InitiateFear();
        RunFor(10f);
        Assert.Equal(("READY", true, false), (pp.perkCircle!.text, pp.perkReady!.activeSelf, pp.perkArmed));
        Assert.Equal("0;1;1;1;1;1", Mask(pp));
        Assert.Equal((false, false, false, false), Flags());
    }

    public static TheoryData<int, PerksProcessor.Glow> Glows => new()
    {
        { (int)PerksProcessor.Perk.Fear, PerksProcessor.FearGlow },
        { (int)PerksProcessor.Perk.FireBullets, PerksProcessor.FireGlow },
        { (int)PerksProcessor.Perk.Undead, PerksProcessor.UndeadGlow },
    };

    [Theory]
    [MemberData(nameof(Glows))]
    public void The_glow_rises_to_its_peak_settles_holds_20_s_fades_and_the_flags_end_with_it(int index, PerksProcessor.Glow glow)
    {
        var perk = (PerksProcessor.Perk)index;
        // used from the open panel, which then closes, so the effect's 20 s run at full speed
        var pp = OpenArmed();
        // Follows one channel of the glow, blue or red as the glow says; rise, hold and fade are
        // all measured on it.
        float Key(Color c) => glow.blueKey ? c.b : c.r;
        Use(pp, perk);
        var colours = new List<Color> { Glow(pp) };
        var flagged = new List<bool> { Flags() == FlagsOf(perk) };
        // 3000 samples are 50 s, well past the 20 s hold, so a glow that never goes dark ends the
        // loop and fails below.
        while (Glow(pp) != Color.black && colours.Count < 3000)
        {
            Step();
            colours.Add(Glow(pp));
            flagged.Add(Flags() == FlagsOf(perk));
        }
        var keys = colours.Select(Key).ToList();
        // The first tenth of the peak is applied by the use itself, before any step.
        Assert.Equal(Key(glow.peak) * 0.1f, keys[0], 4);

        var top = keys.IndexOf(keys.Max());
        Assert.InRange(keys[top], PerksProcessor.PeakLevel, Key(glow.peak));
        for (var i = 1; i <= top; i++) Assert.True(keys[i] > keys[i - 1]);
        // components above 1 stay, in the peak colour's proportions
        Assert.Equal(glow.peak.g / Key(glow.peak), colours[top].g / keys[top], 3);

        // The hold begins at the first sample after the peak that is at or below the settle level,
        // and ends at the first one lower than that. At 60 samples a second, 20 s is 1200 samples,
        // and 6 either way are allowed.
        var held = keys.FindIndex(top, k => k <= glow.settle);
        var fade = keys.FindIndex(held + 1, k => k < keys[held]);
        Assert.InRange((fade - held) / 60f, 19.9f, 20.1f);
        // The differences of the three channels are added up, so the held colour may be off by 0.3
        // in total, not in each.
        Assert.InRange(Math.Abs(colours[held].r - glow.rest.r) + Math.Abs(colours[held].g - glow.rest.g) + Math.Abs(colours[held].b - glow.rest.b), 0f, 0.3f);
        Assert.Equal(Color.black, colours[^1]);
        // The sample before the last is already at or below the dark level, from where the glow
        // jumps to exact black.
        Assert.InRange(keys[^2], 0f, PerksProcessor.DarkLevel);

        // The last sample is the black one, and the flags fell in that same step, so it is left
        // out here.
        Assert.All(flagged.Take(flagged.Count - 1), Assert.True);
        Assert.Equal((false, false, false, false), Flags());
    }

    /// <summary>
    /// Open is fully slowed, Opening is 5 steps into the slow-down at about 0.59, and Closing is 3
    /// steps into the return at about 0.56.
    /// </summary>
    public enum Moment { Open, Opening, Closing }

    /// <summary>
    /// Destroyed removes the whole object, Disabled switches off only the perks component, and Died
    /// sends the death call, which leaves the object in place.
    /// </summary>
    public enum Going { Destroyed, Disabled, Died }

    [Theory]
    [InlineData(Moment.Open, Going.Destroyed)]
    [InlineData(Moment.Opening, Going.Destroyed)]
    [InlineData(Moment.Closing, Going.Destroyed)]
    [InlineData(Moment.Open, Going.Disabled)]
    [InlineData(Moment.Closing, Going.Disabled)]
    [InlineData(Moment.Open, Going.Died)]
    [InlineData(Moment.Opening, Going.Died)]
    [InlineData(Moment.Closing, Going.Died)]
    public void The_time_scale_is_back_at_1_when_the_player_goes_or_dies_with_the_panel_open_or_easing(Moment moment, Going going)
    {
        Stage();
        var pp = Player();
        Step();
        Press(pp);
        Step(moment == Moment.Opening ? 5 : 40);
        if (moment == Moment.Closing)
        {
            Press(pp);
            Step(3);
        }
        // Makes sure that there is a slow-down to undo; otherwise the check for 1 below would
        // prove nothing.
        Assert.True(GameTime.timeScale < 1f);

        switch (going)
        {
            case Going.Destroyed: SceneObject.Destroy(pp.sceneObject); break;
            case Going.Disabled: pp.enabled = false; break;
            case Going.Died: pp.GetComponent<NetworkView>()!.RPC(nameof(AttackHandler.RPC_SetPlayerDead), RpcTarget.All); break;
        }
        Step(2);
        Assert.Equal(1f, GameTime.timeScale);
        // A destroyed player has no panel or input left to inspect.
        if (going == Going.Destroyed) return;
        Assert.Equal((false, false, false), (pp.state, pp.zInput!.forbidShoot, pp.perksPanel!.activeSelf));

        // the panel key stays dead with its player
        Press(pp);
        // A working key would bring the scale down to 0.05 within 29 steps, so 60 would show it.
        Step(60);
        Assert.Equal((1f, false), (GameTime.timeScale, pp.state));
    }

    /// <summary>
    /// These are the redeemer, fear, fire bullets and undead, the perks that raise a static flag,
    /// which could outlive the player.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void An_effect_ends_with_its_player_object(int index)
    {
        var perk = (PerksProcessor.Perk)index;
        var pp = Armed();
        Use(pp, perk);
        // The redeemer raises its flag only when it strikes, so the player is removed while the
        // window is open. The others raise theirs on use, and 100 steps bring them well into their
        // effect.
        if (perk == PerksProcessor.Perk.Redeemer)
            while (!BaseCreatureManager.redeemed) Step();
        else Step(100);
        // as a departure removes it, between the frame's routines
        SceneObject.DestroyImmediate(pp.sceneObject);
        Step(5);
        Assert.Equal((false, false, false, false), Flags());
    }
}
