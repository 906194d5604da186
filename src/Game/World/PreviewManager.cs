/*
 * Moves one camera transform to a pose and switches its game object on, so showing a view and
 * placing the camera are one step. Indexed requests, including next and previous, end in the
 * private overload, which checks the index and remembers it; the position and rotation overload
 * bypasses the list. Hiding only deactivates the object, so the pose and index outlast it.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>Index into the preview camera's pose list.</summary>
public enum PreviewCameraType { Arrested = 0, PlayCards = 1, WeightTraining = 2, ArmWrestling = 3 }

/// <summary>
/// The camera of scripted views (the arrest, the card table, the bench, arm wrestling): moved to a
/// configured or given pose and shown, hidden again by its callers and on every arrest.
/// </summary>
public sealed class PreviewManager : ManagerSingleton<PreviewManager>
{
    public const string InvalidPoseWarning = "PreviewManager: Vị trí không hợp lệ!";

    public Transform[]? cameraPositions;
    public Transform? targetCamera;
    public int currentIndex;

    public Transform? CameraPreview => targetCamera;
    public bool IsShown => targetCamera != null && targetCamera.gameObject.activeSelf;
    /// <summary>The last shake asked for (duration, strength).</summary>
    public (float duration, float strength)? LastShake { get; private set; }

    protected override void OnManagerAwake()
    {
        if (targetCamera == null && Camera.main != null) targetCamera = Camera.main.transform;
        SubscribeWhileEnabled(EventName.PrisonerArrested, DisableCamera);
    }

    public void SetCameraToPosition(PreviewCameraType type) => SetCameraToPosition((int)type);

    void SetCameraToPosition(int index)
    {
        var poses = cameraPositions;
        // Every check comes before the first change, so a rejected request leaves the pose, index
        // and visibility as they were.
        if (poses == null || index < 0 || index >= poses.Length || poses[index] == null || targetCamera == null)
        {
            Debug.LogWarning(InvalidPoseWarning);
            return;
        }
        targetCamera.SetPositionAndRotation(poses[index].position, poses[index].rotation);
        currentIndex = index;
        targetCamera.gameObject.SetActive(true);
    }

    public void SetCameraToPosition(Vector3 position, Quaternion rotation)
    {
        if (targetCamera == null) return;
        targetCamera.SetPositionAndRotation(position, rotation);
        // currentIndex stays untouched here, so next and previous carry on from the last listed
        // pose.
        targetCamera.gameObject.SetActive(true);
    }

    public void NextCameraPosition()
    {
        int n = cameraPositions?.Length ?? 0;
        // With four poses, index 3 wraps to (3 + 1) % 4 = 0. An empty list skips the modulo, which
        // would divide by zero, and ends in the warning.
        SetCameraToPosition(n == 0 ? currentIndex + 1 : (currentIndex + 1) % n);
    }

    public void PreviousCameraPosition()
    {
        int n = cameraPositions?.Length ?? 0;
        // Adding n keeps the dividend from going negative at index 0: with four poses, (0 + 4 - 1)
        // % 4 = 3.
        SetCameraToPosition(n == 0 ? currentIndex + n - 1 : (currentIndex + n - 1) % n);
    }

    public void DisableCamera()
    {
        if (targetCamera != null) targetCamera.gameObject.SetActive(false);
    }

    public void ShakeCamera(float duration, float strength)
    {
        if (targetCamera == null) return;
        LastShake = (duration, strength);
        targetCamera.DOShakePosition(duration, strength, 10, 90f, false, true);
    }
}
