using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes.SignIn;

/// <summary>
/// Outlines the empty fields and the date lists still on their caption in the error colour when a
/// form is sent; typing or choosing clears the mark.
/// </summary>
public sealed class RequiredFields : Component
{
    public InputField[] fields = [];
    public Dropdown[] dates = [];

    protected override void Awake()
    {
        foreach (var field in fields)
            field.OnValueChanged.AddListener(_ => field.HasError = false);
    }

    public void Mark()
    {
        foreach (var field in fields) field.HasError = field.Text.Length == 0;
        foreach (var date in dates) date.HasError = !GameUtility.ValidDropdown(date.SelectedText);
    }
}

/// <summary>Names the club picked on the club list above a registration form.</summary>
public sealed class SelectedClubLabel : Component
{
    public AuthSceneManager? manager;
    private Label? label;
    private int shown = -1;

    protected override void Awake() => label = GetComponent<Label>();

    protected override void Update()
    {
        if (manager is null || label is null || shown == manager.selectedClub) return;
        shown = manager.selectedClub;
        label.Text = BackendService.clubDict.TryGetValue(shown, out var club) && club.name is { } name ? "Club: " + name : "";
    }
}

/// <summary>Hands the dialog's pieces to its controller.</summary>
public static class DialogLook
{
    public static void Wire(DialogManager dialog, SceneObject panel, Label text, SceneObject alternative)
    {
        dialog.dialog = panel;
        dialog.dialogText = text;
        dialog.alternativeButton = alternative.GetComponent<Button>();
    }
}

/// <summary>Shows its target once its own object has been shown for the given time; hides it again when the object hides.</summary>
public sealed class RevealAfter : Component
{
    public SceneObject? target;
    public float seconds = 5;
    private float shownFor;

    protected override void OnEnable()
    {
        shownFor = 0;
        target?.SetActive(false);
    }

    protected override void Update()
    {
        if (target is null || target.ActiveSelf) return;
        shownFor += Time.DeltaTime;
        if (shownFor >= seconds) target.SetActive(true);
    }
}

/// <summary>Keeps a day dropdown to the days of the chosen month and year (31 while either is unchosen).</summary>
public sealed class DayListFitter : Component
{
    public Dropdown? day;
    public Dropdown? month;
    public Dropdown? year;

    /// <summary>Keeps the day list fitted from now on (the form may be hidden, so this does not wait for a first frame).</summary>
    public static DayListFitter Attach(SceneObject holder, Dropdown day, Dropdown month, Dropdown year)
    {
        var fitter = holder.AddComponent(new DayListFitter { day = day, month = month, year = year });
        month.OnValueChanged.AddListener(_ => fitter.Fit());
        year.OnValueChanged.AddListener(_ => fitter.Fit());
        return fitter;
    }

    /// <summary>Days in the chosen month; February counts 29 until a year is chosen.</summary>
    public static int DaysFor(string monthText, string yearText)
    {
        if (!int.TryParse(monthText, out var m) || m is < 1 or > 12) return 31;
        return int.TryParse(yearText, out var y) && y is >= 1 and <= 9999 ? DateTime.DaysInMonth(y, m) : m == 2 ? 29 : DateTime.DaysInMonth(2001, m);
    }

    public void Fit()
    {
        if (day is null || month is null || year is null || day.Options.Count == 0) return;
        var days = DaysFor(month.SelectedText, year.SelectedText);
        var shown = day.Options.Count - 1; // after the "Day" label
        if (shown == days) return;
        var chosen = day.Value;
        var label = day.Options[0].Text;
        day.ClearOptions();
        day.AddOptions(new[] { label }.Concat(Enumerable.Range(1, days).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // A day the new month lacks goes back to the label: the player picks again rather than getting another date.
        day.SetValueWithoutNotify(chosen <= days ? chosen : 0);
        day.RefreshShownValue();
    }
}
