using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>A tab bar: shows one route at a time and marks its tab as selected.</summary>
public sealed class TabRouting : Component
{
    public Tab[] navigationTabs = [];
    /// <summary>One content panel per tab, in the same order.</summary>
    public SceneObject[] routes = [];
    /// <summary>The route last shown.</summary>
    public int currentIndex;

    /// <summary>Shows route <paramref name="index"/> and selects its tab; the action behind each tab.</summary>
    public void Navigate(int index)
    {
        if (FindObjectOfType<IGuestRestriction>() is { } lobby && lobby.IsGuestRestictedButton()) return;
        if (index < 0 || index >= routes.Length || index >= navigationTabs.Length)
        {
            Log.Warning($"Tab bar '{Name}' has no route {index}");
            return;
        }

        foreach (var route in routes) route?.SetActive(false);
        foreach (var tab in navigationTabs) tab?.SetActive(false);
        if (EventSystem.Current?.CurrentSelected?.GetComponent<Tab>() is { } pressed) pressed.SetActive(true);

        currentIndex = index;
        navigationTabs[index]?.SetActive(true);
        routes[index]?.SetActive(true);
    }
}
