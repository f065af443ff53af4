/*
 * Drives the download of remote balance values from start to end without a real network. Query
 * puts ConfigServer behind WebFetch, starts the routine of QueryRemoteConfig and steps the engine
 * until it is done. The tests then look at the static balance values of PlayerClass, the log, the
 * stored profile and the save counter of _store. Because the balance is static, it is reset both
 * before and after a test.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using PlayerDataCore;
using Quorlin.Engine;
using Quorlin.Services;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

/// <summary>The download routine of the menu's profile component, against a configuration server in process.</summary>
public sealed class RemoteConfigQueryTests : IDisposable
{
    private const string Url = "https://config.example/balance";

    /// <summary>Serves one text at <see cref="Url"/>'s path; anything else is not found.</summary>
    private sealed class ConfigServer(string text) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.FromResult(request.RequestUri!.AbsolutePath == "/balance"
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(text, Encoding.UTF8) }
                : new HttpResponseMessage(HttpStatusCode.NotFound));
    }

    /// <summary>
    /// Field initializers run before the constructor body, so the new world is in place when Menu()
    /// is called there.
    /// </summary>
    private readonly CountingStore _store = NewWorld();
    private readonly PlayerConfigStorage _menu;

    public RemoteConfigQueryTests()
    {
        PlayerClass.ResetBalance();
        _menu = Menu();
        // Saving once gives the refusal tests a stored profile to compare with afterwards.
        _menu.SavePlayerConfig("test");
    }

    public void Dispose() => PlayerClass.ResetBalance();

    private void Query(string served, string url = Url)
    {
        // The handler has to be set before the routine starts, or the request could go to the one
        // left by an earlier query.
        WebFetch.handler = new ConfigServer(served);
        var routine = _menu.StartRoutine(_menu.QueryRemoteConfig(url));
        // Real time bounds the loop, so a routine that hangs fails the assertion after ten seconds
        // instead of blocking the run.
        var limit = Stopwatch.StartNew();
        while (!routine.IsDone && limit.Elapsed < TimeSpan.FromSeconds(10)) Runtime.Current.Step();
        Assert.True(routine.IsDone, "the routine did not end");
    }

    [Fact]
    public void A_served_configuration_with_its_digest_is_applied_over_the_built_in_values_and_saved()
    {
        var saves = _store.saves;
        using var log = Log.Capture();
        Query(RemoteBalanceForm.Compose("""{"ZombieHP": 200}"""));
        // ZombieHP comes from the served text; goldByRewardedAds is not in it and keeps its
        // built-in 30.
        Assert.Equal((200f, 30), (PlayerClass.ZombieHP, PlayerClass.goldByRewardedAds));
        Assert.True(_store.saves > saves);
        Assert.Empty(log.Lines);
    }

    public static TheoryData<string, string, string, string> Refusals()
    {
        var data = new TheoryData<string, string, string, string>();
        // Texts refused by RemoteBalanceForm are served here as well, with the good address put in
        // as third value, so both levels are held to the same log lines.
        foreach (var row in RemoteFormTests.RefusedTexts)
            data.Add((string)row[0], (string)row[1], Url, (string)row[2]);
        data.Add("address not served", "", "https://config.example/other", "ERROR receiving remote JSON: HTTP 404 Not Found");
        data.Add("not a web address", "", "balance.txt", "ERROR receiving remote JSON: not an http or https address");
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_text_that_fails_a_step_gives_its_line_and_changes_nothing(string what, string served, string url, string line)
    {
        var before = Snapshot(_menu);
        var stored = Preferences.GetString(BasePlayerClass.ProfileKey);
        var saves = _store.saves;
        using var log = Log.Capture().ExpectErrors();
        Query(served, url);
        Assert.True(log.ContainsStart(line), what + ": " + string.Join(" | ", log.Lines));
        // One failure may log one error only, so a refusal must not be reported again further up.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(before, Snapshot(_menu));
        Assert.Equal(stored, Preferences.GetString(BasePlayerClass.ProfileKey));
        Assert.Equal(saves, _store.saves);
        Assert.Equal(150f, PlayerClass.ZombieHP);
    }
}
