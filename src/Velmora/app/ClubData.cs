namespace Velmora.App;

/// <summary>A club of the sign-in scene.</summary>
public sealed class ClubData
{
    public string? name;
    /// <summary>Never 0 in a stored club.</summary>
    public int id;
    /// <summary>Base64 text of an encoded image.</summary>
    public string? logo;
    public bool isComingSoon;

    public ClubData(string? name, int id, string? logo, bool isComingSoon)
    {
        this.name = name;
        this.id = id;
        this.logo = logo;
        this.isComingSoon = isComingSoon;
    }
}
