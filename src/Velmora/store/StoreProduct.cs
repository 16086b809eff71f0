/*
 * Fills one store tile through SetProduct and keeps the product id, which InitiatePurchase later
 * hands to the store manager, so the tile must be filled before its button is used.
 */
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Store;

/// <summary>One coin pack tile: coins, Dazid, its flags and the buy button with the store's price.</summary>
public sealed class StoreProduct : Component
{
    public string productId = "";
    public int coins;
    public Label? coinsText;
    public Label? dazidText;
    public SceneObject? flagContainer;
    public Button? buyButton;

    public void SetProduct(string productId, string priceString, int coins, int dazid, bool isBestValue, bool isPopular)
    {
        this.productId = productId;
        this.coins = coins;
        if (coinsText is not null) coinsText.Text = GameUtility.FormatCurrency(coins);
        if (dazidText is not null) dazidText.Text = GameUtility.FormatCurrency(dazid);
        // Inactive children are searched too, so a price label that is still hidden gets its text.
        if (buyButton?.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } price) price.Text = priceString;
        var manager = StoreManager.Instance;
        // The texts are already set here, so a missing container or manager costs the tile only
        // its flags.
        if (flagContainer is null || manager is null) return;
        if (isBestValue && manager.bestValueFlag is { } best) Instantiate(best, flagContainer);
        // Not an either-or: a pack marked both ways gets both flags.
        if (isPopular && manager.popularFlag is { } popular) Instantiate(popular, flagContainer);
    }

    /// <summary>The buy button's action.</summary>
    public void InitiatePurchase() => StoreManager.Instance?.InitiatePurchase(productId);
}
