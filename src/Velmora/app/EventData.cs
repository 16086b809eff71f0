namespace Velmora.App;

/// <summary>A venue event of the club's news feed.</summary>
public sealed class EventData
{
    public string? title;
    public string? subTitle;
    public string? description;
    public string? thumbnailURL;
    public string? bannerURL;
    /// <summary>Start of the event as the backend wrote it, with no time-zone conversion.</summary>
    public DateTime date;
    public string? ticketURL;
    public string? price;
    public string? venue;

    public EventData(string? title, string? subTitle, string? description, string? thumbnailURL, string? bannerURL,
        DateTime date, string? ticketURL, string? price, string? venue)
    {
        this.title = title;
        this.subTitle = subTitle;
        this.description = description;
        this.thumbnailURL = thumbnailURL;
        this.bannerURL = bannerURL;
        this.date = date;
        this.ticketURL = ticketURL;
        this.price = price;
        this.venue = venue;
    }
}
