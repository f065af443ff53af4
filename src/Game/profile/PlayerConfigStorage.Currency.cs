using System.Globalization;
using PlayerDataCore;
using Quorlin.Engine;

// Currencies, experience, level and matchmaking tier of the active record.
public partial class PlayerConfigStorage
{
    public int softCurrency => active.softCurrency;
    public int hardCurrency => active.hardCurrency;

    /// <summary>Only a capital 'H' is gold; every other letter is silver.</summary>
    private static ref int Balance(PlayerClass.PlayerInstance p, char type) => ref type == 'H' ? ref p.hardCurrency : ref p.softCurrency;

    private static string BalanceName(char type) => type == 'H' ? "HARD" : "Soft";

    public bool checkCurrency(char type, int amount) => Balance(active, type) >= amount;

    /// <summary>Charges when the balance covers the amount; a refused charge changes, saves and logs nothing.</summary>
    public bool chargeCurrency(char type, int amount)
    {
        ref var balance = ref Balance(active, type);
        if (balance < amount) return false;
        balance -= amount;
        SavePlayerConfig("chargeCurrency");
        Log.Info($"{BalanceName(type)} Currency charged: {amount}");
        return true;
    }

    public void addCurrency(char type, int amount)
    {
        Balance(active, type) += amount;
        Log.Info($"{BalanceName(type)} Currency added: {amount}");
        SavePlayerConfig("addCurrency");
    }

    /// <summary>Reads the experience; a write adds to it and recalculates the level.</summary>
    public int expScore
    {
        get => active.experienceScore;
        set
        {
            var p = active;
            p.experienceScore += value;
            try
            {
                RecalculateLevel(p);
            }
            catch (Exception)
            {
                // A broken threshold table leaves the level as it was.
            }
            Log.Info($"Experience score added: {value}");
            SavePlayerConfig("expScore");
        }
    }

    private void RecalculateLevel(PlayerClass.PlayerInstance p)
    {
        var k = p.ratings.Length - 1;
        while (k >= 1 && p.experienceScore / p.ratings[k] <= 0) k--;
        if (k < 1) return;
        var level = Maths.Clamp(k + 1, 1, p.ratings.Length);
        if (level != p.currentLevel) p.levelUpTrig = true;
        p.currentLevel = level;
        SavePlayerConfig("levelUp");
    }

    /// <summary>A write adds to the league score in memory only.</summary>
    public int leagueScore
    {
        get => active.leagueScore;
        set
        {
            active.leagueScore += value;
            Log.Info($"Experience score added: {value}");
        }
    }

    public int getCurrentLevel() => hasActiveRecord ? active.currentLevel : 1;

    /// <summary>The threshold of the next level; the last threshold at the top.</summary>
    public int getNextLevelScore()
    {
        var p = active;
        return IsValidIndex(p.ratings, p.currentLevel) ? p.ratings[p.currentLevel] : p.ratings[^1];
    }

    public string getNextLevelScore_str()
    {
        if (!hasActiveRecord) return "infinite";
        var p = active;
        return IsValidIndex(p.ratings, p.currentLevel) ? p.ratings[p.currentLevel].ToString(CultureInfo.InvariantCulture) : "infinite";
    }

    private static bool IsValidIndex(int[] array, int i) => i >= 0 && i < array.Length;

    /// <summary>Reads and clears the level-up flag; saves every time.</summary>
    public bool getLevelUpTrig()
    {
        var p = active;
        var trig = p.levelUpTrig;
        p.levelUpTrig = false;
        SavePlayerConfig("getLevelUpTrig");
        return trig;
    }

    /// <summary>The networking game version: players meet only players of their tier.</summary>
    public string getMPTierSignature(int developerMode) =>
        "quorlin.1.0_tier" + (active.mp_tier + developerMode).ToString(CultureInfo.InvariantCulture);

    public int getTier() => 0;
}
