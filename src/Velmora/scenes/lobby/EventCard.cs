/*
 * Fills one event tile and loads its banner. SetCard writes the texts and only stores the two
 * URLs; the banner download starts from OnEnable or Start, so the data has to be set before one of
 * them runs. The booking button reads its stored link when pressed.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Net;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>One event tile: banner, date block, name, description, price and a booking button.</summary>
public sealed partial class EventCard : Component
{
    public Label? nameText;
    public Label? descText;
    public Label? weekdayText;
    public Label? monthText;
    public Label? dayText;
    public Label? priceText;
    public Image? bannerImage;
    public Button? bookButton;
    public string? bookURL;
    public string? bannerURL;
    public DateTime date;

    /// <summary>
    /// Keeps BookEvent to a single listener when SetCard is called again, so one press opens one
    /// page.
    /// </summary>
    private bool bookAttached;

    protected override void OnEnable() => DownloadBanner();

    protected override void Start()
    {
        Log.Info("EVENT URL" + bannerURL);
        DownloadBanner();
    }

    /// <summary>Fills the tile.</summary>
    public void SetCard(string? name, string? desc, string? bannerURL, string? url, DateTime date, string? price)
    {
        Set(nameText, name ?? "");
        Set(descText, StripTags(desc));
        Set(priceText, StripTags(price));
        this.date = date;
        // Month, weekday and day follow the device culture: in English, 5 March gives "MAR" and
        // "05".
        Set(monthText, date.ToString("MMM", CultureInfo.CurrentCulture).ToUpper(CultureInfo.CurrentCulture));
        Set(weekdayText, date.ToString("ddd", CultureInfo.CurrentCulture).ToUpper(CultureInfo.CurrentCulture));
        Set(dayText, date.ToString("dd", CultureInfo.CurrentCulture));
        bookURL = url;
        this.bannerURL = bannerURL;
        if (bookButton is not null && !bookAttached)
        {
            bookButton.OnClick.AddListener(BookEvent);
            bookAttached = true;
        }
    }

    /// <summary>Opens the booking link in the system browser; a tile without one does nothing.</summary>
    public void BookEvent()
    {
        if (!string.IsNullOrEmpty(bookURL)) Platform.Browser.OpenUrl(bookURL);
    }

    /// <summary>The text with every markup tag removed; the empty text for none.</summary>
    public static string StripTags(string? text) => text is null ? "" : Tags().Replace(text, "");

    /// <summary>
    /// Matches from "&lt;" to the next "&gt;", so "&lt;b&gt;Hi&lt;/b&gt;" becomes "Hi"; a "&lt;"
    /// with no "&gt;" after it stays.
    /// </summary>
    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tags();

    private void DownloadBanner()
    {
        // A tile that is inactive here starts nothing; its next OnEnable tries again.
        if (string.IsNullOrEmpty(bannerURL) || bannerImage is null || !SceneObject.ActiveInHierarchy) return;
        StartRoutine(ImageDownload.IntoImage(bannerURL, bannerImage));
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
