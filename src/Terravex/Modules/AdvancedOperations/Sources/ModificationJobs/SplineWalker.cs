using System.Numerics;
using Terravex.Modules.AdvancedOperations.Splines;
using TunnelRun.Engine;

namespace Terravex.Modules.AdvancedOperations.Sources.ModificationJobs.SplineWalker;

/// <summary>Repeats an edit at points along a spline and meshes the touched chunks once at the end.</summary>
public class SplineWalker
{
    public delegate IOperation<T> OperationAt<T>(Vector3 position) where T : struct, IJobParallelFor;

    readonly TerravexSystem[] terravexSystems;

    public SplineWalker(TerravexSystem[] terravexSystems) => this.terravexSystems = terravexSystems;

    /// <summary>Edits the voxels of every system the operation touches; meshes wait for the end of the walk.</summary>
    public void DoOperation<T>(IOperation<T> operation) where T : struct, IJobParallelFor
    {
        foreach (var system in terravexSystems)
            if (operation.GetAreaToModify(system).NeedsModification) system.ModifyWithoutMeshes(operation);
    }

    /// <summary>
    /// One operation every <paramref name="step"/> world units from the spline's start (t = 1 is not
    /// visited), then one mesh build per system. A step that is not a positive number is refused.
    /// </summary>
    public void WalkAlongSpline<T>(BezierSpline spline, float step, OperationAt<T> getOperationAt) where T : struct, IJobParallelFor
    {
        if (!(step > 0f))
        {
            // the walk would never end
            Debug.LogError($"WalkAlongSpline needs a positive step, got {step}");
            return;
        }
        float length = spline.GetApproxLength();
        float t = 0f;
        do
        {
            DoOperation(getOperationAt(spline.GetPoint(t)));
            t += step / length;
        }
        while (t < 1f);
        foreach (var system in terravexSystems) system.BuildPendingMeshes();
    }
}
