using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Loading;
using Velmora.Scenes.SignIn;
using Xunit.Abstractions;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// Every sign-in view, the loading screen and the dialogs, against the real embedded server, in windows
/// from 1280×720 to 2560×1440 and of other shapes: nothing is cut, covered or outside the window.
/// </summary>
public sealed class ScreenFitTests(ITestOutputHelper output) : IDisposable
{
    public static readonly (int w, int h)[] Windows = [(1280, 720), (1920, 1080), (2560, 1440), (1680, 1050), (2560, 1080)];

    private const string LongMessage = "We couldn't sign you in with these details. Check your e-mail address and password and try again, or reset your password in your browser.";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-fit-" + Guid.NewGuid().ToString("N"));


    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Audits the shown screen in every window size; the findings carry the state's name and the size.</summary>
    private static List<string> Audit(string state)
    {
        var renderer = (HeadlessRenderer)UiSystem.Current!.Renderer;
        var findings = new List<string>();
        foreach (var (w, h) in Windows)
        {
            renderer.Resize(w, h);
            Canvas.ForceUpdateCanvases();
            findings.AddRange(FitAudit.CheckAll().Select(f => $"[{state} @ {w}×{h}] {f}"));
        }
        renderer.Resize(1920, 1080);
        Canvas.ForceUpdateCanvases();
        return findings;
    }

    private static List<string> AuditDialogs(string scene)
    {
        var dialog = DialogManager.Instance ?? throw new InvalidOperationException("no dialog in " + scene);
        var findings = new List<string>();
        dialog.Open(LongMessage);
        findings.AddRange(Audit(scene + ": message"));
        dialog.Close();
        dialog.Open(LongMessage, "Reset password", () => { });
        findings.AddRange(Audit(scene + ": message with a second button"));
        dialog.Close();
        return findings;
    }

    [Fact]
    public async Task The_loading_screen_the_sign_in_views_and_the_dialogs_fit_every_window()
    {
        Directory.CreateDirectory(folder);
        var findings = new List<string>();
        await using var run = await AppRun.StartAsync(folder);
        run.Frames(1);
        Assert.Equal("LoadingScene", run.Scene);

        // the loading screen with everything the intro shows in turn, then its offline notice
        var intro = AppRun.Find<IntroSceneManager>();
        var parts = new[] { intro.loadingBackground, intro.loadingLogo, intro.loadingText, intro.skipText };
        var before = parts.Select(p => p!.ActiveSelf).ToArray();
        foreach (var p in parts) p!.SetActive(true);
        findings.AddRange(Audit("loading"));
        var offline = AppRun.Find<OfflineNotice>();
        intro.loadingText!.SetActive(false);
        offline.panel!.SetActive(true);
        findings.AddRange(Audit("loading: offline"));
        offline.panel.SetActive(false);
        findings.AddRange(AuditDialogs("loading"));
        for (var i = 0; i < parts.Length; i++) parts[i]!.SetActive(before[i]);

        Assert.True(run.RunUntil(() => run.Scene == "AuthScene" && BackendService.clubs.Count > 0), "the sign-in scene did not open");
        run.Frames(2);
        var m = AppRun.Find<AuthSceneManager>();
        foreach (var (view, name) in new[]
                 {
                     (AuthScene.LoginView, "login"), (AuthScene.JoinView, "join"), (AuthScene.MemberChoiceView, "member choice"),
                     (AuthSceneManager.MemberFormView, "member form"), (AuthSceneManager.NewPlayerFormView, "new-player form"),
                 })
        {
            m.Navigate(view);
            run.Frames(1);
            findings.AddRange(Audit(name));
        }
        m.selectedClub = BackendService.clubs[0].id;
        m.Navigate(AuthSceneManager.MemberFormView);
        run.Frames(1);
        findings.AddRange(Audit("member form with a club"));

        m.NavigateAllClubs();
        run.Frames(2);
        findings.AddRange(Audit("all clubs"));
        m.NavigateNearbyClubs();
        m.locationError!.SetActive(true);
        run.Frames(2);
        findings.AddRange(Audit("nearby clubs without a location"));

        m.Navigate(AuthScene.LoginView);
        foreach (var (modal, name) in new[] { (m.memberRegisterInfo, "member info"), (m.nonMemberRegisterInfo, "new player info"), (m.NewMemberThanksModal, "thanks") })
        {
            modal!.SetActive(true);
            findings.AddRange(Audit(name));
            modal.SetActive(false);
        }
        m.loadingOverlay!.SetActive(true);
        run.Frames(1);
        m.loadingOverlay.Find("Cancel")!.SetActive(true);
        findings.AddRange(Audit("signing in"));
        m.loadingOverlay.SetActive(false);
        findings.AddRange(AuditDialogs("sign-in"));

        foreach (var f in findings) output.WriteLine(f);
        Assert.True(findings.Count == 0, findings.Count + " findings:\n" + string.Join("\n", findings));
    }
}
