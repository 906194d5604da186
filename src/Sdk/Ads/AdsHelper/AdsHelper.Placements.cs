/*
 * Keeps the ad rules that depend on the placement and on the media campaign.
 * parserConfigAdsPlacement fills listAdCf from JSON text, and initListBN calls it whenever it
 * rebuilds the banner lists. checkCampain either drops the waiting rule sets or hands them to
 * checkWaitCampain, which tests each key through ApplyMatching. A match reaches ApplyCampain,
 * which copies the set into currConfig, saves it and rebuilds the lists, so the placement text is
 * parsed again as well.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

public partial class AdsHelper
{
    /// <summary>Parses per-placement rule text into <see cref="listAdCf"/>; an error stops the parse and keeps what was done.</summary>
    public void parserConfigAdsPlacement(string? data)
    {
        try
        {
            if (MiniJson.Deserialize(data) is not IDictionary<string, object?> top)
                throw new FormatException("the rule text is not a JSON object");
            foreach (var (name, value) in top)
            {
                // A key may name several placements: for "a,b" the rule is written to a, and b
                // then gets a record built from it if it has none yet.
                var names = name.Split(',', StringSplitOptions.RemoveEmptyEntries);
                if (names.Length == 0) continue;
                // An existing record is changed in place, so fields missing from the text keep
                // their values and countshow survives a new parse.
                if (!listAdCf.TryGetValue(names[0], out var rule))
                {
                    rule = new AdCfPlacement();
                    listAdCf[names[0]] = rule;
                }
                if (value is not IDictionary<string, object?> fields)
                    throw new FormatException("the rule of \"" + name + "\" is not an object");
                foreach (var (key, v) in fields)
                {
                    switch (key)
                    {
                        case "flag": rule.flagShow = ToInt(v, key); break;
                        case "lv": rule.lvStart = ToInt(v, key); break;
                        case "num": rule.maxShow = ToInt(v, key); break;
                        case "del_time": rule.delTime = ToInt(v, key); break;
                        case "over": rule.numOver = ToInt(v, key); break;
                        case "apply_interval": rule.apply_interval = ToInt(v, key); break;
                        case "type_ad": rule.typeAd = ToInt(v, key); break;
                    }
                }
                for (int i = 1; i < names.Length; i++)
                    if (!listAdCf.ContainsKey(names[i])) listAdCf[names[i]] = new AdCfPlacement(rule);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            SdkLog.Error("ads helper parserConfigAdsPlacement ex=" + e.Message);
        }
    }

    /// <summary>A number, or a numeric text, as a 32-bit integer; a fraction truncates toward zero.</summary>
    static int ToInt(object? v, string key)
    {
        switch (v)
        {
            // The checked cast throws an OverflowException for a value outside 32 bits instead of
            // wrapping it; the parser catches that and stops.
            case long l: return checked((int)l);
            case double d:
                // The bounds allow for truncation: 2147483647.9 still becomes 2147483647, while
                // 2147483648.0 would not fit.
                if (double.IsNaN(d) || d >= 2147483648.0 || d <= -2147483649.0) throw new OverflowException("\"" + key + "\" is out of range");
                return (int)d;
            case bool b: return b ? 1 : 0;
            case string s:
                // Whole-number text ends here; "2.7" fails this test, goes through the double path
                // below and gives 2.
                if (int.TryParse(s.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i)) return i;
                if (double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double sd)) return ToInt(sd, key);
                throw new FormatException("\"" + key + "\" is not a number: " + s);
            default: throw new FormatException("\"" + key + "\" is not a number");
        }
    }

    /// <summary>
    /// For an unknown placement a negative dfValue gives null. Otherwise a record is created and
    /// stored, so later calls get that same record and its counter, whatever dfValue they pass.
    /// </summary>
    public AdCfPlacement? getCfAdsPlacement(string pl, int dfValue)
    {
        if (listAdCf.TryGetValue(pl, out var r)) return r;
        if (dfValue < 0) return null;
        var created = new AdCfPlacement { flagShow = dfValue };
        listAdCf[pl] = created;
        return created;
    }

    public void resetCfAdsPlacement()
    {
        foreach (var r in listAdCf.Values) r.countshow = 0;
    }

    public void checkCampain(bool isCheck)
    {
        if (!isCheck)
        {
            dicRegionWait4Campain?.Clear();
            dicRegionWait4Campain = null;
            return;
        }
        checkWaitCampain(dicRegionWait4Campain);
        dicRegionWait4Campain = null;
    }

    public void checkWaitCampain(Dictionary<string, ObjectAdsCf>? dicWait4Campain)
    {
        if (dicWait4Campain is null || dicWait4Campain.Count == 0) return;
        var campain = SDKManager.Instance?.mediaCampain;
        // A campaign name of three characters or fewer counts as unknown, and the waiting sets are
        // dropped unapplied.
        if (campain is null || campain.Length <= 3) { dicWait4Campain.Clear(); return; }
        campain = campain.ToLowerInvariant();
        var campParts = campain.Split('_');
        // The loop runs over a copy because applying a set calls much other code, and a dictionary
        // changed during enumeration would throw.
        foreach (var (key, cf) in dicWait4Campain.ToArray()) ApplyMatching(campain, campParts, key, cf);
        dicWait4Campain.Clear();
    }

    /// <summary>Applies the rule set for each pattern of the key that matches; a match by prefix or source ends the key's scan.</summary>
    void ApplyMatching(string campain, string[] campParts, string key, ObjectAdsCf cf)
    {
        foreach (var rawPattern in key.Split(','))
        {
            var parts = rawPattern.ToLowerInvariant().Split('_');
            // "ab_any_xy" gives the prefix "ab", so campaign "ab_1_xy" passes; "ab_2_xy" gives
            // "ab_2" and does not. The prefix "cany" accepts any campaign.
            string prefix = parts.Length > 1 && parts[1] != "any" ? parts[0] + "_" + parts[1] : parts[0];
            if (!campain.StartsWith(prefix + "_", StringComparison.Ordinal) && prefix != "cany") continue;
            if (parts.Length < 3 || parts[2].Length < 2 || SameSource(parts[2]))
            {
                ApplyCampain(campain, cf);
                return;
            }
            if (campParts.Length >= 3 && campParts[2].Length >= 2 && campParts[2] == parts[2]) ApplyCampain(campain, cf);
        }
    }

    void ApplyCampain(string campain, ObjectAdsCf cf)
    {
        // The set must be in currConfig before the lists are rebuilt, since the init methods read
        // their step ids from there.
        currConfig.mediaCampain = campain;
        currConfig.coppyFromOther(cf);
        currConfig.saveAllConfig();
        initListBN();
        initListFull();
        initListGift();
    }
}
