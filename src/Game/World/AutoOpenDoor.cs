using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The swinging door all door kinds share: turns its leaf to the open or closed heading with a short
/// eased swing, plays the door sounds and switches the leaf's solid colliders. When it moves is the
/// kinds' and the guards' business; the base reacts to no contact.
/// </summary>
public abstract class AutoOpenDoor : Component
{
    public Transform? doorTransform;
    public float openAngle = 150f;
    public float closeAngle;
    public float rotateDuration = 0.5f;
    public bool IsOpen;

    public abstract DoorType DoorType { get; }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }

    public void OpenDoor(bool toggleCollider, bool isPlaySound)
    {
        if (isPlaySound) AudioManager.Instance?.PlaySFX("OpenDoorSFX", 1f);
        IsOpen = true;
        Swing(openAngle, Ease.OutSine);
        ToggleAllColliders(toggleCollider);
    }

    public void CloseDoor(bool toggleCollider)
    {
        AudioManager.Instance?.PlaySFX("CloseDoorSFX", 1f);
        IsOpen = false;
        Swing(closeAngle, Ease.InSine);
        ToggleAllColliders(toggleCollider);
    }

    void Swing(float yaw, Ease ease)
    {
        if (doorTransform == null) return;
        // A new command starts from wherever the running swing has got to.
        doorTransform.DOKill();
        SetNormalizedLocalYRotation();
        // people pass the doors all day: the swing's tween object is recycled
        doorTransform.DOLocalRotateRecycled(new Vector3(0f, yaw, 0f), rotateDuration, ease);
    }

    /// <summary>Every solid box collider under the door on or off (the argument is the enabled state); trigger zones stay.</summary>
    public void ToggleAllColliders(bool enabled)
    {
        GetComponentsInChildren(true, _boxes);
        foreach (var c in _boxes)
            if (!c.isTrigger) c.enabled = enabled;
        _boxes.Clear();
    }

    readonly List<BoxCollider> _boxes = new(8);   // refilled at each swing: people pass the doors all day; room made with the door

    public static float NormalizeAngle(float angle)
    {
        while (angle > 180f) angle -= 360f;
        while (angle < -180f) angle += 360f;
        return angle;
    }

    public void SetNormalizedLocalYRotation()
    {
        if (doorTransform == null) return;
        var e = doorTransform.localEulerAngles;
        doorTransform.localEulerAngles = new Vector3(e.X, NormalizeAngle(e.Y), e.Z);
    }

    /// <summary>True when the door's solid colliders are on.</summary>
    public bool IsSolid
    {
        get
        {
            foreach (var c in GetComponentsInChildren<BoxCollider>(true))
                if (!c.isTrigger) return c.enabled;
            return false;
        }
    }
}
