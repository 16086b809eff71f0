/*
 * Wraps one headless Chromium process and one page in the few steps that the console tests need:
 * go to a path, fill fields, submit, and read text. StartAsync finds the binary, launches it with
 * a temporary profile and builds the instance around the server address. Paths are resolved
 * against that address, and the steps that lead to a new page return its response so that a test
 * can check the status. DisposeAsync closes the browser before it deletes the profile.
 */
using PuppeteerSharp;
using Zelt.Tests.Games;

namespace Zelt.Tests.StaffConsole;

/// <summary>
/// The system's Chromium driven headless through PuppeteerSharp (never a downloaded browser), one browser
/// per staff member so each keeps its own cookies. <see cref="StartAsync"/> answers null when Chromium is
/// missing, and the test then passes after saying so.
/// </summary>
public sealed class ConsoleBrowser : IAsyncDisposable
{
    private readonly IBrowser _browser;
    private readonly string _profile;

    private ConsoleBrowser(IBrowser browser, IPage page, string profile, Uri server)
    {
        _browser = browser;
        Page = page;
        _profile = profile;
        Server = server;
    }

    public IPage Page { get; }
    public Uri Server { get; }

    public static async Task<ConsoleBrowser?> StartAsync(Uri server, int width = 1280, int height = 900)
    {
        var binary = CdpBrowser.Find();
        if (binary is null)
        {
            Console.WriteLine("SKIPPED: Chromium is not installed (apt-get install -y chromium); the console browser test did not run.");
            return null;
        }
        // Each instance gets a new folder, because Chromium locks its profile and two browsers
        // could not share one at the same time.
        var profile = Path.Combine(Path.GetTempPath(), "zelt-console-" + Guid.NewGuid().ToString("n"));
        Directory.CreateDirectory(profile);
        var args = new List<string> { "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync" };
        // Chromium refuses to start as root with its sandbox on, which is common in containers.
        if (Environment.UserName == "root") args.Add("--no-sandbox");
        var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = binary, Headless = true, Args = args.ToArray(), UserDataDir = profile, Timeout = 60_000,
        });
        var page = await browser.NewPageAsync();
        page.DefaultTimeout = 30_000;
        page.DefaultNavigationTimeout = 30_000;
        await page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height });
        return new ConsoleBrowser(browser, page, profile, server);
    }

    public string Url(string path) => new Uri(Server, path.TrimStart('/')).ToString();

    public async Task<IResponse> GoAsync(string path) => await Page.GoToAsync(Url(path), WaitUntilNavigation.Load);

    /// <summary>Clicks and waits for the page it leads to; answers that page's response.</summary>
    public async Task<IResponse> SubmitAsync(string selector)
    {
        // The wait is set up before the click; a fast page could otherwise finish loading before
        // anyone listened, and the wait would run into its timeout.
        var navigation = Page.WaitForNavigationAsync(new NavigationOptions { WaitUntil = [WaitUntilNavigation.Load] });
        await Page.ClickAsync(selector);
        return await navigation;
    }

    public async Task FillAsync(string selector, string text)
    {
        // Typing adds to what a field already holds, so it is emptied first. On a prefilled 100,
        // typing 250 alone could leave 100250.
        await Page.EvaluateFunctionAsync("(s) => { document.querySelector(s).value = ''; }", selector);
        await Page.TypeAsync(selector, text);
    }

    /// <summary>Sets a field's value directly (date and time inputs take typing in the browser's locale).</summary>
    public Task SetAsync(string selector, string value) =>
        Page.EvaluateFunctionAsync("(s, v) => { document.querySelector(s).value = v; }", selector, value);

    /// <summary>
    /// A selector that matches nothing gives an empty string, so a test fails on its own text
    /// assertion and not on a script error.
    /// </summary>
    public Task<string> TextAsync(string selector = "body") =>
        Page.EvaluateFunctionAsync<string>("(s) => { const e = document.querySelector(s); return e ? e.innerText : ''; }", selector);

    public Task<bool> ExistsAsync(string selector) =>
        Page.EvaluateFunctionAsync<bool>("(s) => document.querySelector(s) !== null", selector);

    public async Task<IResponse> SignInAsync(string email, string password)
    {
        await GoAsync("/console/sign-in");
        await FillAsync("input[name=email]", email);
        await FillAsync("input[name=password]", password);
        // Returns the page that the form leads to, so a refused sign-in shows up as its status and
        // does not throw.
        return await SubmitAsync("form button[type=submit]");
    }

    /// <summary>Saves the page when VELMORA_CONSOLE_SCREENSHOTS names a folder.</summary>
    public async Task ScreenshotAsync(string name)
    {
        if (Environment.GetEnvironmentVariable("VELMORA_CONSOLE_SCREENSHOTS") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        await Page.ScreenshotAsync(Path.Combine(dir, name + ".png"), new ScreenshotOptions { FullPage = true });
    }

    public async ValueTask DisposeAsync()
    {
        // The browser has to be gone before its folder is deleted, as it keeps files open there. A
        // folder that still cannot be removed is left behind and does not fail the test.
        await _browser.CloseAsync();
        await _browser.DisposeAsync();
        try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
