// Example records that show the sheet layouts the CSV reader takes; nothing in the game reads them.
namespace Tools.CsvTools.Tutorials;

/// <summary>A key/value sheet: the first column names the field, the second holds its value.</summary>
public sealed class ConstData
{
    public int maxEnergy;
    public long startMoney;
    public float walkSpeed;
    public bool showTutorial;
    public string welcomeText = "";
    public int[] starterTools = System.Array.Empty<int>();
}

/// <summary>A table of texts: quoted cells may hold separators, quotes and line breaks.</summary>
public sealed class LanguageDataExample
{
    public string key = "";
    public string english = "";
    public string vietnamese = "";
}

public enum RankTier { Bronze, Silver, Gold }

/// <summary>A table of numbers and an enumeration; integer cells written with a decimal point are rounded.</summary>
public sealed class RankingData
{
    public int rank;
    public string playerName = "";
    public long score;
    public RankTier tier;
}

public enum ShopCurrency { Coin, Gem }

/// <summary>A table with a record array: each item row under a group row adds one item to that group.</summary>
public sealed class ShopGroupExample
{
    public int groupId;
    public string groupName = "";
    public ShopItemExample[] items = System.Array.Empty<ShopItemExample>();
}

public sealed class ShopItemExample
{
    public string itemId = "";
    public int price;
    public ShopCurrency currency;
}

/// <summary>A table with list cells: values split at "," and "~".</summary>
public sealed class SpawnEnemyExample
{
    public int wave;
    public string[] enemyIds = System.Array.Empty<string>();
    public float[] spawnTimes = System.Array.Empty<float>();
    public int count;
}
