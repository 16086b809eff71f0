using Velmora.Engine.UI;

namespace Velmora.EndToEnd.Tests;

/// <summary>A test class with a data folder of its own for the app run, removed when the test ends.</summary>
public abstract class AppDataFolderTests : IDisposable
{
    protected readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-e2e-" + Guid.NewGuid().ToString("N"));

    protected AppDataFolderTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Picks the option of a list by the text it shows.</summary>
    protected static void Choose(Dropdown? dropdown, string text) => dropdown!.Value = dropdown.Options.FindIndex(o => o.Text == text);
}
