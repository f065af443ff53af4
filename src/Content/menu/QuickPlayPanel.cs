using Quorlin.Engine;
using static Quorlin.Content.MenuScreens;

namespace Quorlin.Content;

/// <summary>
/// The quick-play panel in the levels container: closed until its opener is pressed; its play
/// button connects, its cancel button leaves, and it creates rooms on the build's online maps.
/// </summary>
public static class QuickPlayPanel
{
    public const string Panel = "QuickPlayPanel";
    public const string Opener = "QuickPlayButton";
    public const string PlayButton = "PlayButton";
    public const string CancelButton = "CancelButton";
    public const string Caption = "Caption";
    public const string Connected = "Connected";
    public const string Status = "Status";
    public const string CountDown = "CountDown";
    public const string SelectedMap = "SelectedMap";

    /// <summary>Every sector of the three yard maps; a created room draws one of them.</summary>
    public static readonly string[] MapsAutostart =
        ["map1;0", "map1;1", "map1;2", "map2;0", "map2;1", "map2;2", "map3;0", "map3;1", "map3;2"];

    public static MPAutoConnect Add(SceneObject container)
    {
        var panel = ObjectKit.Child(container, Panel);
        panel.AddComponent<RectTransform>();
        var qp = panel.AddComponent<MPAutoConnect>();
        qp.mapsAutostart = MapsAutostart;
        qp.caption = Widget<Text>(panel, Caption, new Vec3(0f, 300f, 0f));
        qp.caption.text = "QUICK PLAY";
        qp.connected = Widget<Text>(panel, Connected, new Vec3(0f, 200f, 0f));
        qp.status = Widget<Text>(panel, Status, new Vec3(0f, 100f, 0f));
        qp.countDown = Widget<Text>(panel, CountDown, new Vec3(0f, 0f, 0f));
        qp.selectedMapText = Widget<Text>(panel, SelectedMap, new Vec3(0f, -100f, 0f));
        Widget<Button>(panel, PlayButton, new Vec3(-200f, -300f, 0f)).Captioned("t_Game_01EC342B").AddPersistentCall("onClick", qp, nameof(MPAutoConnect.MPButtonPressed));
        var cancel = Widget<Button>(panel, CancelButton, new Vec3(200f, -300f, 0f)).Captioned("t_Cancel_42BF0E90");
        cancel.AddPersistentCall("onClick", qp, nameof(MPAutoConnect.AbortStart));
        qp.cancelBtn = cancel.transform;
        panel.SetActive(false);

        Widget<Button>(container, Opener, new Vec3(600f, -400f, 0f)).Captioned("t_Battle_F5C5D163").onClick.AddListener(() => panel.SetActive(true));
        return qp;
    }
}
