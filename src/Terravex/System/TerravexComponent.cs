using TunnelRun.Engine;

namespace Terravex;

/// <summary>Base of the voxel engine's scene components.</summary>
public abstract class TerravexComponent : Component
{
}

/// <summary>Base of the voxel engine's run-time components.</summary>
public abstract class TerravexRuntimeComponent : TerravexComponent
{
}
