using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Device;

namespace Velmora.UI;

/// <summary>The back key pressed twice within five seconds ends the app; a notice shows in between.</summary>
public sealed class BackButton : Component
{
    public const float Window = 5f;

    /// <summary>The notice shown between the two presses.</summary>
    public SceneObject? quitobject;
    /// <summary>The window for the second press is open.</summary>
    public bool clickedBefore;

    protected override void Start() => SceneObject.SurvivesSceneLoads = true;

    protected override void Update()
    {
        // Enter is never a back press
        if (clickedBefore || !Input.BackKeyDown) return;
        Log.Info("Back Button pressed for the first time");
        clickedBefore = true;
        quitobject?.SetActive(true);
        StartRoutine(SecondPressWindow());
    }

    private IEnumerator SecondPressWindow()
    {
        yield return null; // the first press is not counted again
        var counter = 0f;
        while (true)
        {
            counter += Time.DeltaTime;
            if (Input.BackKeyDown)
            {
                Log.Info("Back Button pressed for the second time. EXITING.....");
                Platform.Process.Quit();
                yield break;
            }
            if (counter >= Window) break;
            yield return null;
        }
        Log.Info("Timer finished...Back Button was NOT pressed for the second time within: '"
                 + Window.ToString(CultureInfo.InvariantCulture) + "' seconds");
        quitobject?.SetActive(false);
        clickedBefore = false;
    }
}
