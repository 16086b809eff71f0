/*
 * Counts a number of seconds down by frame time and shows the rest on a label until a finishing
 * step, run once per countdown, writes the done text and switches the buttons; ResetBtn rearms the
 * flags and the timer so that Update counts again.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Wheel;

/// <summary>A seconds countdown on a label that ends in "Spin Now " with the "on" button shown.</summary>
public sealed class CountdownScript : Component
{
    public const string DoneText = "Spin Now ";

    public Label? uiText;
    public float mainTimer;
    public float timer;
    public bool canCount = true;
    public bool doOnce;
    public SceneObject? ButtonOn;
    public SceneObject? ButtonOff;

    protected override void Start()
    {
        ButtonOn?.SetActive(false);
        ButtonOff?.SetActive(false);
        timer = mainTimer;
    }

    protected override void Update()
    {
        // The frame that crosses zero still lands here, so the finishing branch runs one Update
        // later.
        if (timer >= 0 && canCount)
        {
            timer -= Time.DeltaTime;
            if (uiText is not null) uiText.Text = timer.ToString("F", CultureInfo.CurrentCulture);
        }
        else if (timer <= 0 && !doOnce)
        {
            canCount = false;
            doOnce = true;
            if (uiText is not null) uiText.Text = DoneText;
            timer = 0;
            ButtonOn?.SetActive(true);
            ButtonOff?.SetActive(false);
        }
    }

    public void ResetBtn()
    {
        canCount = true;
        doOnce = false;
        timer = mainTimer;
    }
}
