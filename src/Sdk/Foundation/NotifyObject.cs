using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TunnelRun.Sdk;

/// <summary>One daily reminder as the Java side schedules it.</summary>
public sealed class NotiData
{
    public int id;
    public int hour;
    public int minus;
    public string repeat = "";
    public string titleNoti = "";
    public string msgNoti = "";
}

/// <summary>The local-notification set read from "LocalNotify/Android/dataNotify".</summary>
public sealed class NotifyObject
{
    public const string ResourcePath = "LocalNotify/Android/dataNotify";

    public int ver;
    public List<NotiData>? data = new();

    /// <summary>Reads the built-in set; null when it is missing or damaged (logged by the resource loader).</summary>
    public static NotifyObject? Load()
    {
        var text = Engine.Resources.Load<Engine.TextAsset>(ResourcePath);
        if (text is null) return null;
        try { return Engine.JsonUtility.FromJson<NotifyObject>(text.text); }
        catch (Exception e) { SdkLog.Error("NotifyObject could not read " + ResourcePath + ": " + e.Message); return null; }
    }

    /// <summary>The entries as a JSON array with members in order; "" when there are none.</summary>
    public string data2String()
    {
        if (data is null || data.Count == 0) return "";
        var sb = new StringBuilder("[");
        for (int i = 0; i < data.Count; i++)
        {
            if (i > 0) sb.Append(',');
            var n = data[i] ?? new NotiData();
            sb.Append("{\"id\":").Append(n.id.ToString(CultureInfo.InvariantCulture))
              .Append(",\"hour\":").Append(n.hour.ToString(CultureInfo.InvariantCulture))
              .Append(",\"minus\":").Append(n.minus.ToString(CultureInfo.InvariantCulture))
              .Append(",\"repeat\":").Append(JsonSerializer.Serialize(n.repeat ?? ""))
              .Append(",\"titleNoti\":").Append(JsonSerializer.Serialize(n.titleNoti ?? ""))
              .Append(",\"msgNoti\":").Append(JsonSerializer.Serialize(n.msgNoti ?? ""))
              .Append('}');
        }
        return sb.Append(']').ToString();
    }

    /// <summary>Entries by their "hh:mm" time; the first entry of each time wins.</summary>
    public Dictionary<string, NotiData> getGroupNoti()
    {
        var map = new Dictionary<string, NotiData>();
        if (data is null) return map;
        foreach (var n in data)
        {
            if (n is null) continue;
            var key = string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", n.hour, n.minus);
            map.TryAdd(key, n);
        }
        return map;
    }
}
