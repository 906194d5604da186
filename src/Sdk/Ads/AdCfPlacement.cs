namespace TunnelRun.Sdk.Ads;

/// <summary>The show rule of one ad placement: whether, from which level, how often and how far apart.</summary>
public sealed class AdCfPlacement
{
    /// <summary>0 turns the placement off; above 0 allows it (the interstitial path reads this minus 1 as a variant).</summary>
    public int flagShow = 2;
    public int lvStart = -1;
    public int maxShow = 100;
    /// <summary>Least number of seconds between two counted shows.</summary>
    public int delTime = 5;
    public int numOver = 1;
    public int apply_interval;
    /// <summary>Unix seconds of the last counted show.</summary>
    public long timeShow;
    public int lv4countShow = -1;
    public int countshow;
    public int typeAd;

    public AdCfPlacement() { }

    public AdCfPlacement(AdCfPlacement? other)
    {
        if (other is null) return;
        flagShow = other.flagShow;
        lvStart = other.lvStart;
        maxShow = other.maxShow;
        delTime = other.delTime;
        numOver = other.numOver;
        apply_interval = other.apply_interval;
        timeShow = other.timeShow;
        lv4countShow = other.lv4countShow;
        countshow = other.countshow;
        typeAd = other.typeAd;
    }
}
