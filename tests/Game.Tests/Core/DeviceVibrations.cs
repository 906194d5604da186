using TunnelRun.Platform;
using TunnelRun.Sdk;

namespace TunnelRun.Game.Tests;

/// <summary>
/// The vibrations the device was asked for, read from the simulated platform's "vibrate" calls (the
/// device helper turns each kind into an amplitude and a length).
/// </summary>
public static class DeviceVibrations
{
    /// <summary>Calls made so far: pass it to <see cref="Since"/> to read only the later ones.</summary>
    public static int Mark() => JavaRuntime.Current.CallsTo("vibrate").Count;

    public static List<Type_vibreate> Since(int mark) => JavaRuntime.Current.CallsTo("vibrate").Skip(mark)
        .Select(c => KindOf(Convert.ToInt32(c.Args[^2]), Convert.ToInt32(c.Args[^1]))).ToList();

    static Type_vibreate KindOf(int amplitude, int length)
        => Enum.GetValues<Type_vibreate>().First(t => GameHelper.VibrationOf(t) == (amplitude, length));
}
