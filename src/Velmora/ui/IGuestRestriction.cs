namespace Velmora.UI;

/// <summary>A scene controller that can refuse navigation to a guest (the lobby's).</summary>
public interface IGuestRestriction
{
    /// <summary>True when a guest pressed a restricted control.</summary>
    bool IsGuestRestictedButton();
}
