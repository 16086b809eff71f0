using Velmora.Engine;
using Velmora.Engine.Device;

namespace Velmora.Scenes.SignIn;

/// <summary>Opens the password-reset page in the system browser.</summary>
public sealed class AuthSceneButtonManager : Component
{
    public void OpenForgottenPassword()
    {
        Log.Info("Button Pressed");
        Platform.Browser.OpenUrl(AppSettings.CurrentLinks.PasswordReset);
        Log.Info("Button not called");
    }
}
