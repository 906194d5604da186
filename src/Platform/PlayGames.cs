namespace TunnelRun.Platform;

/// <summary>
/// The simulated Play Games service: nobody is ever signed in on the desktop. It counts the
/// questions it is asked so tests can see that a caller asked.
/// </summary>
public static class PlayGames
{
    static int s_authQueries;

    /// <summary>Whether the local user is signed in: always false here.</summary>
    public static bool IsLocalUserAuthenticated
    {
        get
        {
            Interlocked.Increment(ref s_authQueries);
            return false;
        }
    }

    public static int AuthenticationQueries => Volatile.Read(ref s_authQueries);

    public static void Reset() => Interlocked.Exchange(ref s_authQueries, 0);
}
