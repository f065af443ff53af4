/*
 * Checks the menu window that explains why the last session ended. Menu stores a message code and
 * a language column, then builds the window closed; activating it makes the handler consume the
 * code. A known code sets the text and is reset to 0, while an unknown one is logged and cleared
 * and the window closes again.
 */
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;

namespace Quorlin.Game.Tests.ui;

public class InfoWindowTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own store.
    /// </summary>
    private readonly CountingStore _store = new();

    /// <summary>A menu with the info window closed; the shop opens it when a code is waiting.</summary>
    private InfoWindowHandler Menu(int code, int loc)
    {
        var profile = MenuKit.Start(_store);
        // Written only after MenuKit.Start, which makes _store the store behind Preferences.
        Preferences.SetInt(InfoWindowHandler.CodeKey, code);
        Preferences.SetInt("Loc", loc);
        // The window stays inactive until its text field is assigned, since the handler acts on
        // the code when the window is enabled.
        var window = UiKit.Child(profile.sceneObject, "InfoWindow", active: false);
        var handler = window.AddComponent<InfoWindowHandler>();
        handler.info = UiKit.With<Text>(window, "Info");
        handler.info.text = "scene text";
        return handler;
    }

    public static TheoryData<int, int, string> Messages => new()
    {
        { 1, 0, "Сессия отменена по причине отключения хоста" },
        { 1, 1, "Session cancelled by host" },
        { 2, 0, "Сетевой режим невозможен в свернутом приложении" },
        { 2, 1, "Multiplayer is not possible in suspended mode" },
        { 3, 0, "Соединение было прервано" },
        { 3, 1, "Connection was lost" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_code_is_shown_once_in_the_player_language(int code, int loc, string text)
    {
        var w = Menu(code, loc);
        var saves = _store.saves;
        w.sceneObject.SetActive(true);
        Assert.Equal(text, w.info!.text);
        Assert.Equal(0, _store.GetInt(InfoWindowHandler.CodeKey));
        Assert.True(_store.saves > saves);

        // the next visit opens nothing; opened anyway, the window keeps its text
        w.sceneObject.SetActive(false);
        // The changed text would be overwritten if the second opening still found a code.
        w.info.text = "kept";
        w.sceneObject.SetActive(true);
        Assert.Equal("kept", w.info.text);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_code_without_a_message_is_logged_cleared_and_not_shown(int code)
    {
        var w = Menu(code, 1);
        using var log = Log.Capture();
        w.sceneObject.SetActive(true);
        Assert.Contains($"LastMSGCode {code} has no message: cleared", log.Lines);
        Assert.False(w.sceneObject.activeSelf);
        Assert.Equal("scene text", w.info!.text);
        Assert.Equal(0, _store.GetInt(InfoWindowHandler.CodeKey));
    }

    [Fact]
    public void A_text_column_other_than_zero_or_one_reads_as_russian()
    {
        // Column 5 has no texts: code 3 then gives the column 0 message, with a warning that names
        // the value.
        var w = Menu(3, 5);
        using var log = Log.Capture();
        w.sceneObject.SetActive(true);
        Assert.Equal("Соединение было прервано", w.info!.text);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Loc 5", StringComparison.Ordinal));
    }
}
