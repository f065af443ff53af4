using Quorlin.Engine;

/// <summary>
/// The menu's info window: shows once, in the player's language, why the last online session
/// ended early, then clears the code.
/// </summary>
public class InfoWindowHandler : Component
{
    public const string CodeKey = "LastMSGCode";

    public Text? info;
    /// <summary>Per code, the (Russian, English) message; code 0 has none.</summary>
    public string[][] msg = [];

    protected override void OnCreate() => msg =
    [
        ["", ""],
        ["Сессия отменена по причине отключения хоста", "Session cancelled by host"],
        ["Сетевой режим невозможен в свернутом приложении", "Multiplayer is not possible in suspended mode"],
        ["Соединение было прервано", "Connection was lost"],
    ];

    protected override void OnEnable()
    {
        var code = Preferences.GetInt(CodeKey, 0);
        var column = LocalizationTable.column;
        if (code == 0) return;
        if (code is < 1 or > 3)
        {
            Log.Warning($"LastMSGCode {code} has no message: cleared");
            Clear();
            sceneObject.SetActive(false);
            return;
        }
        if (info != null) info.text = msg[code][column];
        Clear();
    }

    private static void Clear()
    {
        Preferences.SetInt(CodeKey, 0);
        Preferences.Save();
    }
}
