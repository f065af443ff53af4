/*
 * Sends messages to InfoWindow2Handler and watches its texts and how long it stays visible. The
 * constructor builds a hidden window with its two text widgets, Send turns a case name into the
 * matching call, and Shown reads visibility. Each message starts a close timer, and the later
 * tests overlap timers on purpose to pin down which one closes the window.
 */
using Quorlin.Engine;
using static Quorlin.Game.Tests.ui.UiKit;

namespace Quorlin.Game.Tests.ui;

/// <summary>The menu's result pop-up: its four messages in both columns, and its overlapping close timers.</summary>
public class PopupTests
{
    private readonly InfoWindow2Handler _popup;

    public PopupTests()
    {
        NewWorld();
        var o = new SceneObject("statusWindow");
        // The window starts hidden, so being shown later is the work of the message call.
        o.SetActive(false);
        _popup = o.AddComponent<InfoWindow2Handler>();
        _popup.resultCaption = With<Text>(o, "caption");
        _popup.resultText = With<Text>(o, "text");
    }

    private bool Shown => _popup.sceneObject.activeInHierarchy;

    /// <summary>
    /// Columns are the stored language, the message, its caption, its text, the text's colour and
    /// the seconds it stays. Success gets its 1.5 s from the caller, while the other three
    /// durations belong to the handler.
    /// </summary>
    public static TheoryData<int, string, string, string, Color, float> Messages() => new()
    {
        { 0, "success", "Результат", "УСПЕШНО", new Color(0.33f, 1f, 0f), 1.5f },
        { 1, "success", "Score", "SUCCESS", new Color(0.33f, 1f, 0f), 1.5f },
        { 0, "fail", "Результат", "НЕУДАЧА", new Color(1f, 0.2f, 0f), 3f },
        { 1, "fail", "Score", "FAILED", new Color(1f, 0.2f, 0f), 3f },
        { 0, "levelup", "След. ур.", "ДОСТИГНУТ УРОВЕНЬ 7", Color.white, 6f },
        { 1, "levelup", "Next lvl.", "REACHED LEVEL 7", Color.white, 6f },
        { 0, "expired", "Результат", "Попыток больше не осталось", Color.white, 6f },
        { 1, "expired", "Score", "Attempts expired", Color.white, 6f },
    };

    private void Send(string message)
    {
        switch (message)
        {
            case "success": _popup.wndSuccess(1.5f); break;
            case "fail": _popup.wndFail(); break;
            case "levelup": _popup.wndLevelUp(7); break;
            case "expired": _popup.spAttemptsExpired(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_shows_its_caption_and_coloured_text_for_its_time(int loc, string message, string caption, string text, Color colour, float seconds)
    {
        Preferences.SetInt("Loc", loc);
        Send(message);
        Assert.True(Shown);
        Assert.Equal(caption, _popup.resultCaption!.text);
        Assert.Equal(text, _popup.resultText!.text);
        Assert.Equal(colour, _popup.resultText.color);

        // Checks 0.1 s before and 0.1 s after the expected end, so a timer off by more than that
        // fails.
        Runtime.Current.RunFor(seconds - 0.1f);
        Assert.True(Shown);
        Runtime.Current.RunFor(0.2f);
        Assert.False(Shown);
    }

    [Fact]
    public void The_column_is_read_at_each_message()
    {
        Preferences.SetInt("Loc", 1);
        _popup.wndFail();
        // The language changes between two messages of one window, so a column remembered from the
        // first would show here.
        Preferences.SetInt("Loc", 0);
        _popup.wndFail();
        Assert.Equal("НЕУДАЧА", _popup.resultText!.text);
    }

    [Fact]
    public void An_earlier_timer_closes_a_later_message()
    {
        _popup.wndFail();
        // The failure's timer ends at 3 s and the success's own at 3.5 s. The window is still up
        // at 2.9 s and gone at 3.1 s, so the older timer closed it.
        Runtime.Current.RunFor(2f);
        _popup.wndSuccess(1.5f);
        Runtime.Current.RunFor(0.9f);
        Assert.True(Shown);
        Runtime.Current.RunFor(0.2f);
        Assert.False(Shown);
    }

    [Theory]
    [InlineData("eventClick")]
    [InlineData("closeAll")]
    [InlineData("ShowWND")]
    public void Hiding_ends_every_pending_timer_so_a_later_message_runs_only_its_own(string hide)
    {
        // The level-up message starts at 0 and is hidden at 1 s. The failure message sent at 2 s
        // is still up at 4.5 s and gone at 5.1 s, matching its own three seconds.
        _popup.wndLevelUp(3);
        Runtime.Current.RunFor(1f);
        switch (hide)
        {
            case "eventClick": _popup.eventClick(); break;
            case "closeAll": _popup.closeAll(); break;
            default: _popup.ShowWND(false); break;
        }
        Assert.False(Shown);

        Runtime.Current.RunFor(1f);
        _popup.wndFail();
        // the level-up timer would have closed it 6 s after its start
        Runtime.Current.RunFor(2.5f);
        Assert.True(Shown);
        Runtime.Current.RunFor(0.6f);
        Assert.False(Shown);
    }
}
