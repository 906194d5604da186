using System.Numerics;
using System.Text.Json.Serialization;
using TunnelRun.Engine;

namespace TunnelRun.Game;

public enum GameState
{
    Free = 0, WardenCheck = 1, WaitForLunch = 2, Lunch = 3, EndLunch = 4, Shopping = 5, EndDay = 6,
    PrisonerArrested = 7, EndShopping = 8, WardenReturn = 9,
}

public enum HandState { Free = 0, Tool = 1, Sand = 2 }

public enum eResourceType { Money = 0, Energy = 1, Health = 2, Inventory = 3, Lamp = 4, Dynamite = 5, Paper = 6, Drinks = 7 }

/// <summary>The saved progression ("Progression.es3"). A new record is the state of a new game; keys in this order.</summary>
public sealed class ProgressionContainer
{
    public int Dynamite;
    public int Lamp;
    public int Drinks;
    public int Paper;
    public int Money = 50;
    public int Energy = 50;
    public int MaxEnergy = 50;
    public int Speed = 3;
    public int WardenWaitTimeBonus;
    public int ToolLevel = 1;
    public int MaxEnergyLevel = 1;
    public int MaxInventory = 5;
    public int MaxDrinkInventory = 1;
    public int SpeedLevel = 1;
    public int BossDataID;
    public int BossStep;
    public int BossDialogueValue;
    [JsonConverter(typeof(DecorListJsonConverter))] public List<DecorData> FurnitureDatas = new();
    [JsonConverter(typeof(TransformJsonConverter))] public TransformData ComputerTransform = new();
    public HandState lastHandState = HandState.Free;
    public HandState handState = HandState.Free;
    public int hitCountRaise;
    public bool isRugClose = true;
    public int CurrentEnlargementLevel;
    [JsonConverter(typeof(IntMapJsonConverter))] public Dictionary<int, int> DictInventory = new();
    [JsonConverter(typeof(IntMapJsonConverter))] public Dictionary<int, int> DictTable = new();
    public GameState gameState = GameState.Free;
    /// <summary>Dug items still in the soil; absent (null) in older files and while none is buried.</summary>
    [JsonConverter(typeof(BuriedListJsonConverter))] public List<BuriedItemData>? BuriedItems;
}

/// <summary>The settings record ("SettingMenu.es3").</summary>
public sealed class SettingsContainer
{
    public int QualitySetting = 1;
    public int ResolutionSetting = -1;
    public int LanguageSetting = -1;
    public bool FullScreen = true;
    public float MouseSensitivity = 0.5f;
    public bool InvertYAxis;
    public bool InvertXAxis;
    public bool IsSoundEnable = true;
    public bool IsMusicEnable = true;
    public bool IsVibrateEnable = true;
    public int FOV = 60;
}

/// <summary>The minigame record ("MiniGameData.es3").</summary>
public sealed class MiniGameData
{
    public int ArmWrestlingWinStreak;
    public int ArmWrestlingTut;
}

/// <summary>The saved state of one mission.</summary>
public sealed class MissionState
{
    public int id;
    public int status;
    public int progress;
    public int required;

    /// <summary>Done when the progress reaches max(required, 1) or the status is Completed or Claimed.</summary>
    [JsonIgnore]
    public bool IsDone => progress >= Math.Max(required, 1) || status == (int)TaskStatus.Completed || status == (int)TaskStatus.Claimed;
}

/// <summary>A resource amount given to the player.</summary>
public sealed class Reward
{
    public eResourceType resourceType = eResourceType.Money;
    public int value;

    public Reward() { }
    public Reward(eResourceType type, int value) { resourceType = type; this.value = value; }
}

/// <summary>Three floats; the cached vector is never stored.</summary>
public sealed class VectorData
{
    public float x;
    public float y;
    public float z;
    [JsonIgnore] public Vector3? vector;

    public VectorData() { }
    public VectorData(float x, float y, float z) => SetVector(x, y, z);

    public void Setup() => vector = new Vector3(x, y, z);

    public void SetVector(float x, float y, float z)
    {
        this.x = x; this.y = y; this.z = z;
        vector = new Vector3(x, y, z);
    }

    public Vector3 ToVector3() => new(x, y, z);
    public static implicit operator Vector3(VectorData v) => v.ToVector3();
    public static implicit operator VectorData(Vector3 v) => new(v.X, v.Y, v.Z);
}

/// <summary>A stored position and rotation (Euler degrees); stored as the keys "position" and "rotation".</summary>
public sealed class TransformData
{
    Vector3 _position;
    Vector3 _rotation;

    public TransformData() { }

    public TransformData(Vector3 position, Quaternion rotation)
    {
        _position = position;
        Rotation = rotation;
    }

    // what the two stored members hand out, refilled at each read: a save makes no copies of them
    VectorData? _positionOut, _rotationOut;

    [JsonInclude, JsonPropertyName("position")]
    public VectorData position
    {
        get { var v = _positionOut ??= new VectorData(); v.SetVector(_position.X, _position.Y, _position.Z); return v; }
        set => _position = value?.ToVector3() ?? Vector3.Zero;
    }

    [JsonInclude, JsonPropertyName("rotation")]
    public VectorData rotation
    {
        get { var v = _rotationOut ??= new VectorData(); v.SetVector(_rotation.X, _rotation.Y, _rotation.Z); return v; }
        set => _rotation = value?.ToVector3() ?? Vector3.Zero;
    }

    [JsonIgnore]
    public Vector3 Position { get => _position; set => _position = value; }

    /// <summary>The stored Euler angles in degrees, as "rotation" holds them.</summary>
    [JsonIgnore]
    internal Vector3 StoredEuler => _rotation;

    [JsonIgnore]
    public Quaternion Rotation
    {
        get => VectorEx.Euler(_rotation);
        set
        {
            var e = VectorEx.ToEuler(value);
            _rotation = new Vector3(Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z));
        }
    }

    static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        return a;
    }
}

/// <summary>The saved record of one furniture piece.</summary>
public sealed class DecorData
{
    public int FurnitureID = -1;
    public TransformData Transform = new();
    public bool IsPlaced;
}
