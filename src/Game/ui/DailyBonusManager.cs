using System.Globalization;
using PlayerDataCore;
using Quorlin.Engine;

/// <summary>
/// Pays one gift of the seven-day chain on the first menu start of each calendar day and shows
/// the chain with the gift just paid marked. Missed days keep the chain where it was.
/// </summary>
public class DailyBonusManager : Component
{
    public const string LastDayKey = "lastDaySignature";
    public const string ChainKey = "dayChainNumber";
    public const string DayTextKey = "s_BonusDay";

    public SceneObject? giftWindow;
    /// <summary>Gold gifts 0 to 3, then silver gifts 0 to 3, by picture number.</summary>
    public Sprite?[] giftSprites = [];
    public Image? selector;
    /// <summary>One per day of the chain; child 0 shows the amount, child 1 the day.</summary>
    public Image?[] giftImages = [];
    public PlayerConfigStorage? pI;
    public int lastDaySignature;
    public int todaySignature;
    public int dayChainNumber;
    public NumberFormatInfo nfi = NumberFormat.Info;

    protected override void OnStart()
    {
        pI = transform.root.sceneObject.GetComponent<PlayerConfigStorage>();
        todaySignature = DaySignature();
        lastDaySignature = Preferences.GetInt(LastDayKey, 0);
        if (todaySignature == lastDaySignature) return;
        // the day is marked only with its payment: leaving the menu in the meantime keeps today's gift
        CallAfter(nameof(giveDailyBonus), 3f);
    }

    /// <summary>The same in every run for the same local date in the same long date form.</summary>
    public static int DaySignature() => Maths.StableHash(Platform.localNow.ToString("D", Platform.culture));

    public void giveDailyBonus()
    {
        var n = StoredChainNumber();
        if (n > 6)
        {
            n = 0;
            Preferences.SetInt(ChainKey, 0);
            Preferences.Save();
        }
        if (!TryParseEntry(n, out var letter, out var amount, out _)) return;
        if (pI == null || pI.currentFraction is not (0 or 1))
        {
            Log.Warning("Daily bonus waits: no profile with a chosen faction on the menu");
            return;
        }
        // the chain and the day go into the store before the payment, whose save writes all three at once
        dayChainNumber = n + 1;
        lastDaySignature = todaySignature;
        Preferences.SetInt(ChainKey, dayChainNumber);
        Preferences.SetInt(LastDayKey, todaySignature);
        pI.addCurrency(letter, amount);
        Preferences.Save();
        showGiftVisual(n);
        var shop = GetComponent<ItemShopNew>();
        if (shop != null) shop.refreshRatingsAndCurrency();
    }

    public void showGiftVisual(int dayNum)
    {
        nfi = NumberFormat.Info;
        var day = LocalizationTable.Text(DayTextKey, LocalizationTable.column);
        for (var i = 0; i < giftImages.Length; i++)
        {
            var image = giftImages[i];
            if (image == null || !TryParseEntry(i, out var letter, out var amount, out var picture)) continue;
            var sprite = 4 * (letter == 'S' ? 1 : 0) + picture;
            if (sprite < giftSprites.Length) image.sprite = giftSprites[sprite];
            SetChildText(image, 0, amount.ToString("N", nfi));
            SetChildText(image, 1, day + (i + 1).ToString(CultureInfo.InvariantCulture));
        }
        var marked = dayNum >= 0 && dayNum < giftImages.Length ? giftImages[dayNum] : null;
        if (selector != null && marked != null) selector.transform.position = marked.transform.position;
        if (giftWindow != null) giftWindow.SetActive(true);
    }

    /// <summary>The stored chain position; a value no grant writes (an edited store) restarts the chain.</summary>
    private static int StoredChainNumber()
    {
        var n = Preferences.GetInt(ChainKey, 0);
        if (n is >= 0 and <= 7) return n;
        Log.Warning($"dayChainNumber {n} is outside 0 to 7: read as 0");
        return 0;
    }

    /// <summary>Entry i of the balance list, "C:amount:picture"; anything else is a balance-configuration error.</summary>
    private static bool TryParseEntry(int i, out char letter, out int amount, out int picture)
    {
        letter = ' ';
        amount = picture = 0;
        var list = PlayerClass.dailyBonus;
        var entry = i >= 0 && i < list.Length ? list[i] : null;
        var fields = entry?.Split(':');
        if (fields is { Length: 3 } && fields[0].Length > 0
            && int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out amount)
            && int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out picture) && picture <= 3)
        {
            letter = fields[0][0];
            return true;
        }
        Log.Error($"Daily bonus entry {i} is not C:amount:picture: \"{entry}\"");
        return false;
    }

    private static void SetChildText(Image image, int child, string text)
    {
        if (child < image.transform.childCount && image.transform.GetChild(child).sceneObject.GetComponent<Text>() is { } t) t.text = text;
    }
}
