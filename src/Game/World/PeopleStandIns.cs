using System.Collections;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

// Small working forms of the neighbours the prison's people call, until their own subsystems land.

public enum PreviewCameraType { Arrested = 0, PlayCards = 1, WeightTraining = 2, ArmWrestling = 3 }

/// <summary>The preview camera: poses per kind, shown or hidden, hidden again on an arrest.</summary>
public sealed class PreviewManager : Component
{
    public static PreviewManager? Instance { get; private set; }
    public Camera? targetCamera;
    public Transform[] cameraPositions = Array.Empty<Transform>();

    public bool IsShown => targetCamera != null && targetCamera.gameObject.activeSelf;
    public PreviewCameraType? LastPose { get; private set; }
    public readonly List<(float duration, float strength)> Shakes = new();

    static PreviewManager() { World.WorldReset += () => Instance = null; }

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }
    protected override void OnEnable() => EventBus.Subscribe(GameManager.EvPrisonerArrested, DisableCamera);
    protected override void OnDisable() => EventBus.Unsubscribe(GameManager.EvPrisonerArrested, DisableCamera);

    public void SetCameraToPosition(PreviewCameraType type)
    {
        int i = (int)type;
        if ((uint)i >= (uint)cameraPositions.Length || cameraPositions[i] == null)
        {
            Debug.LogWarning("[PreviewManager] Log Warning: no camera position " + type);
            return;
        }
        LastPose = type;
        SetCameraToPosition(cameraPositions[i].position, cameraPositions[i].rotation);
    }

    public void SetCameraToPosition(Vector3 position, Quaternion rotation)
    {
        if (targetCamera == null) return;
        targetCamera.transform.SetPositionAndRotation(position, rotation);
        targetCamera.gameObject.SetActive(true);
    }

    public void DisableCamera()
    {
        if (targetCamera != null) targetCamera.gameObject.SetActive(false);
    }

    public void ShakeCamera(float duration, float strength)
    {
        Shakes.Add((duration, strength));
        if (targetCamera != null) targetCamera.transform.DOShakePosition(duration, strength, 10, 90f);
    }
}
