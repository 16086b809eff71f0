namespace Velmora.Gameplay;

/// <summary>The four addresses of the game view.</summary>
public sealed record GameViewAddresses(string Redirect, string GameLauncher, string HtmlBase, string WheelBase)
{
    /// <summary>Where game pages live on the server; HTML is loaded with it as the base address.</summary>
    public const string GamesPath = "games/";

    /// <summary>
    /// From the app's settings; an empty HTML or wheel base means the server's game folder, so page
    /// scripts run with the server's origin (a browser refuses their calls from a blank origin).
    /// </summary>
    public static GameViewAddresses FromSettings(AppSettings settings, OutsideLinks links)
    {
        var games = new Uri(links.ServerBase, GamesPath).ToString();
        return new GameViewAddresses(
            links.Redirect,
            links.GameLauncher,
            string.IsNullOrWhiteSpace(settings.Links.HtmlBase) ? games : settings.Links.HtmlBase.Trim(),
            string.IsNullOrWhiteSpace(settings.Links.WheelBase) ? games : settings.Links.WheelBase.Trim());
    }

    public static GameViewAddresses Current => FromSettings(AppSettings.Current, AppSettings.CurrentLinks);

    /// <summary>The launcher page with the game's address as "launch_url", the address appended as it came.</summary>
    public string LauncherAddress(string? launchText) => GameLauncher + "?launch_url=" + launchText;
}
