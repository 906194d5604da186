using Terravex.Modules.AdvancedOperations.Splines;
using TunnelRun.Engine;

namespace Terravex.Modules.AdvancedOperations.Sources;

/// <summary>Holds the spline that the advanced edit tools walk along.</summary>
public class SplineMaster : Component
{
    BezierSpline? spline;

    public BezierSpline? Spline { get => spline; set => spline = value; }
}
