using TunnelRun.Engine;
using Xunit.Abstractions;

namespace TunnelRun.App.Tests;

/// <summary>What the renderer issues for the game scene in a real window, counted by the renderer itself.</summary>
public sealed class DrawCallTests : IDisposable
{
    readonly AppStart _app = new("draws");
    readonly ITestOutputHelper _out;
    public DrawCallTests(ITestOutputHelper output) => _out = output;

    [DisplayFact]
    public void The_cell_at_the_start_view_is_drawn_in_at_most_150_draw_calls()
    {
        Assert.True(WindowHost.Open(new WindowOptions { Width = 1280, Height = 720, VSync = false, Audio = false, Title = "TunnelRun draws" }), "no window");
        try
        {
            var host = _app.Game(tutorial: 29, welcomeSeen: true, frames: 30);
            // the first frames drawn after the load merge the still scenery; the count is the frame after
            for (int i = 0; i < 3; i++) { Assert.True(WindowHost.DrawFrame(null)); host.Step(1); }
            Assert.True(WindowHost.DrawFrame(null));
            _out.WriteLine($"{RenderStats.DrawCalls} draws, {RenderStats.Triangles} triangles, {RenderStats.Renderers} items");
            Assert.InRange(RenderStats.DrawCalls, 1, 150);
        }
        finally { WindowHost.Close(); }
    }

    public void Dispose() => _app.Dispose();
}
