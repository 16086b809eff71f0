/*
 * Drives the sandbox purchase sheet through simulated input instead of calling its methods. The
 * constructor puts a button over the whole canvas, initialises a store and opens a purchase of
 * gold, so each test begins with the sheet up. Clicks that leak through the sheet show in
 * appClicks, and the store's answers are recorded by the Listener.
 */
using Velmora.Engine.Purchasing;
using Velmora.Engine.Tests.UI;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Purchasing;

/// <summary>The purchase sheet as a player meets it: drawn over the app, answering clicks and the back key.</summary>
public sealed class SandboxSheetTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-sheet-" + Guid.NewGuid().ToString("N"));
    private readonly SandboxStore store;
    private readonly Listener listener = new();
    private int appClicks;

    public SandboxSheetTests()
    {
        var appButton = Ui.GoldButton("AppButton", "Under the sheet", () => appClicks++).Anchor(Anchors.Fill);
        ui.Canvas(appButton);
        store = new SandboxStore(new SandboxStoreOptions
        {
            PackageName = "com.test",
            JournalPath = Path.Combine(folder, "open.json"),
            Prices = new Dictionary<string, decimal> { ["com.test.gold"] = 19.99m },
        });
        store.Initialize(listener, new ConfigurationBuilder().AddProduct("gold", ProductType.Consumable, new StoreProductIds().Add("com.test.gold", StoreNames.GooglePlay)));
        // The store answers Initialize in a later frame, so frames must pass before a purchase can
        // open the sheet.
        ui.Frames(2);
        store.InitiatePurchase("gold");
        ui.Frames(2);
    }

    public void Dispose()
    {
        store.Dispose();
        ui.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_click_on_buy_reaches_the_sheet_and_not_the_app_below()
    {
        ui.Click(store.Sheet!.SceneObject.Find("Dimmer/Card/Buy")!);
        ui.Frames(2);
        Assert.Single(listener.Delivered);
        Assert.Equal(0, appClicks);
    }

    [Fact]
    public void A_click_on_the_dimmer_does_nothing_and_the_back_key_cancels()
    {
        // The app button fills the canvas, so a click let through at this corner would raise
        // appClicks.
        ui.Input.Click(5, 5);
        ui.Drain();
        Assert.NotNull(store.Sheet);
        Assert.Equal(0, appClicks);

        ui.Input.Tap(Key.Escape);
        ui.Drain();
        Assert.Null(store.Sheet);
        Assert.Equal([("gold", PurchaseFailureReason.UserCancelled)], listener.Failures);
    }
}
