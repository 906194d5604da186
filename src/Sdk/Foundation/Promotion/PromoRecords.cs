using System.Globalization;
using System.Text;
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>Orientation of a native ad slot: which house-ad picture of a promoted game it uses.</summary>
public enum MyAdNativeOrient
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>One promoted game, made from the stored promotion list; several buttons may show one record.</summary>
public sealed class PromoGameOb
{
    public string name = "", pkg = "", appid = "", icons = "", imgH = "", imgV = "", link = "", des = "";
    /// <summary><see cref="icons"/> split at ',' (empty parts kept).</summary>
    public readonly List<string> listImgs = new();
    /// <summary>The pictures loaded so far, by index of <see cref="listImgs"/>; none marks a slot still loading.</summary>
    public readonly List<Sprite?> ListTT = new();

    public void setImg(string? text)
    {
        icons = text ?? "";
        listImgs.Clear();
        if (icons.Length > 0) listImgs.AddRange(icons.Split(','));
    }

    /// <summary>The picture URL at that index, "" beyond the list.</summary>
    public string getImg(int index) => index >= 0 && index < listImgs.Count ? listImgs[index] : "";

    public string getImgs() => icons;
}

/// <summary>One entry of the more-games list the SDK root keeps and pre-downloads.</summary>
public sealed class MoreGameOb
{
    public string gameName = "", icon = "", gameId = "", playAbleAds = "", linkStore = "";
    public int playOnClient, isStatic;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("name:").Append(gameName)
          .Append(",icon:").Append(icon)
          .Append(",gid:").Append(gameId)
          .Append(",play:").Append(playOnClient.ToString(CultureInfo.InvariantCulture))
          .Append(",stic:").Append(isStatic.ToString(CultureInfo.InvariantCulture))
          .Append(",ads:").Append(playAbleAds);
        if (linkStore.Length > 0) sb.Append(",link:").Append(linkStore);
        return sb.ToString();
    }

    /// <summary>Reads the text form; false for a text of 10 characters or fewer, fewer than 5 parts, or a number that does not read.</summary>
    public bool fromString(string? text)
    {
        if (text is null || text.Length <= 10) return false;
        var parts = text.Split(',');
        if (parts.Length < 5) return false;
        foreach (var p in parts)
        {
            if (p.StartsWith("name:", StringComparison.Ordinal)) gameName = p[5..];
            else if (p.StartsWith("icon:", StringComparison.Ordinal)) icon = p[5..];
            else if (p.StartsWith("gid:", StringComparison.Ordinal)) gameId = p[4..];
            else if (p.StartsWith("play:", StringComparison.Ordinal)) { if (!TryInt(p[5..], out playOnClient)) return false; }
            else if (p.StartsWith("stic:", StringComparison.Ordinal)) { if (!TryInt(p[5..], out isStatic)) return false; }
            else if (p.StartsWith("ads:", StringComparison.Ordinal)) playAbleAds = p[4..];
            else if (p.StartsWith("link:", StringComparison.Ordinal)) linkStore = p[5..];
        }
        return true;
    }

    static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
}

/// <summary>The SDK's own full-screen promotion: its id, ad link, game (package id or web link) and picture.</summary>
public sealed class MyOpenAdsOb
{
    public int idOb;
    public string linkAds = "";
    public string gameId = "";
    public Texture2D? texture;

    public override string ToString()
    {
        var s = "id:" + idOb.ToString(CultureInfo.InvariantCulture) + ",link:" + linkAds;
        return gameId.Length > 0 ? s + ",gid:" + gameId : s;
    }
}
