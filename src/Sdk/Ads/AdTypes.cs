namespace TunnelRun.Sdk.Ads;

/// <summary>Outcome of an ad load or show.</summary>
public enum AD_State
{
    AD_NONE = 0,
    AD_LOAD_FAIL = 1,
    AD_LOAD_OK = 2,
    AD_LOAD_OK_WAIT = 3,
    AD_SHOW_FAIL = 4,
    AD_SHOW = 5,
    AD_SHOW_MISS_CB = 6,
    AD_REWARD_FAIL = 7,
    AD_REWARD_OK = 8,
    AD_CLOSE = 9,
    AD_LOAD_FROM_EXIST = 10,
    AD_SHOW_FAIL2 = 11,
    AD_SHOW2 = 12,
    AD_CLOSE2 = 13,
}

/// <summary>Completion callback of every ad load and show; invoked on the main thread.</summary>
public delegate void AdCallBack(AD_State state);

/// <summary>Banner result with the banner's width and height in pixels.</summary>
public delegate void AdBnCallBack(AD_State state, int w, int h);

public enum AD_BANNER_POS { TOP = 0, BOTTOM = 1, CENTER = 2, TOPDOWN = 3 }

/// <summary>One banner's state, for games that use the vocabulary; the core itself does not read it.</summary>
public sealed class BannerInfo
{
    public bool isBNLoading;
    public bool isBNloaded;
    public bool isBNShow;
    public bool isBNRealShow;
    public int posBanner;
    public object? banner;
}

public static class AdStates
{
    /// <summary>The states that end a show: <c>AD_SHOW_FAIL</c>, <c>AD_CLOSE</c>, <c>AD_SHOW_FAIL2</c>, <c>AD_CLOSE2</c>.</summary>
    public static bool IsShowEnd(AD_State s) => s is AD_State.AD_SHOW_FAIL or AD_State.AD_CLOSE or AD_State.AD_SHOW_FAIL2 or AD_State.AD_CLOSE2;
}

/// <summary>Placement kind prefixes; a name lacking its kind's prefix gets it before rules and lookups see it.</summary>
public static class AdKinds
{
    public const string OpenAd = "openad_";
    public const string Banner = "bn_";
    public const string Collapse = "cl_";
    public const string Rect = "rect_";
    public const string Native = "nt_";
    public const string Full = "full_";
    public const string Full2 = "full_2_";
    public const string Gift = "gift_";

    /// <summary>The name with <paramref name="prefix"/> in front unless it already begins with it; null counts as "".</summary>
    public static string WithPrefix(string? name, string prefix)
    {
        name ??= "";
        return name.StartsWith(prefix, StringComparison.Ordinal) ? name : prefix + name;
    }
}
