/*
 * Shows a modal purchase card for one product and reports the player's choice once through a
 * callback. Show builds the tree and adds it to the running host's world; the buttons and the back
 * key then lead into Answer, which destroys the tree and invokes the callback. Answer, Dismiss and
 * OnDestroy share the onAnswer field, and whichever clears it first decides the outcome.
 * SandboxStore supplies the callback and turns the answer into a sale or a failure.
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Engine.Purchasing;

public enum SandboxAnswer { Buy, Cancel, Decline }

/// <summary>
/// The sandbox store's own sheet over the app: what is bought, its price, and three answers. Closing it
/// any other way (a scene load destroys it) counts as cancelling.
/// </summary>
public sealed class SandboxPurchaseSheet : Component
{
    /// <summary>Drawn above every app canvas.</summary>
    public const int SortingOrder = 10_000;

    /// <summary>
    /// Non-null only while an answer is still owed; each path that closes the sheet clears it
    /// before doing anything else.
    /// </summary>
    private Action<SandboxAnswer>? onAnswer;

    public Product? Product { get; private set; }

    public Label? TitleText { get; private set; }
    public Label? PriceText { get; private set; }

    public void Buy() => Answer(SandboxAnswer.Buy);

    /// <summary>The back key closes the sheet as a cancel, as the phone store's sheet does.</summary>
    protected internal override void Update()
    {
        if (Input.BackKeyDown) Cancel();
    }

    public void Cancel() => Answer(SandboxAnswer.Cancel);

    public void Decline() => Answer(SandboxAnswer.Decline);

    /// <summary>
    /// The field is cleared before Destroy so that OnDestroy finds nothing left and cannot add a
    /// Cancel to the real answer. A second press, say Cancel right after Buy, sees null and
    /// returns.
    /// </summary>
    private void Answer(SandboxAnswer answer)
    {
        var callback = onAnswer;
        onAnswer = null;
        if (callback is null) return;
        SceneObject.Destroy();
        callback(answer);
    }

    /// <summary>Closes the sheet without an answer (the store was started again).</summary>
    internal void Dismiss()
    {
        // Must come before Destroy, or OnDestroy would report a Cancel to the store that is
        // closing the sheet.
        onAnswer = null;
        SceneObject.Destroy();
    }

    protected internal override void OnDestroy()
    {
        var callback = onAnswer;
        onAnswer = null;
        callback?.Invoke(SandboxAnswer.Cancel);
    }

    /// <summary>Puts the sheet on screen; null when no host runs.</summary>
    internal static SandboxPurchaseSheet? Show(Product product, string packageName, Action<SandboxAnswer> onAnswer)
    {
        // The store answers a null here by failing the purchase as PurchasingUnavailable; the
        // callback is never invoked.
        if (GameHost.Current is not { } host) return null;
        var component = new SandboxPurchaseSheet { Product = product, onAnswer = onAnswer };
        var root = Build(component, product, packageName);
        host.World.AddRoot(root, host.Scenes.ActiveSceneName);
        return component;
    }

    private static SceneObject Build(SandboxPurchaseSheet component, Product product, string packageName)
    {
        var title = Ui.Text("Title", product.Metadata.LocalizedTitle, Theme.Heading, Theme.Text, bold: true).At(Anchors.TopLeft, 64, -150).Size(560, 56);
        var price = Ui.Text("Price", product.Metadata.LocalizedPriceString, Theme.Title, Theme.GoldBright, bold: true, align: TextAnchor.MiddleRight)
            .At(Anchors.TopRight, -64, -146).Size(300, 64);
        component.TitleText = title.Get<Label>();
        component.PriceText = price.Get<Label>();

        // Across the 1000-wide card Buy spans 64 to 424, Decline 448 to 748 and Cancel 776 to 936,
        // so widening one button means moving its neighbours.
        var card = Ui.Card("Card").At(Anchors.Bottom, 0, 60).Size(1000, 520).With(
            Node("Handle", new Image { Color = Theme.FieldBorder, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).At(Anchors.Top, 0, -18).Size(120, 8),
            Ui.Pill("Badge", "SANDBOX STORE", Theme.PurpleDeep, Theme.Text, 240, 40).At(Anchors.TopLeft, 64, -60),
            Ui.Text("Note", "Test purchase \u2014 no money changes hands", Theme.Small, Theme.TextMuted).At(Anchors.TopLeft, 324, -60).Size(600, 40),
            title,
            price,
            Ui.Text("Package", packageName + "  \u00B7  in-app purchase", Theme.Small, Theme.TextDim).At(Anchors.TopLeft, 64, -214).Size(860, 34),
            Node("Rule", new Image { Color = Theme.CardBorder, RaycastTarget = false }).At(Anchors.Top, 0, -268).Size(872, 2),
            Ui.Text("Account", "Paying with the sandbox account", Theme.Body, Theme.Text).At(Anchors.TopLeft, 64, -292).Size(860, 40),
            Ui.GoldButton("Buy", "Buy", component.Buy).At(Anchors.BottomLeft, 64, 56).Size(360, Theme.ButtonHeight),
            Ui.OutlineButton("Decline", "Decline payment", component.Decline).At(Anchors.BottomLeft, 448, 56).Size(300, Theme.ButtonHeight),
            Ui.LinkButton("Cancel", "Cancel", component.Cancel).At(Anchors.BottomRight, -64, 56).Size(160, Theme.ButtonHeight));

        var root = Node("SandboxPurchaseSheet", new Canvas { SortingOrder = SortingOrder });
        root.With(Ui.Overlay("Dimmer", card));
        // The component sits on the root because Answer and Dismiss destroy its SceneObject, which
        // has to take the dimmer and card along.
        root.AddComponent(component);
        return root;
    }
}
