using Quorlin.Engine;

namespace Quorlin.Content.Tests;

public class ControllerTests
{
    private static AnimatorController ControllerNamed(string name) => name switch
    {
        SoldierAnim.Controller => AnimatorControllers.Soldier,
        ZombieAnim.Controller => AnimatorControllers.Zombie,
        _ => AnimatorControllers.Monster,
    };

    public static TheoryData<string, string, AnimatorParameterType, float> Parameters()
    {
        var data = new TheoryData<string, string, AnimatorParameterType, float>();
        void Add(string c, AnimatorParameterType t, params string[] names)
        {
            foreach (var n in names) data.Add(c, n, t, 0f);
        }
        const string s = SoldierAnim.Controller, z = ZombieAnim.Controller, m = MonsterAnim.Controller;
        Add(s, AnimatorParameterType.Float, "HorAimAngle", "VerAimAngle", "Horizontal", "Vertical", "HorAimAngleFake", "InputAngle",
            "WalkStartAngle", "WalkStopAngle", "InputMagnitude", "PistolNumber", "WeaponNumber", "HitVariant");
        Add(s, AnimatorParameterType.Bool, "IsStopRU", "IsFalling", "IsGrenade", "IsHit1", "IsShoot", "IsReload", "IsDead");
        Add(s, AnimatorParameterType.Trigger, "IsMelee", "SprintEnd", "SwitchWeapon");
        Add(z, AnimatorParameterType.Float, "Speed", "AttackType", "hitRandom", "FireVariation");
        Add(z, AnimatorParameterType.Bool, "IsAware", "Sprint", "Attack", "crowing");
        Add(z, AnimatorParameterType.Trigger, "hitFlag", "FireAttack", "FrontTrigger");
        Add(m, AnimatorParameterType.Float, "Speed", "AttackType", "hitRandom");
        Add(m, AnimatorParameterType.Bool, "IsDead", "IsAware", "Sprint", "Attack", "crowing");
        Add(m, AnimatorParameterType.Trigger, "hitFlag");
        return data;
    }

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Each_parameter_of_the_table_exists_once_with_its_type_and_default(string controller, string parameter, AnimatorParameterType type, float value)
    {
        var defs = ControllerNamed(controller).parameters.Where(p => p.name == parameter).ToArray();
        Assert.Single(defs);
        Assert.Equal((type, value), (defs[0].type, defs[0].defaultValue));
    }

    [Theory]
    [InlineData(SoldierAnim.Controller, 22)]
    [InlineData(ZombieAnim.Controller, 11)]
    [InlineData(MonsterAnim.Controller, 9)]
    public void A_controller_holds_exactly_the_parameters_of_the_table(string controller, int count) =>
        Assert.Equal(count, ControllerNamed(controller).parameters.Count);

    public static TheoryData<string, string, int, string> StatesOnLayers() => new()
    {
        { SoldierAnim.Controller, "SprintLoop", 0, "Base Layer" },
        { SoldierAnim.Controller, "Rifle_FallingLoop", 0, "Base Layer" },
        { SoldierAnim.Controller, "Rifle_ShootLoop_Additive", 2, "Shoot" },
        { SoldierAnim.Controller, "Rifle_Reload_2", 3, "Reload" },
        { SoldierAnim.Controller, "WeaponSwitch", 1, "UpperBody" },
        { ZombieAnim.Controller, "Idle", 0, "Base Layer" },
        { ZombieAnim.Controller, "HitFrontal", 0, "Base Layer" },
        { ZombieAnim.Controller, "Burn0", 0, "Base Layer" },
        { MonsterAnim.Controller, "Idle", 0, "Base Layer" },
        { MonsterAnim.Controller, "HitFrontal", 0, "Base Layer" },
    };

    [Theory]
    [MemberData(nameof(StatesOnLayers))]
    public void Named_states_sit_on_their_layer_and_on_no_other(string controller, string state, int layer, string layerName)
    {
        var layers = ControllerNamed(controller).layers;
        Assert.Equal(layerName, layers[layer].name);
        Assert.Equal([layer], Enumerable.Range(0, layers.Count).Where(i => layers[i].FindState(state) is not null));
    }

    [Theory]
    [InlineData(SoldierAnim.Controller)]
    [InlineData(ZombieAnim.Controller)]
    [InlineData(MonsterAnim.Controller)]
    public void State_names_are_unique_motion_comes_from_layer_0_and_only_layer_0_has_the_IK_pass(string controller)
    {
        var c = ControllerNamed(controller);
        var names = c.layers.SelectMany(l => l.states).Select(s => s.name).ToArray();
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.All(c.layers.Skip(1).SelectMany(l => l.states), s => Assert.Null(s.motion));
        Assert.All(c.layers.SelectMany(l => l.states.SelectMany(s => s.transitions).Concat(l.anyStateTransitions)),
            t => Assert.NotNull(c.layers.Single(l => l.states.Any(s => s.transitions.Contains(t)) || l.anyStateTransitions.Contains(t)).FindState(t.destination)));
        Assert.Equal(controller == SoldierAnim.Controller ? [0] : [], Enumerable.Range(0, c.layers.Count).Where(i => c.layers[i].ikPass));
        Assert.Equal(["walk", "walk"], AnimatorControllers.Monster.layers[0].states.Where(s => s.tag != "").Select(s => s.tag));
    }

    /// <summary>A live animator on its own object in a fresh runtime, stepped a frame so its default states run.</summary>
    private static (Runtime rt, Animator anim) Animated(RuntimeAnimatorController controller)
    {
        var rt = Runtime.CreateStepped();
        var anim = new SceneObject("animated").AddComponent<Animator>();
        anim.applyRootMotion = false;
        anim.runtimeAnimatorController = controller;
        rt.Step();
        return (rt, anim);
    }

    public static TheoryData<string, string[], string, float, bool, int> CrossFades() => new()
    {
        // name, flags the caller sets first, state, duration, normalised, layer
        { SoldierAnim.Controller, ["InputMagnitude", "Vertical"], "SprintLoop", 0.3f, false, -1 },
        { SoldierAnim.Controller, ["IsFalling"], "Rifle_FallingLoop", 0.2f, false, -1 },
        { SoldierAnim.Controller, ["IsShoot"], "Rifle_ShootLoop_Additive", 0.01f, true, 2 },
        { ZombieAnim.Controller, [], "Idle", 0f, false, -1 },
        { ZombieAnim.Controller, [], "HitFrontal", 0f, false, -1 },
        { MonsterAnim.Controller, [], "Idle", 0f, false, -1 },
        { MonsterAnim.Controller, [], "HitFrontal", 0f, false, -1 },
    };

    [Theory]
    [MemberData(nameof(CrossFades))]
    public void The_cross_fades_the_game_makes_end_in_their_state(string controller, string[] flags, string state, float duration, bool normalised, int layer)
    {
        var (rt, anim) = Animated(ControllerNamed(controller));
        foreach (var f in flags)
        {
            if (ControllerNamed(controller).parameters.Single(p => p.name == f).type == AnimatorParameterType.Bool) anim.SetBool(f, true);
            else anim.SetFloat(f, 1f);
        }
        if (normalised) anim.CrossFade(state, duration, layer);
        else anim.CrossFadeInFixedTime(state, duration, layer);
        rt.RunFor(duration + 0.05f);
        var index = layer >= 0 ? layer : 0;
        Assert.Equal(state, anim.GetCurrentAnimatorStateInfo(index).name);
        Assert.False(anim.IsInTransition(index));
    }

    [Fact]
    public void SprintEnd_ends_the_sprint_in_locomotion()
    {
        var (rt, anim) = Animated(AnimatorControllers.Soldier);
        anim.SetFloat(SoldierAnim.InputMagnitude, 1f);
        anim.ResetTrigger(SoldierAnim.SprintEnd);
        anim.CrossFadeInFixedTime(SoldierAnim.SprintLoop, 0.3f);
        rt.RunFor(1f);
        Assert.Equal(SoldierAnim.SprintLoop, anim.GetCurrentAnimatorStateInfo(0).name);
        anim.SetTrigger(SoldierAnim.SprintEnd);
        rt.RunFor(0.5f);
        Assert.Equal(SoldierAnim.Locomotion, anim.GetCurrentAnimatorStateInfo(0).name);
    }

    [Theory]
    [InlineData(0f, "Burn0")]
    [InlineData(1f, "Burn1")]
    public void A_burning_state_passes_0_98_at_about_eight_seconds(float variation, string state)
    {
        var (rt, anim) = Animated(AnimatorControllers.ZombieVariants[1]);
        anim.SetFloat(ZombieAnim.FireVariation, variation);
        anim.SetTrigger(ZombieAnim.FireAttack);
        // the state plays from the start of the cross-fade into it
        var entered = rt.Time;
        Assert.True(rt.RunUntil(() => anim.GetCurrentAnimatorStateInfo(0).name == state, 30));
        rt.RunFor(7.8f - (float)(rt.Time - entered));
        Assert.Equal(state, anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).normalizedTime < 0.98f);
        Assert.True(rt.RunUntil(() => anim.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.98f, 60));
        Assert.InRange(rt.Time - entered, 7.9, 8.2);
    }

    public static TheoryData<int, string> Overrides()
    {
        var data = new TheoryData<int, string>();
        for (var i = 0; i < ZombieAnim.VariantCount; i++) data.Add(i, ZombieAnim.Controller);
        for (var i = 0; i < MonsterAnim.Variants.Length; i++) data.Add(i, MonsterAnim.Controller);
        return data;
    }

    [Theory]
    [MemberData(nameof(Overrides))]
    public void An_override_plays_the_base_states_and_swaps_clips_only(int index, string controller)
    {
        var o = controller == ZombieAnim.Controller ? AnimatorControllers.ZombieVariants[index] : AnimatorControllers.MonsterVariants[index];
        Assert.Equal(controller == ZombieAnim.Controller ? ZombieAnim.VariantPrefix + index : MonsterAnim.Variants[index], o.name);
        Assert.Same(ControllerNamed(controller), o.runtimeAnimatorController);
        Assert.Equal(index > 0 || controller == MonsterAnim.Controller, o.overridesCount > 0);

        var (rt, anim) = Animated(o);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).name);
        var idleClip = ControllerNamed(controller).layers[0].FindState("Idle")!.clip!.name;
        Assert.Equal(o[idleClip]?.name ?? idleClip, anim.GetCurrentAnimatorStateInfo(0).clipName);
        anim.SetFloat("Speed", 1f);
        rt.RunFor(0.5f);
        Assert.Equal("Walk", anim.GetCurrentAnimatorStateInfo(0).name);
    }
}
