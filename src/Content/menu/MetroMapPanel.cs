/*
 * Builds two hidden parts of the menu: the result pop-up and the single-player metro map.
 * BuildPopup runs first, because Build stores its pop-up in the LevelStartSP it creates. Build
 * then fills that component's slots with widgets and binds the buttons to its methods, so later
 * clicks go through the component. MatchPanels afterwards finds the map panel by name under the
 * menu object and moves it into the levels container.
 */
using Quorlin.Engine;

namespace Quorlin.Content;

/// <summary>Names of the menu's result pop-up and metro map panel, under the menu object.</summary>
public static class MenuPanelNames
{
    public const string Popup = "statusWindow";
    public const string PopupCaption = "Caption";
    public const string PopupText = "Text";
    public const string MetroMap = "MetroMap";
    public const string BlockButtons = "BlockButtons";
    /// <summary>
    /// The names ending in an underscore are prefixes; a zero-based index is appended, as in
    /// "Block_0".
    /// </summary>
    public const string BlockPrefix = "Block_";
    public const string Stations = "Stations";
    public const string StationPrefix = "Station_";
    public const string StationImages = "StationImages";
    public const string StationImagePrefix = "StationImage_";
    public const string StationImageInner = "Inner";
    public const string StationWindow = "StationWindow";
    public const string StationName = "Name";
    public const string Attempts = "Attempts";
    public const string Mission = "Mission";
    public const string StarPrefix = "Star_";
    public const string Start = "Start";
    public const string Loading = "Loading";
    public const string FractionNotice = "FractionNotice";
    /// <summary>
    /// These two are sprite names, unlike the object names above.
    /// </summary>
    public const string StarEmpty = "star_empty";
    public const string StarFull = "star_full";
}

/// <summary>
/// The menu's result pop-up and the single-player metro map, both hidden until a screen shows
/// them: three block buttons, a button and an image for each of the twelve stations (by button
/// index), the station window with its start button, the loading screen and the faction notice.
/// </summary>
public static class MetroMapPanel
{
    /// <summary>
    /// Caption keys indexed by block number, read both here and by BlockCards, so the order must
    /// match the blocks.
    /// </summary>
    public static readonly string[] BlockCaptions = ["sp_Block1Txt_02348756", "sp_Block2Txt_02348756", "sp_Block3Txt_02348756"];

    public static InfoWindow2Handler BuildPopup(SceneObject menu)
    {
        var o = ObjectKit.Child(menu, MenuPanelNames.Popup);
        o.SetActive(false);
        var popup = o.AddComponent<InfoWindow2Handler>();
        popup.resultCaption = MenuScreens.Widget<Text>(o, MenuPanelNames.PopupCaption, Vec3.zero);
        popup.resultText = MenuScreens.Widget<Text>(o, MenuPanelNames.PopupText, Vec3.zero);
        // The button sits on the pop-up object itself rather than on a child, so a press on the
        // pop-up calls eventClick.
        o.AddComponent<Button>().Captioned("t_TapToCloseText").AddPersistentCall("onClick", popup, nameof(InfoWindow2Handler.eventClick));
        return popup;
    }

    public static LevelStartSP Build(SceneObject menu, InfoWindow2Handler popup)
    {
        // MatchPanels looks this object up by its name as a child of the menu object, so it has to
        // exist there before MatchPanels.Add runs.
        var panel = ObjectKit.Child(menu, MenuPanelNames.MetroMap);
        panel.SetActive(false);
        var map = panel.AddComponent<LevelStartSP>();
        map.infoWnd = popup;

        var blocks = ObjectKit.Child(panel, MenuPanelNames.BlockButtons);
        for (var b = 0; b < 3; b++)
            MenuScreens.Widget<Button>(blocks, MenuPanelNames.BlockPrefix + b, Vec3.zero).Captioned(BlockCaptions[b]).AddPersistentCall("onClick", map, nameof(LevelStartSP.ActivateBlock), b);

        var images = ObjectKit.Child(panel, MenuPanelNames.StationImages);
        var buttons = ObjectKit.Child(panel, MenuPanelNames.Stations);
        // The component's own array length decides how many stations are made; stationImg must be
        // at least as long. The buttons get no click action yet, because button index and
        // catalogue order can differ.
        for (var i = 0; i < map.stationBtn.Length; i++)
        {
            var image = MenuScreens.Widget<Image>(images, MenuPanelNames.StationImagePrefix + i, Vec3.zero);
            MenuScreens.Widget<Image>(image.sceneObject, MenuPanelNames.StationImageInner, Vec3.zero);
            image.sceneObject.AddComponent<TweenAlpha>();
            map.stationImg[i] = image;
            map.stationBtn[i] = MenuScreens.Widget<Button>(buttons, MenuPanelNames.StationPrefix + i, Vec3.zero).Pictured(ButtonSprites.Station);
        }
        // the stations are listed by block and place; the map's own table gives each one's button
        for (var k = 0; k < MapCatalogue.Stations.Count; k++)
        {
            var s = MapCatalogue.Stations[k];
            // This works because the catalogue lists four stations per block in a row: entries 0
            // to 3 are block 0, 4 to 7 block 1, 8 to 11 block 2. Inserting or reordering a station
            // there shifts the places after it.
            var place = k % 4;
            // StartLocationMetro receives one string, map;sector;block;place. Entry 5 is subway3,
            // sector 0, block 1, and 5 % 4 = 1, so it passes "subway3;0;1;1" and is bound to the
            // button at blockStations[1, 1].
            var parameter = string.Join(';', s.map, s.sector, s.block, place);
            map.stationBtn[map.blockStations[s.block, place]]!.AddPersistentCall("onClick", map, nameof(LevelStartSP.StartLocationMetro), parameter);
        }

        var window = ObjectKit.Child(panel, MenuPanelNames.StationWindow);
        window.SetActive(false);
        map.locWindow = window.transform;
        map.locName = MenuScreens.Widget<Text>(window, MenuPanelNames.StationName, Vec3.zero);
        map.attemptsText = MenuScreens.Widget<Text>(window, MenuPanelNames.Attempts, Vec3.zero);
        map.locDescription = MenuScreens.Widget<Text>(window, MenuPanelNames.Mission, Vec3.zero);
        for (var k = 0; k < map.Stars.Length; k++) map.Stars[k] = MenuScreens.Widget<Image>(window, MenuPanelNames.StarPrefix + k, Vec3.zero);
        // Index 0 is the empty star and index 1 the full one.
        map.starSprite = [new Sprite(MenuPanelNames.StarEmpty), new Sprite(MenuPanelNames.StarFull)];
        // Launch is bound without an argument, so the station to play has to come from the
        // component's own state.
        MenuScreens.Widget<Button>(window, MenuPanelNames.Start, Vec3.zero).Captioned("t_Battle_F5C5D163").AddPersistentCall("onClick", map, nameof(LevelStartSP.Launch));

        // The loading screen and the notice below are children of the panel, not of the station
        // window, so hiding that window leaves them as they are, while hiding the panel hides them
        // too.
        var loading = ObjectKit.Child(panel, MenuPanelNames.Loading);
        loading.SetActive(false);
        map.loadingScreen = loading.transform;
        map.rusNatoNotice = MenuScreens.Widget<Text>(panel, MenuPanelNames.FractionNotice, Vec3.zero);
        return map;
    }
}
