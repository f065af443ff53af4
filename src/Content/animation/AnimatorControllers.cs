using Quorlin.Engine;

namespace Quorlin.Content;

/// <summary>The game's animator controllers, built once as data; the templates and screens assign them.</summary>
public static class AnimatorControllers
{
    private static AnimatorController? _soldier, _zombie, _monster;
    private static AnimatorOverrideController[]? _zombieVariants, _monsterVariants;

    public static AnimatorController Soldier => _soldier ??= SoldierController.Build();
    public static AnimatorController Zombie => _zombie ??= EnemyControllers.Zombie();
    public static AnimatorController Monster => _monster ??= EnemyControllers.Monster();

    /// <summary>The zombies' variants "ZombieVariant0" to "ZombieVariant3".</summary>
    public static IReadOnlyList<AnimatorOverrideController> ZombieVariants => _zombieVariants ??= EnemyControllers.ZombieVariants(Zombie);

    /// <summary>One override per monster template, in the order "Devourer_mob", "Troll_mob", "Creepy_mob".</summary>
    public static IReadOnlyList<AnimatorOverrideController> MonsterVariants => _monsterVariants ??= EnemyControllers.MonsterVariants(Monster);
}
