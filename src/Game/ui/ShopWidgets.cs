using Quorlin.Engine;

/// <summary>What the shop's weapon and item buttons draw alike: named children, price, lock.</summary>
internal static class ShopWidgets
{
    /// <summary>A direct child by name; a missing one is a content error, logged by the engine.</summary>
    public static SceneObject ChildObject(SceneObject? parent, string name) =>
        (parent ?? throw new InvalidOperationException($"no parent for \"{name}\"")).transform.Find(name)?.sceneObject
        ?? throw new InvalidOperationException($"\"{parent.name}\" has no child \"{name}\"");

    public static T Child<T>(SceneObject? parent, string name) where T : Component =>
        ChildObject(parent, name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}");

    public static void LiftLockIcon(Image badge)
    {
        var p = badge.transform.localPosition;
        badge.transform.localPosition = new Vec3(p.x, 2f, p.z);
    }

    /// <summary>Price with grouped thousands; gold glyph and colour for gold, silver glyph and white otherwise.</summary>
    public static void ShowPrice(Text text, Image glyph, Sprite?[] glyphs, int price, char cu, System.Globalization.NumberFormatInfo nfi)
    {
        text.text = price.ToString("N", nfi);
        text.color = cu == 'H' ? ItemShopNew.Gold : Color.white;
        var i = cu == 'H' ? 1 : 0;
        glyph.sprite = i < glyphs.Length ? glyphs[i] : null;
    }

    /// <summary>An entry not owned: its price when the level allows it, else the lock with the level and its badge.</summary>
    public static void ShowLock(SceneObject locker, SceneObject pricePanel, Text lockText, Image lockBadge, Sprite?[] badges, bool unlocked, int lockLevel)
    {
        locker.SetActive(!unlocked);
        pricePanel.SetActive(unlocked);
        if (unlocked) return;
        lockText.text = lockLevel.ToText("D");
        lockBadge.sprite = lockLevel >= 0 && lockLevel < badges.Length ? badges[lockLevel] : null;
    }
}
