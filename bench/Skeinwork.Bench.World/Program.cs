using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skeinwork.Bench.World;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Desktop;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

// The 3D world's costs: a physics step with 1,000 boxes settling on a plane beside the physics library driven directly, ray casts among 1,000 colliders,
// and a frame in the real window drawing 200 skinned models beside the same frame drawing none.
// Run: dotnet Skeinwork.Bench.World.dll [physics] [rays] [draw] (draw needs a display: xvfb-run -a).
// physics-one engine|raw: one fresh process of the physics comparison (the benchmark starts these itself).
if (args.Length == 2 && args[0] == "physics-one") return PhysicsBench.RunOne(args[1]);
var parts = args.Length == 0 ? new[] { "physics", "rays", "draw" } : args;
Skeinwork.Engine.Logging.Log.ConsoleEnabled = false;
if (parts.Contains("physics")) PhysicsBench.Run();
if (parts.Contains("rays")) RayBench.Run();
if (parts.Contains("draw")) return DrawBench.Run();
return 0;
