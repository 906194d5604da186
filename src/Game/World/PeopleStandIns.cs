using System.Collections;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

// Small working forms of the neighbours the prison's people call, until their own subsystems land.

