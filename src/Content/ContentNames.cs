/*
 * Holds the fixed texts and numbers that tie code to content: scenes, tags, layers, objects, text
 * keys, pictures, resources and animator controllers. Most are plain constants; the rest are
 * arrays, sprites and one set, built once when their class is first used. ResourceNames is the
 * base of the derived names: its weapon keys yield both the model paths in WeaponModels and the
 * weapon pictures in ButtonSprites.Names. ItemPicture and BlockGift build picture names on demand
 * that should fall inside that set; ItemPicture splits off the last character, so "gr1" becomes
 * "grenade_1" and "vest0" becomes "vest_0". Static initialisers run from top to bottom, so a field
 * must stand above the ones computed from it.
 */
using Quorlin.Engine;

namespace Quorlin.Content;

/// <summary>Every scene, tag, layer and object name the game looks things up by, kept in one place.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenu";
    /// <summary>
    /// GameOptions.Boot loads scene 0 by the bare number, so moving the menu to another index means
    /// changing that call too.
    /// </summary>
    public const int MainMenuIndex = 0;
    public const string MapSurvive = "map_survive";
    public const string MapTemplate = "map_template";
}

/// <summary>
/// Player and Enemy are spelled the same here and in LayerNames, and MainLight and LocationCenter
/// the same as in ObjectNames. They are separate constants for separate kinds of lookup, so
/// changing one does not change its twin.
/// </summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string WeaponLut = "weaponLut";
    public const string LimiterTrig = "limiterTrig";
    public const string MainLight = "MainLight";
    public const string LocationCenter = "LocationCenter";
    public const string GpAuth = "gpauth";

    /// <summary>The animator state tag of the monster's walking states.</summary>
    public const string WalkState = "walk";
}

/// <summary>
/// Each name has a matching index constant further down, and nothing links the two, so a layer that
/// is renamed or moved must be changed in both places. The numbers are not consecutive: 1, 3 and 5
/// to 7 have no name here.
/// </summary>
public static class LayerNames
{
    public const string Default = "Default";
    public const string IgnoreRaycast = "Ignore Raycast";
    public const string Water = "Water";
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string FarLimiter = "farLimiter";
    public const string NoCollision = "noCollision";

    public const int DefaultIndex = 0;
    public const int IgnoreRaycastIndex = 2;
    public const int WaterIndex = 4;
    public const int PlayerIndex = 8;
    public const int EnemyIndex = 9;
    public const int FarLimiterIndex = 10;
    public const int NoCollisionIndex = 11;
}

/// <summary>Objects the game finds by name.</summary>
public static class ObjectNames
{
    // scene 0
    public const string MainCamera = "Main Camera";
    /// <summary>
    /// The menu object in the scene, which bears the same text as the scene's own name in
    /// SceneNames.
    /// </summary>
    public const string Menu = "MainMenu";
    public const string SignIn = "GPAuth";

    // levels
    public const string LevelManager = "LevelManager";
    public const string LoadingCover = "LoadingCover";
    /// <summary>
    /// Only the start of a name, as are SpawnPointPrefix and FireLightPrefix. The underscore is
    /// included, so the rest is appended directly.
    /// </summary>
    public const string ZonePrefix = "Zone_";
    public const string ZSpawners = "ZSpawners";
    public const string MSpawners = "MSpawners";
    /// <summary>The trigger child of a loot item (the item is its parent).</summary>
    public const string LutTrigger = "LutTrigger";
    /// <summary>The player's kicking foot, three levels under the body.</summary>
    public const string KickFoot = "RightFoot";
    /// <summary>The HUD's warning while the player stands in a barrier.</summary>
    public const string BarrierWarning = "mustClearWarning";
    /// <summary>
    /// This value and the next two are all lower case, unlike their constants, so refer to the
    /// constant and do not retype the text.
    /// </summary>
    public const string Deadzone = "deadzone";
    public const string Proximity = "proximity";
    public const string Barrier = "barrier";
    public const string PlayerSpawn = "PlayerSpawn";
    /// <summary>The player's trigger enabled while sprinting.</summary>
    public const string HullTrigger = "hullTrigger";
    public const string SpawnPointPrefix = "SpawnPoint_";
    public const string MainLight = "MainLight";
    public const string LocationCenter = "LocationCenter";
    public const string Music = "Music";
    public const string Geometry = "Geometry";
    public const string Effects = "Effects";
    public const string FireLightPrefix = "FireLight_";
    public const string Laser = "Laser";
    public const string LaserFocalPoint = "focalPoint";
    public const string MapBorder = "MapBorder";
    public const string RadarTrigger = "RadarTrigger";

    // templates
    public const string LeftHandGrip = "LHandIK";
    public const string Hud = "HUD";
    public const string TutorPanel = "TutorPanel";
    public const string PlayerBody = "Body";
    public const string PlayerTorso = "Torso";
    /// <summary>The player's head hit box: head hits are told by "HEAD" in the name.</summary>
    public const string PlayerHead = "Head";
    public const string Gimbal = "Gimbal";
    public const string CameraHolder = "CameraHolder";
    public const string AimTarget = "AimTarget";
}

/// <summary>Objects of scene 0's screens, under the menu object.</summary>
public static class MenuNames
{
    public const string Logo = "Logo";
    public const string Shop = "Shop";
    public const string PreviewSoldier = "PreviewSoldier";
    public const string GiftWindow = "GiftWindow";
    /// <summary>
    /// Completed by whatever the caller appends, like ResolutionPrefix below; the gift pictures
    /// have a different scheme, built by ButtonSprites.BlockGift.
    /// </summary>
    public const string GiftPrefix = "Gift_";
    public const string GiftAmount = "Amount";
    public const string GiftDay = "Day";
    public const string GiftSelector = "Selector";
    public const string AdsGoldButton = "AdsGoldButton";
    public const string InfoWindow = "InfoWindow";
    public const string InfoText = "Info";
    public const string CloseButton = "CloseButton";
    public const string MainScreen = "MainScreen";
    public const string PlayScreen = "PlayScreen";
    public const string FractionScreen = "FractionScreen";
    public const string SoldierRU = "Soldier_RU";
    public const string SoldierUS = "Soldier_US";
    public const string ChooseRU = "ChooseRU";
    public const string ChooseUS = "ChooseUS";
    public const string FractionChangeNotice = "FractionChangeNotice";
    public const string FractionCooldown = "FractionCooldown";
    public const string CooldownWindow = "Window";
    public const string CooldownTimer = "Timer";
    public const string PlayerName = "PlayerName";
    public const string Version = "Version";
    public const string SettingsButton = "SettingsButton";
    public const string LeaveButton = "LeaveButton";
    public const string FlushButton = "FlushButton";
    /// <summary>
    /// The value lacks the "Button" of the constant's name, and so does the multiplayer one below.
    /// </summary>
    public const string SinglePlayerButton = "SinglePlayer";
    public const string MultiplayerButton = "Multiplayer";
    public const string ConsentWindow = "ConsentWindow";
    public const string SettingsWindow = "SettingsWindow";
    public const string ResolutionPrefix = "Resolution_";
    public const string RTShadowsToggle = "RTShadows";
    public const string ShowFPSToggle = "ShowFPS";
    public const string CustomFXToggle = "CustomFX";
    /// <summary>
    /// The value does not follow the constant's name, and neither does MusicToggle's. The constant
    /// can be renamed freely, but the text has to change together with the object that bears it.
    /// </summary>
    public const string SoundToggle = "SoundVolume";
    public const string MusicToggle = "MusicFX";
    public const string RestartButton = "RestartButton";
    public const string LeaveWindow = "LeaveWindow";
    public const string QuitButton = "QuitButton";
    public const string JoinList = "JoinList";
    public const string LevelsContainer = "LevelsContainer";
}

/// <summary>Keys of the text table that name the screens' text objects.</summary>
public static class TextKeys
{
    public const string HelpDblClick = "HelpDblClickText";
    public const string HelpSwipeDown = "HelpSwipeDownText";
    /// <summary>
    /// The part after the underscore belongs to the key. It cannot be derived from anything here,
    /// so copy such keys whole from the text table.
    /// </summary>
    public const string SingleSuccess = "SuccessCaption_F1848710";
    public const string SingleFail = "FailCaption_8B06B363";
    /// <summary>
    /// The space, the parentheses and the digit are part of the key as well; tidying them would
    /// give a different key.
    /// </summary>
    public const string Close = "Text (1)_E09E72D5";
}

/// <summary>
/// The pictures of the buttons that show a picture instead of a caption: stations, shop goods and
/// tabs, gifts, room rows and the HUD's pads and hand controls.
/// </summary>
public static class ButtonSprites
{
    /// <summary>
    /// The second argument of each sprite below, naming the atlas it belongs to; Names collects
    /// only the sprites' names, without the atlas.
    /// </summary>
    public const string MapAtlas = "map", ShopAtlas = "shop", HudAtlas = "hud", MenuAtlas = "menu";
    /// <summary>
    /// The sprites must stay above Names, whose initialiser reads them; moved below it, they would
    /// not be set yet when the set is built. A new single sprite also has to be added to the list
    /// there, or its name will be missing from the set.
    /// </summary>
    public static readonly Sprite Station = new("map_station", MapAtlas);
    public static readonly Sprite Shop = new("menu_shop", MenuAtlas);
    public static readonly Sprite RoomRow = new("room_row", MenuAtlas);
    /// <summary>
    /// Names takes in this whole array, so a tab added here is allowed as a button picture without
    /// a further change.
    /// </summary>
    public static readonly Sprite[] Tabs =
        [new("tab_rifles", ShopAtlas), new("tab_pistols", ShopAtlas), new("tab_vests", ShopAtlas), new("tab_camo", ShopAtlas), new("tab_grenades", ShopAtlas)];
    public static readonly Sprite Grenade = new("hud_grenade", HudAtlas), Kick = new("hud_kick", HudAtlas);
    public static readonly Sprite BypassLeft = new("hud_bypass_left", HudAtlas), BypassRight = new("hud_bypass_right", HudAtlas);
    public static readonly Sprite Stick = new("hud_stick", HudAtlas), StickThumb = new("hud_stick_thumb", HudAtlas);
    public static readonly Sprite LookPad = new("hud_look", HudAtlas), LookThumb = new("hud_look_thumb", HudAtlas);
    /// <summary>
    /// Joined to a key from RifleKeys or PistolKeys, as in "weapon_mp5". Names holds one such
    /// picture for each of the 30 keys, so a new weapon needs a picture of that name.
    /// </summary>
    public const string WeaponPrefix = "weapon_";

    /// <summary>A vest, camouflage, grenade or medkit entry's picture: "vest_0", "camo_3", "grenade_1", "medkit_0".</summary>
    public static string ItemPicture(string item) => item[..^1] switch
    {
        "gr" => "grenade_",
        "med" => "medkit_",
        var kind => kind + "_",
    } + item[^1];

    /// <summary>
    /// Names calls this for i from 0 to 8 with i / 3 as block and i % 3 as gift, so i = 5 gives
    /// "gift_block1_2". Blocks and gifts therefore run from 0 to 2, and a higher number makes a
    /// name outside the set.
    /// </summary>
    public static string BlockGift(int block, int gift) => $"gift_block{block}_{gift}";

    /// <summary>Every picture name a picture button may show.</summary>
    public static IReadOnlySet<string> Names { get; } = new HashSet<string>(
        new[] { Station, Shop, RoomRow, Grenade, Kick, BypassLeft, BypassRight, Stick, StickThumb, LookPad, LookThumb }.Concat(Tabs).Select(s => s.name)
            .Concat(ResourceNames.RifleKeys.Concat(ResourceNames.PistolKeys).Select(k => WeaponPrefix + k))
            .Concat(new[] { "vest", "camo" }.SelectMany(k => Enumerable.Range(0, 7).Select(i => $"{k}_{i}")))
            .Concat(["grenade_0", "grenade_1", "medkit_0", "medkit_1"])
            .Concat(Enumerable.Range(0, 9).Select(i => BlockGift(i / 3, i % 3)))
            .Concat(PerksContent.ButtonNames), StringComparer.Ordinal);
}

/// <summary>Templates and text resources by resource name.</summary>
public static class ResourceNames
{
    public const string PlayerPrefix = "Mult_MainPlayerLocal_";
    /// <summary>
    /// Comes out as "Mult_MainPlayerLocal_S2"; other player templates can be named from the same
    /// prefix.
    /// </summary>
    public const string Player = PlayerPrefix + "S2";
    public const string Grenade = "Grenade";
    public const string GrenadeBlast = "GrenadeBlast";
    public const string LutAmmo = "LutAmmo";
    public const string ClusterBomb = "ClusterBomb";
    public const string ClusterIgnition = "ClusterIgnition";
    public const string RedeemerRocket = "RedeemerRocket";
    public const string RedeemerExplosion = "RedeemerExplosion";
    public const string BotSpawner = "ZSpawnerBot";
    public const string ZombieSuffix = "_mob";

    /// <summary>
    /// Must stay above Zombies, which is computed from it. Both keep the same order, so one index
    /// serves both: ZombieNames[1] is "ZFat_mult" and Zombies[1] is "ZFat_mult_mob".
    /// </summary>
    public static readonly string[] ZombieNames = ["ZMan_mult", "ZFat_mult", "ZSoldier_mult", "ZWoman_mult"];
    public static readonly string[] Zombies = ZombieNames.Select(n => n + ZombieSuffix).ToArray();
    /// <summary>
    /// These already carry the "_mob" ending, unlike ZombieNames. The order is that of
    /// MonsterAnim.Variants (Devourer, Troll, Creepy), so insert or reorder in both arrays
    /// together.
    /// </summary>
    public static readonly string[] Monsters = ["Devourer_mob", "Troll_mob", "Creepy_mob"];

    /// <summary>
    /// Ends in a slash because WeaponModels joins folder, key and suffix directly: "Slots/Rifles/"
    /// + "mp5" + "_slot" gives "Slots/Rifles/mp5_slot".
    /// </summary>
    public const string RiflesFolder = "Slots/Rifles/";
    public const string PistolsFolder = "Slots/Pistols/";
    public const string SlotSuffix = "_slot";

    /// <summary>
    /// The position is the weapon row: "mp5" is row 0 and "asval" row 14. Adding a rifle, even at
    /// the end, moves every pistol down a row, so anything that holds row numbers must follow. The
    /// field is readonly but its elements are not, so treat the array as fixed.
    /// </summary>
    public static readonly string[] RifleKeys =
        ["mp5", "uzipro", "microSMG", "mp7", "magpul", "r90", "vector", "aksu", "m416", "x8m", "skar", "ark47", "skks", "a1", "asval"];
    /// <summary>
    /// A pistol's row is its position here plus the 15 rifles, so "glock" at position 3 is row 18.
    /// Both key arrays must stay above WeaponModels, which reads them as the class is initialised.
    /// </summary>
    public static readonly string[] PistolKeys =
        ["pm", "p250", "mark23", "glock", "m92", "walther", "cz85", "px4", "tt", "colt", "p57", "desert", "mag44", "hunter", "aps"];

    /// <summary>The 30 weapon models in weapon-row order: rifles 0 to 14, pistols 15 to 29.</summary>
    public static readonly string[] WeaponModels =
        RifleKeys.Select(k => RiflesFolder + k + SlotSuffix).Concat(PistolKeys.Select(k => PistolsFolder + k + SlotSuffix)).ToArray();

    public const string UserNames = "usernamesdatabase";
}

/// <summary>Parameters, layers and states of the soldier's animator controller.</summary>
public static class SoldierAnim
{
    public const string Controller = "Soldier";

    /// <summary>
    /// Parameter names of the controller, down to SwitchWeapon; layer names and then state names
    /// follow. HorAimAngle and HorAimAngleFake are two different parameters, so one cannot stand in
    /// for the other.
    /// </summary>
    public const string HorAimAngle = "HorAimAngle", VerAimAngle = "VerAimAngle", Horizontal = "Horizontal", Vertical = "Vertical";
    public const string HorAimAngleFake = "HorAimAngleFake";
    public const string InputAngle = "InputAngle", WalkStartAngle = "WalkStartAngle", WalkStopAngle = "WalkStopAngle";
    public const string InputMagnitude = "InputMagnitude";
    public const string IsStopRU = "IsStopRU", IsFalling = "IsFalling";
    public const string IsMelee = "IsMelee", SprintEnd = "SprintEnd";
    public const string IsGrenade = "IsGrenade", IsHit1 = "IsHit1";
    public const string IsShoot = "IsShoot", IsReload = "IsReload", IsDead = "IsDead";
    public const string PistolNumber = "PistolNumber", WeaponNumber = "WeaponNumber", HitVariant = "HitVariant";
    public const string SwitchWeapon = "SwitchWeapon";

    /// <summary>
    /// "Base Layer" is written with a space while "UpperBody" has none, and ZombieAnim and
    /// MonsterAnim repeat the same base layer text for their own controllers.
    /// </summary>
    public const string BaseLayer = "Base Layer", UpperBodyLayer = "UpperBody", ShootLayer = "Shoot", ReloadLayer = "Reload";

    /// <summary>
    /// Most state values equal their constants, but FallingLoop is "Rifle_FallingLoop", and the
    /// shoot loop and both reloads below differ too. Use the constant when comparing or playing a
    /// state.
    /// </summary>
    public const string Idle = "Idle", Locomotion = "Locomotion", SprintLoop = "SprintLoop", FallingLoop = "Rifle_FallingLoop";
    public const string Melee = "Melee", GrenadeThrow = "GrenadeThrow", HitReaction = "HitReaction", Death = "Death";
    public const string PistolPose = "PistolPose", RiflePose = "RiflePose", Rifle2Pose = "Rifle2Pose", WeaponSwitch = "WeaponSwitch";
    public const string ShootNone = "ShootNone", ShootLoop = "Rifle_ShootLoop_Additive";
    public const string ReloadNone = "ReloadNone", RifleReload = "Rifle_Reload_2", PistolReload = "Pistol_Reload";
}

/// <summary>Parameters and states of the zombies' animator controller.</summary>
public static class ZombieAnim
{
    public const string Controller = "Zombie";
    /// <summary>
    /// Has no underscore, unlike the object prefixes, so the appended part follows the word
    /// directly.
    /// </summary>
    public const string VariantPrefix = "ZombieVariant";
    /// <summary>
    /// Equals the length of ResourceNames.ZombieNames but is not computed from it, so check both
    /// when a zombie is added or removed.
    /// </summary>
    public const int VariantCount = 4;

    public const string Speed = "Speed", IsAware = "IsAware", Sprint = "Sprint", Attack = "Attack", AttackType = "AttackType";
    /// <summary>
    /// The texts "hitRandom", "hitFlag" and "crowing" start in lower case while the other
    /// parameters start with a capital; keep each as the controller spells it.
    /// </summary>
    public const string HitRandom = "hitRandom", FireVariation = "FireVariation", HitFlag = "hitFlag", FireAttack = "FireAttack";
    public const string FrontTrigger = "FrontTrigger", Crowing = "crowing";

    public const string BaseLayer = "Base Layer";
    public const string Idle = "Idle", Walk = "Walk", Run = "Run", Hit = "Hit", HitFrontal = "HitFrontal";
    public const string Burn0 = "Burn0", Burn1 = "Burn1", Jump = "Jump", CrawlIdle = "CrawlIdle", Crawl = "Crawl";
    /// <summary>
    /// States, not to be confused with the parameter "Attack" above. The position equals the digit
    /// in the name, so Attacks[1] is "Attack1"; keep that order when adding one.
    /// </summary>
    public static readonly string[] Attacks = ["Attack0", "Attack1", "Attack2"];
}

/// <summary>Parameters and states of the monsters' animator controller.</summary>
public static class MonsterAnim
{
    public const string Controller = "Monster";
    /// <summary>One override per monster template, in the template order.</summary>
    public static readonly string[] Variants = ["Devourer", "Troll", "Creepy"];

    /// <summary>
    /// Many of these repeat ZombieAnim's texts but belong to another controller, so the two lists
    /// may change separately. The monsters have an IsDead parameter and a Death state, which the
    /// zombie list does not.
    /// </summary>
    public const string IsDead = "IsDead", IsAware = "IsAware", Sprint = "Sprint", Attack = "Attack";
    public const string Speed = "Speed", AttackType = "AttackType", HitRandom = "hitRandom", HitFlag = "hitFlag", Crowing = "crowing";

    public const string BaseLayer = "Base Layer";
    public const string Idle = "Idle", Walk = "Walk", Run = "Run", Hit = "Hit", HitFrontal = "HitFrontal", Death = "Death";
    /// <summary>
    /// Equal in content to ZombieAnim.Attacks but a separate array, so an attack added to one kind
    /// of enemy does not appear for the other.
    /// </summary>
    public static readonly string[] Attacks = ["Attack0", "Attack1", "Attack2"];
}
