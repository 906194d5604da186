namespace Terravex;

/// <summary>
/// Scene-wide voxel settings shared by every voxel system: chunk size, level-of-detail thresholds,
/// voxel height, and the layer and tag of chunk objects. One is expected in the scene.
/// </summary>
public class TerravexMaster : TerravexComponent
{
    public const string ParentFolder = "TerravexData";
    public const string ScenesBaseFolder = "Scenes";

    public int chunkSize = 33;
    public string? sceneDataFolder;
    public float screenRelativeTransitionHeightLod0 = 0.1f;
    public float screenRelativeTransitionHeightLod1 = 0.05f;
    public int colliderLodIndex;
    public bool createLODs;
    public bool showUnderlyingObjects;
    public int resolutionMult = 1;
    public float voxelHeight = 1.0f;
    public bool autoVoxelHeight;
    public int layer;
    public string chunksTag = "Untagged";
    public bool enableOcclusionCulling = true;
    public bool enableContributeGI = true;
    public bool forceMicroSplatMaterialAssetUpdate;
    public bool autoSaveMeshesAsAssets = true;

    /// <summary>Voxels stored per chunk axis.</summary>
    public int SizeVox => chunkSize + 1;
    /// <summary>Cells meshed per chunk axis, and the voxel distance between neighbouring chunk origins.</summary>
    public int SizeOfMesh => chunkSize - 1;

    public int ChunkSize { get => chunkSize; set => chunkSize = value; }
    public string? SceneDataFolder { get => sceneDataFolder; set => sceneDataFolder = value; }
    public float ScreenRelativeTransitionHeightLod0 { get => screenRelativeTransitionHeightLod0; set => screenRelativeTransitionHeightLod0 = value; }
    public float ScreenRelativeTransitionHeightLod1 { get => screenRelativeTransitionHeightLod1; set => screenRelativeTransitionHeightLod1 = value; }
    public int ColliderLodIndex { get => colliderLodIndex; set => colliderLodIndex = value; }
    public bool CreateLODs { get => createLODs; set => createLODs = value; }
    public bool ShowUnderlyingObjects { get => showUnderlyingObjects; set => showUnderlyingObjects = value; }
    public int ResolutionMult { get => resolutionMult; set => resolutionMult = value; }
    public float VoxelHeight { get => voxelHeight; set => voxelHeight = value; }
    public bool AutoVoxelHeight { get => autoVoxelHeight; set => autoVoxelHeight = value; }
    public int Layer { get => layer; set => layer = value; }
    public string ChunksTag { get => chunksTag; set => chunksTag = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    public bool EnableOcclusionCulling { get => enableOcclusionCulling; set => enableOcclusionCulling = value; }
    public bool EnableContributeGI { get => enableContributeGI; set => enableContributeGI = value; }
    public bool ForceMicroSplatMaterialAssetUpdate { get => forceMicroSplatMaterialAssetUpdate; set => forceMicroSplatMaterialAssetUpdate = value; }
    public bool AutoSaveMeshesAsAssets { get => autoSaveMeshesAsAssets; set => autoSaveMeshesAsAssets = value; }

    /// <summary>Editor-side data folders; the running game never reads them.</summary>
    public static string ParentPath => Path.Combine("Assets", ParentFolder);
    public static string ScenesBasePath => Path.Combine(ParentPath, ScenesBaseFolder);
    public string SceneDataPath => Path.Combine(ScenesBasePath, sceneDataFolder ?? string.Empty);

    /// <summary>Editor-side folder setup; nothing to do while the game runs.</summary>
    public void CreateDirs() { }
}
