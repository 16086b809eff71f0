using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>One tab of a tab bar, drawn in its selected or unselected look.</summary>
public sealed class Tab : Component
{
    /// <summary>Whether the tab is the selected one; a change made from outside shows on the next frame.</summary>
    public bool isActive;
    private bool lastState;

    public Sprite? tabBackgroundSprite;
    public Sprite? activeTabBackgroundSprite;
    public Sprite? iconSprite;
    public Sprite? activeIconSprite;
    public Image? iconImage;
    /// <summary>Highlight shown only while selected.</summary>
    public SceneObject? activeGradient;
    private Image? tabBackgroundImage;

    protected override void Start()
    {
        tabBackgroundImage = GetComponent<Image>();
        SetActive(isActive);
    }

    protected override void Update()
    {
        if (isActive == lastState) return;
        SetActive(isActive);
        lastState = isActive;
    }

    /// <summary>Applies the selected or unselected look.</summary>
    public void SetActive(bool isActive)
    {
        this.isActive = isActive;
        activeGradient?.SetActive(isActive);
        if (tabBackgroundImage is not null) tabBackgroundImage.Sprite = isActive ? activeTabBackgroundSprite : tabBackgroundSprite;
        if (iconImage is not null) iconImage.Sprite = isActive ? activeIconSprite : iconSprite;
    }
}
