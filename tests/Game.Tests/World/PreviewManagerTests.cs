/*
 * Exercises the preview camera's pose switching, its wrap at both ends of the pose list and its
 * reaction to an invalid pose and to an arrest. Rig makes a host, a hidden camera and a manager
 * with the wanted number of poses, and gathers logged warnings until it is disposed.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public class PreviewManagerTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly PreviewManager Preview;
        public readonly List<string> Warnings = new();
        readonly Action<LogType, string> _log;

        public Rig(int poses)
        {
            // Kept in a field because Dispose must remove the same delegate from the static event.
            _log = (t, m) => { if (t == LogType.Warning) Warnings.Add(m); };
            Debug.LogReceived += _log;
            var cam = new GameObject("PreviewCamera");
            cam.AddComponent<Camera>();
            cam.SetActive(false);
            Preview = new GameObject("PreviewManager").AddComponent<PreviewManager>();
            Preview.targetCamera = cam.transform;
            // Pose i stands at x = i, so the camera's position tells which pose it took.
            Preview.cameraPositions = Enumerable.Range(0, poses).Select(i =>
            {
                var t = new GameObject("Pose" + i).transform;
                t.position = new Vector3(i, 2f, 0f);
                return t;
            }).ToArray();
            Host.Step();
        }

        public void Dispose()
        {
            Debug.LogReceived -= _log;
            Host.Dispose();
        }
    }

    [Fact]
    public void Next_wraps_from_the_last_pose_to_the_first_and_previous_from_the_first_to_the_last()
    {
        using var r = new Rig(4);
        // ArmWrestling is pose 3, the last of four, so next goes to 0 and previous back to 3.
        r.Preview.SetCameraToPosition(PreviewCameraType.ArmWrestling);
        r.Preview.NextCameraPosition();
        Assert.Equal(0, r.Preview.currentIndex);
        Assert.Equal(new Vector3(0f, 2f, 0f), r.Preview.targetCamera!.position);
        r.Preview.PreviousCameraPosition();
        Assert.Equal(3, r.Preview.currentIndex);
        Assert.Equal(new Vector3(3f, 2f, 0f), r.Preview.targetCamera.position);
        Assert.True(r.Preview.IsShown);
        Assert.Empty(r.Warnings);
    }

    [Fact]
    public void A_pose_outside_the_list_warns_and_changes_nothing()
    {
        using var r = new Rig(3);
        // Three poses have indexes 0 to 2, so pose 3 is out of range.
        r.Preview.SetCameraToPosition(PreviewCameraType.ArmWrestling);
        Assert.Equal(new[] { PreviewManager.InvalidPoseWarning }, r.Warnings);
        Assert.Equal("PreviewManager: Vị trí không hợp lệ!", PreviewManager.InvalidPoseWarning);
        Assert.False(r.Preview.IsShown);
        Assert.Equal(0, r.Preview.currentIndex);

        // An empty list leaves nothing to wrap to; the call adds a second warning instead of
        // failing.
        r.Preview.cameraPositions = Array.Empty<Transform>();
        r.Preview.NextCameraPosition();
        Assert.Equal(2, r.Warnings.Count);
    }

    [Fact]
    public void An_arrest_hides_a_shown_preview_and_an_explicit_pose_keeps_the_index()
    {
        using var r = new Rig(4);
        r.Preview.SetCameraToPosition(PreviewCameraType.PlayCards);
        // PlayCards put the index at 1, and a free position moves the camera without touching it.
        r.Preview.SetCameraToPosition(new Vector3(5f, 1f, 5f), Quaternion.Identity);
        Assert.Equal(1, r.Preview.currentIndex);
        Assert.Equal(new Vector3(5f, 1f, 5f), r.Preview.targetCamera!.position);
        // No step follows, so the preview is hidden within the Emit call itself.
        EventBus.Emit(EventName.PrisonerArrested);
        Assert.False(r.Preview.IsShown);
        r.Preview.ShakeCamera(1f, 0.3f);
        Assert.Equal((1f, 0.3f), r.Preview.LastShake);
    }
}
