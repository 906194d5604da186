/*
 * Checks how a camera maps world points to pixels and back, using answers worked out by hand and
 * round trips through both directions. MakeCamera sets the screen size and pose for the projection
 * tests, after each test has opened its own HeadlessHost. The remaining tests cover which camera
 * counts as main and whether primitive meshes keep their winding once projected.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    static Camera MakeCamera(Vector3 pos, Vector3 euler, int w = 1280, int h = 720)
    {
        Screen.width = w; Screen.height = h;
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        go.transform.position = pos;
        go.transform.rotation = VectorEx.Euler(euler);
        return cam;
    }

    // Expected screen x for a point 1 unit right at distance 10 with fov 60 on 16:9.
    const float OneRightAtTen = 640f + 0.1f / 0.57735026f / (1280f / 720f) * 640f;

    /// <summary>
    /// One unit aside at depth 10 gives 0.1 / tan 30° = 0.1732 of the half height. That is 62.35
    /// pixels on both axes, as 640 / (16/9) is 360, so the expected values are x = 702.35 and y =
    /// 422.35.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector2> Cases => new()
    {
        // camera position, camera Euler (Z, then X, then Y), world point, expected screen pixel (bottom-left origin)
        { Vector3.Zero, Vector3.Zero, new(0, 0, 10), new(640, 360) },
        { Vector3.Zero, Vector3.Zero, new(1, 0, 10), new(OneRightAtTen, 360) },             // +X is to the right
        { Vector3.Zero, Vector3.Zero, new(0, 1, 10), new(640, 360 + 0.1f / 0.57735026f * 360f) }, // +Y is up
        { Vector3.Zero, new(0, 90, 0), new(10, 0, 0), new(640, 360) },                     // yaw 90 looks down +X
        { Vector3.Zero, new(0, 90, 0), new(10, 0, -1), new(OneRightAtTen, 360) },          // …and its right is -Z
        { Vector3.Zero, new(90, 0, 0), new(0, -10, 0), new(640, 360) },                    // pitch 90 looks down
        { Vector3.Zero, new(90, 0, 0), new(0, -10, 1), new(640, 360 + 0.1f / 0.57735026f * 360f) }, // …with +Z at the top
        { Vector3.Zero, new(0, 0, 90), new(0, 1, 10), new(OneRightAtTen, 360) },          // roll 90: the right side points up, so +Y is to the right
        { new(5, 2, -3), new(0, 0, 0), new(6, 2, 7), new(OneRightAtTen, 360) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Known_rotations_put_world_points_at_expected_pixels(Vector3 camPos, Vector3 euler, Vector3 point, Vector2 expected)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(camPos, euler);
        var s = cam.WorldToScreenPoint(point);
        // The tolerance is two pixels, far below the 62-pixel offsets, so a mirrored axis can't
        // pass in the rows that are off centre.
        Assert.Equal(expected.X, s.X, 2f);
        Assert.Equal(expected.Y, s.Y, 2f);
        Assert.True(s.Z > 0, "point in front has positive depth");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Roll first, then pitch, then yaw: with pitch 90 then yaw 90 the camera looks straight down and its top points to -X.
        using var host = new HeadlessHost();
        // Pitch 90 turns the view down and the camera's up to +Z; yaw 90 then carries up to +X, so
        // x = 1 lands above the centre, near y = 422. With yaw first, the pitch about X would
        // leave the camera looking along +X, and the point below would miss the centre.
        var cam = MakeCamera(Vector3.Zero, new(90, 90, 0));
        var below = cam.WorldToScreenPoint(new Vector3(0, -10, 0));
        Assert.Equal(640f, below.X, 1f);
        Assert.Equal(360f, below.Y, 1f);
        var towardsPlusX = cam.WorldToScreenPoint(new Vector3(1, -10, 0));
        Assert.True(towardsPlusX.Y > 361f, $"+X should be at the top, got {towardsPlusX}");
    }

    [Fact]
    public void LookAt_puts_the_target_in_the_centre_and_points_behind_get_negative_depth()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(3, 5, -10), Vector3.Zero);
        cam.transform.LookAt(new Vector3(-1, 0.5f, 2));
        var s = cam.WorldToScreenPoint(new Vector3(-1, 0.5f, 2));
        Assert.Equal(640f, s.X, 1f);
        Assert.Equal(360f, s.Y, 1f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 5, -20)).Z < 0);
    }

    public static TheoryData<Vector3, Vector3> RayCases => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new(1, 2, 3), new(20, 35, 0) },
        { new(-4, 1, 8), new(-10, 200, 15) },
    };

    [Theory, MemberData(nameof(RayCases))]
    public void Screen_point_to_ray_passes_through_the_projected_point(Vector3 camPos, Vector3 euler)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(camPos, euler);
        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(centre.direction, cam.transform.forward) < 1e-4f);
        // These points are in camera space with z from 7 to 25, so they lie in front of the camera
        // whatever pose RayCases gives it.
        foreach (var local in new[] { new Vector3(2, 1, 10), new Vector3(-3, -1.5f, 7), new Vector3(0.5f, 2, 25) })
        {
            var p = cam.transform.TransformPoint(local);
            var s = cam.WorldToScreenPoint(p);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var toP = p - ray.origin;
            float along = Vector3.Dot(toP, ray.direction);
            // The point of the ray's line nearest to p, which needs a unit direction. The allowed
            // miss grows with distance, about 0.01 at 10 units, and a point behind the origin
            // fails because along is then negative.
            var closest = ray.origin + ray.direction * along;
            Assert.True(Vector3.Distance(closest, p) < 1e-3f * along, $"ray misses {p} by {Vector3.Distance(closest, p)}");
        }
    }

    [Fact]
    public void Viewport_rect_offsets_screen_points_and_rays()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The right half of the screen covers x from 640 to 1280, so the view's centre moves to
        // 960 while y stays at 360.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(960f, s.X, 1f);
        Assert.Equal(360f, s.Y, 1f);
        var v = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        Assert.Equal(0.5f, v.X, 3f);
        Assert.Equal(10f, v.Z, 3f);
        Assert.True(Vector3.Distance(cam.ScreenPointToRay(new Vector2(960, 360)).direction, Vector3.UnitZ) < 1e-4f);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_camera_tagged_main()
    {
        using var host = new HeadlessHost();
        var other = new GameObject("other").AddComponent<Camera>();
        var a = new GameObject("a") { tag = "MainCamera" }.AddComponent<Camera>();
        var b = new GameObject("b") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(a, Camera.main);
        // Disabling the component and deactivating its object must each take a camera out of the
        // running. The untagged camera stays enabled to the end, yet main must become null and not
        // fall back to it.
        a.enabled = false;
        Assert.Same(b, Camera.main);
        b.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.NotNull(other);
    }

    public static TheoryData<PrimitiveType> Primitives => new() { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Plane, PrimitiveType.Quad };

    /// <summary>
    /// Every triangle whose normal faces the camera must be clockwise on screen: the renderer culls the
    /// other winding, so a primitive with a wrong winding, or a frame conversion that mirrors the
    /// screen, would show the insides of objects.
    /// </summary>
    [Theory, MemberData(nameof(Primitives))]
    public void Primitive_faces_towards_the_camera_are_clockwise_on_screen(PrimitiveType type)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0.7f, 2.5f, -4f), Vector3.Zero);
        cam.transform.LookAt(Vector3.Zero);
        // The full name is needed because this class has its own Primitives property, which would
        // hide the engine type.
        var mesh = TunnelRun.Engine.Primitives.Build(type);
        var pos = mesh.vertices; var tri = mesh.triangles; var nrm = mesh.normals;
        int checkedCount = 0;
        for (int i = 0; i < tri.Length; i += 3)
        {
            Vector3 a = pos[tri[i]], b = pos[tri[i + 1]], c = pos[tri[i + 2]];
            var faceN = Vector3.Cross(b - a, c - a);
            // A triangle without area has no normal, so the dot product below would be about zero
            // and could fail for no good reason.
            if (faceN.LengthSquared() < 1e-12f) continue;
            // Geometric normal agrees with the stored normals.
            Assert.True(Vector3.Dot(faceN, nrm[tri[i]] + nrm[tri[i + 1]] + nrm[tri[i + 2]]) > 0, $"{type} triangle {i / 3} normal disagrees with its winding");
            var centre = (a + b + c) / 3f;
            if (Vector3.Dot(faceN, cam.transform.position - centre) <= 1e-4f) continue;
            var sa = cam.WorldToScreenPoint(a); var sb = cam.WorldToScreenPoint(b); var sc = cam.WorldToScreenPoint(c);
            if (MathF.Min(sa.Z, MathF.Min(sb.Z, sc.Z)) < cam.nearClipPlane) continue; // behind the camera: clipped, not drawn
            // Twice the signed area in pixels, with y upwards: positive is counter-clockwise. For
            // (0,0), (0,1), (1,0) it is 0 * 0 - 1 * 1 = -1, which is clockwise.
            float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sc.X - sa.X) * (sb.Y - sa.Y);
            // Seen almost edge-on, a triangle is so thin on screen that rounding could flip the
            // sign.
            if (MathF.Abs(area) < 1e-3f) continue;
            Assert.True(area < 0, $"{type} triangle {i / 3} facing the camera is counter-clockwise on screen");
            checkedCount++;
        }
        // The skips above could drop every triangle, for instance if a flat primitive turned its
        // back to the camera, and the loop would then pass without checking any winding on screen.
        Assert.True(checkedCount > 0);
    }
}
