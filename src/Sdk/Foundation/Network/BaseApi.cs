using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>The shape every typed API result shares.</summary>
public class ApiResultOb
{
    public string message = "";
    public int status;
}

/// <summary>Base of typed API objects: requests go through <see cref="ApiManager"/> and come back by request id.</summary>
public abstract class BaseApi
{
    protected void getRequest(int id, string url, int timeout = 0, bool isgetCache = false, bool isCache = false)
        => Manager(id)?.getRequest(url, (ok, text) => Finish(id, ok, text), timeout, isgetCache, isCache);

    protected void postRequest(int id, string url, string data, int timeout = 0, bool isgetCache = false, bool isCache = false)
        => Manager(id)?.postRequest(url, data, (ok, text) => Finish(id, ok, text), timeout, isgetCache, isCache);

    protected void postRequest(int id, string url, byte[] data, int timeout = 0, bool isgetCache = false, bool isCache = false)
        => Manager(id)?.postRequest(url, data, (ok, text) => Finish(id, ok, text), timeout, isgetCache, isCache);

    ApiManager? Manager(int id)
    {
        var m = ApiManager.Instance;
        if (m == null) onLoadErr(id, "no ApiManager in the scene");
        return m;
    }

    void Finish(int id, bool ok, string text)
    {
        if (ok) onLoadOk(id, text);
        else onLoadErr(id, text);
    }

    public virtual void onLoadOk(int id, string text) { }
    public virtual void onLoadErr(int id, string error) { }
}

/// <summary>One instance per API class, kept in <see cref="ApiManager.listApi"/>, with callbacks by request id.</summary>
public abstract class SingleTonApi<TApi, TResult> : BaseApi
    where TApi : SingleTonApi<TApi, TResult>, new()
    where TResult : ApiResultOb
{
    public readonly Dictionary<int, Action<TResult>> callBacks = new();
    public int idCurrMax = -1;

    /// <summary>The API object held by the client, made and registered when absent.</summary>
    public static TApi? Instance
    {
        get
        {
            var manager = ApiManager.Instance;
            if (manager == null) return null;
            var api = manager.checkApi<TApi>();
            if (api is null)
            {
                api = new TApi();
                manager.listApi.Add(api);
            }
            return api;
        }
    }

    /// <summary>Registers the callback under a fresh id (the one asked for when it is new) and returns that id.</summary>
    public int addQueueCallback(int id, Action<TResult>? cb)
    {
        if (cb is null) return id;
        int use = idCurrMax < id || idCurrMax < 0 ? id : idCurrMax + 1;
        idCurrMax = use;
        callBacks[use] = cb;
        return use;
    }

    public override void onLoadOk(int id, string text)
    {
        TResult result;
        try { result = JsonUtility.FromJson<TResult>(text); }
        catch (Exception e)
        {
            OnError(id, e.ToString());
            return;
        }
        Process(id, result);
    }

    public override void onLoadErr(int id, string error) => OnError(id, error);

    public virtual void OnError(int id, string error) { }
    public virtual void Process(int id, TResult result) { }
}
