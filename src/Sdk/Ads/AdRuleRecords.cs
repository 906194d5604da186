using System.Globalization;
using System.Text;
using TunnelRun.Sdk;

namespace TunnelRun.Sdk.Ads;

/// <summary>Count gate for a level range: "start,end,threshold". A bad entry keeps threshold -1.</summary>
public sealed class IntervalLevelShowfull
{
    public int startlevel;
    public int endLevel;
    public int deltal4Show = -1;

    public IntervalLevelShowfull(string? data) => fromStringData(data);

    /// <summary>Reads one entry; false when it does not parse (the threshold then stays -1).</summary>
    public bool fromStringData(string? data)
    {
        deltal4Show = -1;
        if (data is null) return false;
        var p = data.Split(',');
        if (p.Length != 3) return false;
        if (!AdRuleText.TryParseInt(p[0], out startlevel) || !AdRuleText.TryParseInt(p[1], out endLevel) || !AdRuleText.TryParseInt(p[2], out var d))
            return false;
        deltal4Show = startlevel < endLevel ? d : -1;
        return true;
    }
}

/// <summary>Interstitial network steps for a level range: "start;end;step string".</summary>
public sealed class StepLevelShowfull
{
    public int startlevel;
    public int endLevel;
    public readonly List<int> fullStepShowCircle = new();
    public readonly List<int> fullStepShowRe = new();

    public StepLevelShowfull(string? data) => fromStringData(data);

    /// <summary>Reads one entry; false when part of it was bad (what parsed stays).</summary>
    public bool fromStringData(string? data)
    {
        if (data is null) return false;
        var p = data.Split(';');
        if (p.Length != 3) return false;
        bool ok = AdRuleText.TryParseInt(p[0], out startlevel);
        ok &= AdRuleText.TryParseInt(p[1], out endLevel);
        ok &= parSerStepFull(p[2]);
        return ok;
    }

    /// <summary>The step-string rules without the regional rewrite; false when an id was skipped.</summary>
    public bool parSerStepFull(string? step)
    {
        if (string.IsNullOrEmpty(step)) return true;
        SdkLog.Log("StepLevelShowfull fromStringData data=" + step);
        return StepStrings.Parse(step, fullStepShowCircle, fullStepShowRe, out _);
    }
}

/// <summary>A special condition: bounds, an interstitial interval in ms, and step strings.</summary>
public sealed class SpecialConditionShow
{
    public int startCon;
    public int endCon;
    public int deltal4Show;
    public string stepFull = "";
    public string stepGift = "";

    public SpecialConditionShow() { }
    public SpecialConditionShow(object? data) => fromStringData(data);

    /// <summary>Reads "start", "end", "delta" (numbers) and "full", "gift" (strings); false at the first bad value, fields before it stay.</summary>
    public bool fromStringData(object? data)
    {
        deltal4Show = 0;
        stepFull = "";
        stepGift = "";
        if (data is not IDictionary<string, object?> d)
        {
            SdkLog.Warning("fromStringData ex=a special condition is not an object: " + AdRuleText.Describe(data));
            return false;
        }
        string? bad = null;
        if (d.TryGetValue("start", out var v) && !AdRuleText.TryConvertInt(v, out startCon)) bad = "start";
        else if (d.TryGetValue("end", out v) && !AdRuleText.TryConvertInt(v, out endCon)) bad = "end";
        else if (d.TryGetValue("delta", out v) && !AdRuleText.TryConvertInt(v, out deltal4Show)) bad = "delta";
        else if (d.TryGetValue("full", out v)) { if (v is string s) stepFull = s; else bad = "full"; }
        if (bad is null && d.TryGetValue("gift", out v)) { if (v is string s) stepGift = s; else bad = "gift"; }
        if (bad is null) return true;
        SdkLog.Warning($"fromStringData ex=\"{bad}\" has a value of the wrong kind: {AdRuleText.Describe(d[bad])}");
        return false;
    }

    /// <summary>The condition as a compact JSON object; step strings of 3 characters or fewer are left out.</summary>
    public string toJsonOb()
    {
        var sb = new StringBuilder();
        sb.Append("{\"start\":").Append(startCon.ToString(CultureInfo.InvariantCulture))
          .Append(",\"end\":").Append(endCon.ToString(CultureInfo.InvariantCulture))
          .Append(",\"delta\":").Append(deltal4Show.ToString(CultureInfo.InvariantCulture));
        if (stepFull.Length > 3) { sb.Append(",\"full\":"); AdRuleText.AppendJsonString(sb, stepFull); }
        if (stepGift.Length > 3) { sb.Append(",\"gift\":"); AdRuleText.AppendJsonString(sb, stepGift); }
        return sb.Append('}').ToString();
    }
}

/// <summary>An active-day condition: a range of active days with its interval (ms) and count threshold.</summary>
public sealed class DayActiveCondition
{
    public int dayStart;
    public int dayEnd;
    public int deltaTime { get; set; }
    public int deltaCall;

    public DayActiveCondition() { deltaTime = 0; }

    /// <summary>Reads "first,last,seconds,count"; each part that fails gives 0; false when anything was bad.</summary>
    public bool fromStringData(string? data)
    {
        if (data is null) return false;
        var p = data.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != 4) return false;
        bool ok = true;
        ok &= Read(p[0], out dayStart);
        ok &= Read(p[1], out dayEnd);
        ok &= Read(p[2], out var seconds);
        ok &= Read(p[3], out deltaCall);
        setDeltaTime(seconds);
        return ok;
    }

    static bool Read(string s, out int v)
    {
        if (AdRuleText.TryParseInt(s, out v)) return true;
        v = 0;
        return false;
    }

    public void setDeltaTime(int seconds) => deltaTime = AdRuleText.SecondsToMs(seconds);

    /// <summary>"first,last,seconds,count"; "" for a condition without a last day. An interval below 1 s is cleared.</summary>
    public string toString()
    {
        if (dayEnd <= 0) return "";
        if (deltaTime < 1000) deltaTime = 0;
        return string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", dayStart, dayEnd, deltaTime / 1000, deltaCall);
    }

    public void fromOther(DayActiveCondition? other)
    {
        if (other is null) return;
        dayStart = other.dayStart;
        dayEnd = other.dayEnd;
        deltaTime = other.deltaTime;
        deltaCall = other.deltaCall;
    }

    public bool Holds(int day) => dayStart <= day && day <= dayEnd;
}

/// <summary>The network step-string form: "cir:" circle ids and "re:" once ids, sections separated by '#'.</summary>
public static class StepStrings
{
    /// <summary>
    /// Fills the lists from a step string: a present section clears its list and takes the ids that
    /// parse; an absent section leaves its list alone. False when an id was skipped (named in <paramref name="bad"/>).
    /// </summary>
    public static bool Parse(string step, List<int> circle, List<int> once, out string? bad)
    {
        List<string>? skipped = null;
        foreach (var part in step.Split('#', StringSplitOptions.RemoveEmptyEntries))
        {
            List<int>? target = null;
            string rest = "";
            if (part.StartsWith("cir:", StringComparison.Ordinal)) { target = circle; rest = part[4..]; }
            else if (part.StartsWith("re:", StringComparison.Ordinal)) { target = once; rest = part[3..]; }
            if (target is null) continue;
            target.Clear();
            foreach (var id in rest.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (AdRuleText.TryParseInt(id, out var v)) target.Add(v);
                else (skipped ??= new()).Add(id);
            }
        }
        bad = skipped is null ? null : string.Join(",", skipped.Select(AdRuleText.Clip));
        return skipped is null;
    }

    /// <summary>Fills a plain ',' id list; a null or empty string changes nothing. False when an id was skipped.</summary>
    public static bool ParseIds(string? ids, List<int> list, out string? bad)
    {
        bad = null;
        if (string.IsNullOrEmpty(ids)) return true;
        list.Clear();
        List<string>? skipped = null;
        foreach (var id in ids.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (AdRuleText.TryParseInt(id, out var v)) list.Add(v);
            else (skipped ??= new()).Add(id);
        }
        bad = skipped is null ? null : string.Join(",", skipped.Select(AdRuleText.Clip));
        return skipped is null;
    }
}
