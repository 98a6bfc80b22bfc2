/*
 * Runs GDPRScript against the ConsentDesk of a GameEngine and checks the state, form and stored
 * answer that each geography, click or failure leaves behind. Start builds the engine on the temp
 * folder, sets up the desk, and only then adds the script and lets frames settle, so a test begins
 * with the script's first request behind it. The answer is kept in the folder and outlives the
 * engine, which lets one test start twice. The last two tests need no engine and compare Md5 with
 * known digests and the system library.
 */
using Motorcade.Ads;
using Motorcade.Engine;
using Motorcade.Platform;
using Motorcade.Platform.Consent;
using Motorcade.Tests.Engine.Storage;
using Motorcade.Tests.Screens;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Ads;

/// <summary>The consent flow on the real consent desk, its answer kept in a data folder of the test's own.</summary>
public sealed class ConsentFlowTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private GameEngine? _e;

    /// <summary>
    /// The engine works in the folder, so it goes first and the folder last.
    /// </summary>
    public void Dispose()
    {
        _e?.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Geography and the configure callback must be applied before GDPRScript is added, because a
    /// failure switch set later could miss the request it is meant to break. The engine is also put
    /// in _e for Dispose; a second call overwrites that reference, so the caller has to dispose of
    /// the first engine itself.
    /// </summary>
    private (GameEngine E, ConsentDesk Desk, GDPRScript Flow) Start(ConsentGeography geography, bool network = true, Action<ConsentDesk>? configure = null)
    {
        var e = _e = new GameEngine(dataFolder: _folder.Path);
        e.Scenes.Register("Menu", en => en.CreateObject("Menu"));
        e.LoadSceneNow("Menu");
        var desk = AdsRig.Layers(e, network).Consent;
        desk.Geography = geography;
        configure?.Invoke(desk);
        var flow = e.CreateObject("GDPRScript").Add<GDPRScript>();
        AdsRig.Settle(e, 6);
        return (e, desk, flow);
    }

    [Fact]
    public void NotRequired_LoadsAndKeepsAForm_ShowingNothing()
    {
        var (_, desk, flow) = Start(ConsentGeography.Other);
        Assert.Equal(ConsentState.NotRequired, desk.Status);
        Assert.NotNull(flow.ConsentForm);
        Assert.Null(desk.Showing);
        Assert.False(PlatformLayers.For(_e!).Overlay().ConsentFormShown);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Required_ShowsTheForm_TheAnswerIsKept_AndAFreshFormIsLoadedButNotShown(bool consent)
    {
        var (e, desk, flow) = Start(ConsentGeography.Eea);
        Assert.Equal(ConsentState.Required, desk.Status);
        // Kept to tell the answered form from its replacement: the NotSame check further down
        // fails if the script holds on to the used one.
        var shown = flow.ConsentForm!;
        Assert.Same(shown, desk.Showing);
        Assert.True(PlatformLayers.For(e).Overlay().ConsentFormShown);

        e.ClickWithPointer(consent ? "Consent" : "DoNotConsent", "ConsentForm");
        AdsRig.Settle(e, 6);
        Assert.Equal(ConsentState.Obtained, desk.Status);
        Assert.Equal(consent, desk.StoredChoice);
        Assert.NotSame(shown, flow.ConsentForm);
        Assert.Null(desk.Showing);
        Assert.True(File.Exists(Path.Combine(_folder.Path, ConsentDesk.FileName)));

        // The next start finds the answer: nothing is shown.
        e.Dispose();
        // The geography is Eea again, so without the kept answer this start would end in Required,
        // as the first one did.
        var (_, again, _) = Start(ConsentGeography.Eea);
        Assert.Equal(ConsentState.Obtained, again.Status);
        Assert.Null(again.Showing);
    }

    [Fact]
    public void Escape_OnTheForm_IsDoNotConsent_AndTheScreenBelowDoesNotSeeIt()
    {
        var (e, desk, _) = Start(ConsentGeography.Eea);
        int backs = 0;
        // A button under the form listens for Escape too; if the form let the key through, backs
        // would become 1.
        var below = e.CreateObject("Screen");
        below.Add<Motorcade.Engine.UI.UiCanvas>();
        var back = e.CreateObject("Back", below);
        back.Add<Motorcade.Engine.UI.UiRect>();
        back.Add<Motorcade.Engine.UI.UiButton>(b => b.HotKey = "Escape").OnClick.AddListener(() => backs++);
        var key = new KeyTap();
        e.InputDevices.Add(key);
        key.Next = "Escape";
        AdsRig.Settle(e, 6);
        Assert.Equal(ConsentState.Obtained, desk.Status);
        Assert.Equal(false, desk.StoredChoice);
        Assert.Equal(0, backs);
    }

    /// <summary>
    /// Each row gives the expected text, whether there is a network, and the switch to set. The
    /// first row needs no switch, as the missing network is the failure.
    /// </summary>
    public static TheoryData<string, bool, Action<ConsentDesk>> Failures => new()
    {
        { "Error making request: no network connection.", false, _ => { } },
        { "Form unavailable", true, d => d.FailFormLoad = true },
        { "The consent form could not be shown.", true, d => d.FailFormShow = true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AnError_IsLoggedOnce_AndNothingIsShown(string message, bool network, Action<ConsentDesk> fail)
    {
        var (_, desk, _) = Start(ConsentGeography.Eea, network, fail);
        Assert.Null(desk.Showing);
        Assert.Single(_log.Errors, l => l.Contains(message, StringComparison.Ordinal));
        // The check above matches by text; this one counts all error lines, so a second error in
        // other words fails as well.
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void TheDebugGeography_CountsOnlyOnAListedTestDevice()
    {
        var (_, desk, _) = Start(ConsentGeography.Other);
        var request = new ConsentRequest(false, new ConsentDebugSettings(ConsentGeography.Eea, [GDPRScript.TestDeviceHashedId]));
        Assert.Equal(ConsentGeography.Other, desk.EffectiveGeography(request));
        // Before this line the device is not listed and the request's Eea is ignored. The id is
        // given in lower case and must still match.
        desk.DeviceHashedId = GDPRScript.TestDeviceHashedId.ToLowerInvariant();
        Assert.Equal(ConsentGeography.Eea, desk.EffectiveGeography(request));
        Assert.Matches("^[0-9A-F]{32}$", ConsentDesk.MachineHashedId());
    }

    /// <summary>
    /// The 80-character row is longer than MD5's 64-byte block, so it also covers carrying the
    /// state into a second block.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void TheMachineHash_IsMd5(string text, string digest)
    {
        Assert.Equal(digest, Convert.ToHexString(Md5.Hash(System.Text.Encoding.ASCII.GetBytes(text))));
    }

    [Fact]
    public void TheMachineHash_MatchesTheSystemLibrary_AtEveryLengthAroundABlock()
    {
        var random = new Random(9);
        // MD5 padding takes at least 9 bytes, so 55 bytes fit one block and 56 need two. Lengths 0
        // to 200 cross that edge at 56, 120 and 184.
        for (int n = 0; n <= 200; n++)
        {
            var data = new byte[n];
            random.NextBytes(data);
            Assert.Equal(System.Security.Cryptography.MD5.HashData(data), Md5.Hash(data));
        }
    }
}
