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
