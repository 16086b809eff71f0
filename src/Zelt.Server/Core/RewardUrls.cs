namespace Zelt.Server.Core;

/// <summary>
/// Absolute addresses of the server's own reward pictures, from the public base address.
/// </summary>
public sealed class RewardUrls(PublicBaseAddress publicBase)
{
    public const string ImagePath = "/v1/images/rewards/";

    public string BaseUrl => publicBase.Base;

    /// <summary>An image that is an address already stays as it is; a picture key becomes the server's drawn picture.</summary>
    public string ImageUrl(string image)
    {
        if (image.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || image.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return image;
        if (string.IsNullOrEmpty(image)) return "";
        return BaseUrl + ImagePath + Uri.EscapeDataString(image) + ".png";
    }
}
