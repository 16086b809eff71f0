/*
 * Fills one club tile from the values given to SetCard and, in GoToRegisterChoices, hands its club
 * id to the scene's AuthSceneManager. SetCard has to run first, as the id stays 0 until then. The
 * manager's isNewRegistration flag decides which form opens.
 */
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes.SignIn;

/// <summary>One club tile of a club list.</summary>
public sealed class ClubCard : Component
{
    public AuthSceneManager? authManager;
    public Label? nameText;
    public Image? logoImage;
    public int clubID;
    public SceneObject? selectButton;
    public SceneObject? comingSoonButton;
    public ClubData? clubData;

    protected override void Start()
    {
        authManager = FindObjectOfType<AuthSceneManager>();
    }

    public void SetCard(string name, int id, string logo, bool isComingSoon)
    {
        clubData = new ClubData(name, id, logo, isComingSoon);
        if (nameText is not null) nameText.Text = name;
        clubID = id;
        // A club without a logo skips decoding, so no warning is logged for it.
        if (!string.IsNullOrEmpty(logo)) ShowLogo(name, logo);
        if (isComingSoon)
        {
            selectButton?.SetActive(false);
            comingSoonButton?.SetActive(true);
        }
    }

    // A logo that is not base64 or not an image keeps the template's image; the list goes on.
    private void ShowLogo(string name, string logo)
    {
        if (!GameUtility.TryBase64ToSprite(logo, 100, 100, out var sprite, out var error) || sprite is null)
        {
            Log.Warning("Club logo of \"" + name + "\" could not be shown: " + error);
            return;
        }
        if (logoImage is null) return;
        logoImage.Sprite = sprite;
    }

    public void GoToRegisterChoices()
    {
        // Looked up again if Start has not run or found none; without a manager the call does
        // nothing.
        var manager = authManager ?? FindObjectOfType<AuthSceneManager>();
        if (manager is null) return;
        // Stored before navigating, so the form's SelectedClubLabel can name this club once it
        // updates.
        manager.selectedClub = clubID;
        Log.Info("isNEw" + manager.isNewRegistration);
        manager.Navigate(manager.isNewRegistration ? AuthSceneManager.NewPlayerFormView : AuthSceneManager.MemberFormView);
    }
}
