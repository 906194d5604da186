/*
 * Checks how messages sent by name from the platform side reach components in the scene: they are
 * queued, then delivered on the main thread when the host steps a frame. The host field is set
 * before the constructor body runs, so a world exists when JavaRuntime is reset.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Platform.Tests;

public sealed class NativeMessagesTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly JavaRuntime _rt;

    public NativeMessagesTests() => _rt = JavaRuntime.Reset(3);

    public void Dispose() { _rt.Dispose(); _host.Dispose(); }

    sealed class Bridge : Component
    {
        public readonly List<(string Msg, bool Main)> Got = new();
        public void AndroidCBCMP(string msg) => Got.Add((msg, MainThread.IsMainThread));
        public void AndroidCBOnShowCMP(string msg) => Got.Add(("shown:" + msg, MainThread.IsMainThread));
    }

    [Fact]
    public void Messages_to_a_scene_object_arrive_on_the_main_thread_at_the_next_frame()
    {
        var bridge = new GameObject(PlatformSettings.AdsBridgeObjectName).AddComponent<Bridge>();
        PlatformSettings.ConsentString = "TCF;purpose=1";
        _rt.CallStatic(PluginClasses.GameUtil, "ShowconsentCMP", _rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField), false);
        Assert.True(_rt.WaitIdle());
        // The Java side has finished by now, yet nothing has arrived: delivery needs the frame
        // step below, not just time.
        Assert.Empty(bridge.Got);

        _host.Step();
        Assert.Equal(new[] { ("shown:", true), ("TCF;purpose=1", true) }, bridge.Got);
    }

    [Fact]
    public void A_receiver_registered_in_an_earlier_run_does_not_take_the_next_runs_messages()
    {
        var earlier = new GameObject(PlatformSettings.AdsBridgeObjectName).AddComponent<Bridge>();
        // This receiver is registered explicitly, while the one in the next run is found only by
        // its object name. A registration that outlived its run would catch "second" here.
        NativeMessages.Register(PlatformSettings.AdsBridgeObjectName, earlier);
        NativeMessages.Send(PlatformSettings.AdsBridgeObjectName, "AndroidCBCMP", "first");
        _host.Step();

        using var next = new HeadlessHost();
        var bridge = new GameObject(PlatformSettings.AdsBridgeObjectName).AddComponent<Bridge>();
        NativeMessages.Send(PlatformSettings.AdsBridgeObjectName, "AndroidCBCMP", "second");
        next.Step();
        Assert.Equal(new[] { ("first", true) }, earlier.Got);
        Assert.Equal(new[] { ("second", true) }, bridge.Got);
        // "first" is missing because the delivery record covers the current run only.
        Assert.Equal(new[] { "second" }, NativeMessages.Delivered.Select(m => m.Message));
    }

    [Fact]
    public void A_message_without_a_receiver_is_dropped_with_one_warning()
    {
        var warnings = new List<string>();
        Action<LogType, string> sink = (t, m) => { if (t == LogType.Warning) lock (warnings) warnings.Add(m); };
        // LogReceived is static, so the sink is removed in the finally block; otherwise it would
        // outlive this test.
        Debug.LogReceived += sink;
        try
        {
            NativeMessages.Send("Nobody", "Hello", "x");
            // The second send to the same missing receiver adds no further warning.
            NativeMessages.Send("Nobody", "Hello", "y");
            _host.Step();
        }
        finally { Debug.LogReceived -= sink; }
        Assert.Single(warnings);
        Assert.Empty(NativeMessages.Delivered);
    }
}
