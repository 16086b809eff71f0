using System.Collections;
using Velmora.Backend;
using Velmora.Engine;

namespace Velmora.App;

/// <summary>The loading screen of "LoadingScene": shows it, tells the shell, and moves on to "Lobby" once a player is in.</summary>
public sealed class IntroSceneManager : Component
{
    public SceneObject? skipText;
    public SceneObject? loadingBackground;
    public SceneObject? loadingText;
    public SceneObject? loadingLogo;

    protected override void Start()
    {
        StartRoutine(PlayVideoAndProceed());
    }

    public IEnumerator PlayVideoAndProceed()
    {
        skipText?.SetActive(false);
        loadingBackground?.SetActive(true);
        loadingText?.SetActive(true);
        loadingLogo?.SetActive(true);

        // The shell may start after the intro in the same frame.
        if (GameUtility.GetAppManager() is null) yield return Wait.Until(() => GameUtility.GetAppManager() is not null);
        GameUtility.GetAppManager()!.introComplete = true;

        yield return Wait.Until(() => BackendService.UserAuthenticated);
        SceneManager.LoadScene("Lobby");
    }
}
