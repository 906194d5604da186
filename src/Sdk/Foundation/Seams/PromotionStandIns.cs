using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>Stand-in for one entry of the more-games list: reads nothing yet, so every stored entry is skipped.</summary>
public sealed class MoreGameOb
{
    public string gameName = "", icon = "", gameId = "", playAbleAds = "", linkStore = "";
    public int playOnClient, isStatic;

    public bool fromString(string? text) => false;
}

/// <summary>Stand-in for the star-rating popup's component; the SDK root only makes and shows it.</summary>
public sealed class PopupRateCtl : Component
{
}

/// <summary>Stand-in for the update popup's component: records what it is asked to show.</summary>
public sealed class UpdateGameController : Component
{
    public void showUpdate(int verup, int status, string gameid, string link, string title, string des)
        => SeamRecorder.Record(nameof(UpdateGameController), nameof(showUpdate), verup, status, gameid, link, title, des);
}

/// <summary>Stand-in for one promoted game: the fields the remote configuration fills.</summary>
public sealed class PromoGameOb
{
    public string pkg = "", name = "", appid = "", icons = "", link = "", des = "", imgH = "", imgV = "";
    public readonly List<string> listIcons = new();

    /// <summary>Keeps the icon text and its ';'-separated list.</summary>
    public void setImg(string? icon)
    {
        icons = icon ?? "";
        listIcons.Clear();
        listIcons.AddRange(icons.Split(';', StringSplitOptions.RemoveEmptyEntries));
    }
}

/// <summary>Stand-in for the promoted-game choice: the current game is forgotten and a new pick recorded.</summary>
public sealed partial class FIRhelper
{
    public static PromoGameOb? gamePromoCurr;

    public static void getGamePromo() => SeamRecorder.Record(nameof(FIRhelper), nameof(getGamePromo));
}
