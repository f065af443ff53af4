using Quorlin.Engine;

/// <summary>The menu's shop screen. Only what the daily bonus and the adverts call stands yet.</summary>
public class ItemShopNew : Component
{
    /// <summary>Re-reads silver, gold, experience and consumable counts into the shop's summary.</summary>
    public virtual void refreshRatingsAndCurrency() { }
}
