/*
 * Checks furniture from its saved record to its place in the room, with a new DecorFixture for
 * each test case. The first class covers the manager's list and saving, the second the placement
 * preview, the third buying and setting down with the interaction button, and the last carrying
 * objects and moving furniture through the view-ray controller. Most tests spawn a piece, aim the
 * view, start a placement, let some frames pass and then read the piece's pose, its record, the
 * hologram's colour or the save file. Aiming comes before the frames that are to follow it,
 * because the preview only moves as frames run.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game.Tests.PrisonWorld;

/// <summary>The decor manager's list and its start, the records a piece keeps, and the wall snap.</summary>
public sealed class DecorManagerTests : IDisposable
{
    readonly DecorFixture f = new();
    /// <summary>
    /// The fixture field is initialised before this body, so its world starts before the switches
    /// go on. They are static and outlive the test, which is why Dispose turns them off again.
    /// </summary>
    public DecorManagerTests() { DecorManager.ENABLE_LOGGING = true; IDManager.ENABLE_LOGGING = true; }
    public void Dispose() { DecorManager.ENABLE_LOGGING = false; IDManager.ENABLE_LOGGING = false; f.Dispose(); }

    static void AssertPose(Vector3 pos, float yaw, Transform t)
    {
        // Positions may differ by a millimetre. Rotations are compared by the angle between them,
        // so equal headings written as 0 and 360 pass.
        Assert.True(Vector3.Distance(pos, t.position) < 1e-3f, $"at {t.position}, not {pos}");
        Assert.InRange(VectorEx.Angle(VectorEx.Euler(0f, yaw, 0f), t.rotation), 0f, 0.1f);
    }

    [Fact]
    public void A_new_game_registers_the_default_pieces_unplaced_at_their_poses_in_the_saved_list_itself()
    {
        var m = f.Manager((7, new Vector3(1f, 0f, 2f), 90f), (9, new Vector3(-1f, 0f, 1f), 0f));
        // Being the same list object means that each record the manager adds is already part of
        // the progression, with no copying back before a save.
        Assert.Same(f.W.Save.Progression.FurnitureDatas, m.furnitureDatas);
        Assert.Equal(new[] { 7, 9 }, m.furnitureDatas.Select(d => d.FurnitureID));
        Assert.All(m.furnitureDatas, d => Assert.False(d.IsPlaced));
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 2f), m.furnitureDatas[0].Transform.Position) < 1e-4f);
        Assert.Equal(90f, m.furnitureDatas[0].Transform.Rotation.ToEuler().Y, 2);
        Assert.Equal(2, m.defaultFurnitures.Length);
    }

    [Fact]
    public void A_saved_list_replaces_the_default_pieces_skipping_only_the_records_it_cannot_spawn()
    {
        var saved = new List<DecorData>
        {
            null!,
            new() { FurnitureID = 99, Transform = new TransformData(Vector3.One, Quaternion.Identity) },
            new() { FurnitureID = 7, IsPlaced = true, Transform = new TransformData(new Vector3(0.5f, 0f, 2.5f), VectorEx.Euler(0f, 45f, 0f)) },
        };
        // The list has to be in the progression before Manager is called, since that call also
        // steps the frame in which the manager starts and chooses between saved and default
        // pieces.
        f.W.Save.Progression.FurnitureDatas = saved;
        var m = f.Manager((9, new Vector3(-1f, 0f, 1f), 0f));
        // One more frame passes before the children are counted, so the replaced default piece is
        // surely gone from the hierarchy.
        f.W.Host.Step();

        Assert.Same(saved, m.furnitureDatas);
        // The null record and the one with the unknown id stay in the list. Only their spawning is
        // skipped, so loading drops nothing from the save.
        Assert.Equal(3, saved.Count);
        Assert.Contains(f.Errors, e => e.EndsWith("FurnitureData is null"));
        Assert.Contains(f.Errors, e => e.EndsWith("Can't spawn furniture with ID: 99"));
        var pieces = m.GetComponentsInChildren<DecorItem>();
        var piece = Assert.Single(pieces);
        Assert.Equal(7, piece.m_ID);
        Assert.Same(saved[2], piece.Data);
        AssertPose(new Vector3(0.5f, 0f, 2.5f), 45f, piece.transform);
        // The price comes from the shop table, so this also shows that a restored piece was given
        // its shop entry again.
        Assert.Equal(90, piece.ItemBuyData!.cost);
        Assert.False(m.defaultFurnitures[0]);   // the default piece left the scene
    }

    [Fact]
    public void Adding_a_piece_twice_keeps_one_record_and_removing_a_stranger_saves_nothing()
    {
        var m = f.Manager();
        var piece = f.Spawn(7, new Vector3(0f, 0f, 2f));
        m.AddFurniture(piece);
        m.AddFurniture(piece);
        Assert.Single(m.furnitureDatas);

        // Adding pieces may already have written a save. With the file gone, its existence tells
        // whether the removal that follows wrote one.
        f.ForgetSave();
        // The stranger has the same id as the registered piece but is a different record, so a
        // match by id alone would wrongly remove the real one.
        m.RemoveFurniture(new DecorData { FurnitureID = 7 });
        Assert.Single(m.furnitureDatas);
        Assert.False(File.Exists(f.ProgressionPath));

        m.RemoveFurniture(piece.Data);
        Assert.Empty(m.furnitureDatas);
        Assert.True(File.Exists(f.ProgressionPath));
    }

    [Fact]
    public void A_piece_spawned_for_sale_is_registered_unplaced_and_comes_back_after_a_despawn_as_a_new_piece()
    {
        var m = f.Manager();
        var piece = m.SpawnFurniture(7, new Vector3(0f, 0f, 2f), Quaternion.Identity)!;
        Assert.Same(m.transform, piece.transform.parent);
        Assert.False(Assert.Single(m.furnitureDatas).IsPlaced);
        Assert.Null(m.SpawnFurniture(77, Vector3.Zero, Quaternion.Identity));
        Assert.Contains(f.Errors, e => e.EndsWith("Can't spawn furniture with ID: 77"));

        var first = piece.Data;
        // Marks the old record as placed, so that the later check for an unplaced record would
        // catch its reuse.
        first.IsPlaced = true;
        piece.Despawn();
        Assert.Empty(m.furnitureDatas);   // at once, not after the scale-down
        Assert.True(piece.gameObject.activeSelf);
        // The record leaves the list at once but the object stays active while it shrinks; 0.4 s
        // is long enough for that to end.
        f.W.Host.RunSeconds(0.4f);
        Assert.False(piece.gameObject.activeSelf);

        var again = m.SpawnFurniture(7, new Vector3(1f, 0f, 1f), Quaternion.Identity)!;
        Assert.Same(piece, again);   // the pool gave the same object back
        Assert.NotSame(first, again.Data);
        Assert.False(again.Data.IsPlaced);
        // The despawn shrank this very object, so the pool's reuse must bring it back to full
        // size.
        Assert.Equal(Vector3.One, again.transform.localScale);
    }

    [Fact]
    public void A_piece_sold_while_it_is_placed_leaves_no_placement_behind()
    {
        var m = f.Manager();
        var piece = m.SpawnFurniture(7, new Vector3(0f, 0f, 2f), Quaternion.Identity)!;
        // A second piece that takes no part in the sale. Whether it can be interacted with shows
        // if the placement still blocks the rest of the world.
        var other = f.Spawn(9, new Vector3(2f, 0f, 2f));
        f.Aim(new Vector3(0f, 0f, 2f));
        f.StartPlacing(piece);
        Assert.False(other.IsInteractable());

        // Sold with no cancel first, so the sale itself must end the placement. That happens at
        // once, while the object is switched off only after it has shrunk.
        piece.OnSellFurniture();
        Assert.Null(f.Placer.CurrentPlacingMode);
        Assert.False(f.Placer.IsPlacing);
        Assert.True(other.IsInteractable());
        Assert.Empty(m.furnitureDatas);
        f.W.Host.RunSeconds(0.4f);
        Assert.False(piece.gameObject.activeSelf);
    }

    /// <summary>
    /// The walls are 0.2 thick with centres at 3.1 and 4.1, so their near faces are at z 3 and z 4.
    /// A snapped piece ends 0.01 in front of a face, hence 2.99 and 3.99.
    /// </summary>
    public static TheoryData<string, float?> SnapCases => new()
    {
        // case, the z the piece ends at (none: it does not move)
        { "nearest wall", 2.99f },
        { "last surface ignored", 3.99f },
        { "other layer ignored", 3.99f },
        { "untagged ignored", 3.99f },
        { "no wall in reach", null },
    };

    [Theory]
    [MemberData(nameof(SnapCases))]
    public void The_wall_snap_takes_the_nearest_default_layer_wall_behind_the_piece(string name, float? endZ)
    {
        f.Manager();
        // The piece faces -Z, so its back looks along +Z at walls at z 3 and z 4.
        var piece = f.Spawn(8, new Vector3(0f, 1.5f, 1f), 180f);
        // The near wall is 2 m behind the piece. A reach of 20 finds both walls, while 1.5 in the
        // last case ends before the first one.
        float max = 20f;
        var near = f.Surface("Near", "Wall", new Vector3(0f, 1.5f, 3.1f), new Vector3(4f, 3f, 0.2f));
        f.Surface("Far", "Wall", new Vector3(0f, 1.5f, 4.1f), new Vector3(4f, 3f, 0.2f));
        switch (name)
        {
            // Each case spoils the near wall in one way only, so ending at 3.99 shows that the
            // snap passed over it and took the next wall.
            case "last surface ignored": piece.PlacingMode!.LastPlacedSurfaceCollider = near.GetComponent<Collider>(); break;
            case "other layer ignored": near.layer = LayerObjects.LAYER_INTERACTABLE; break;
            case "untagged ignored": near.tag = "Untagged"; break;
            case "no wall in reach": max = 1.5f; break;
        }
        Physics.SyncTransforms();
        f.ForgetSave();
        // A successful snap also marks the record as placed and saves, whereas a miss must change
        // neither the pose, the record nor the disk.
        piece.SnapToNextWallBehind(max);

        if (endZ is { } z)
        {
            Assert.Equal(z, piece.transform.position.Z, 3);
            Assert.True(piece.Data.IsPlaced);
            Assert.True(File.Exists(f.ProgressionPath));
        }
        else
        {
            Assert.Equal(1f, piece.transform.position.Z, 4);
            Assert.False(piece.Data.IsPlaced);
            Assert.False(File.Exists(f.ProgressionPath));
        }
    }

    [Fact]
    public void The_empty_catalogue_answers_none_silently_for_minus_one_and_a_piece_costs_nothing_there()
    {
        var ids = new GameObject("IDManager").AddComponent<IDManager>();
        f.W.Host.Step();
        // -1 is asked for before 5 because the error list must still be empty here, and the lookup
        // of 5 fills it.
        Assert.Null(ids.FurnitureSO(-1));
        Assert.Empty(f.Errors);
        Assert.Null(ids.FurnitureSO(5));
        Assert.Contains(f.Errors, e => e.EndsWith("Couldn't find any FurnitureSO with id: 5"));
        // Piece 7 costs 90 in the shop table, but the total cost is read as 0 while the catalogue
        // has no entry for it.
        Assert.Equal(0f, f.Spawn(7, new Vector3(0f, 0f, 2f)).GetTotalCost());
    }
}

/// <summary>The placement preview: surfaces, the wall test, overlaps, the colour and the heading.</summary>
public sealed class FurniturePlacementTests : IDisposable
{
    readonly DecorFixture f = new();
    public void Dispose() => f.Dispose();

    FurniturePlacingMode Mode(DecorItem p) => p.PlacingMode!;

    /// <summary>
    /// At heading 180 the poster's back points along +Z, at the wall. The gaps of 0.14 and 0.16 lie
    /// on either side of the 0.15 limit, and the last two rows keep a good gap but turn the back
    /// elsewhere.
    /// </summary>
    public static TheoryData<float, float, bool> WallCases => new()
    {
        // heading of the poster, its gap from the wall, green (a wall within 0.15 behind it)
        { 180f, 0.02f, true },
        { 180f, 0.14f, true },
        { 180f, 0.16f, false },
        { 0f, 0.02f, false },
        { 90f, 0.02f, false },
    };

    [Theory]
    [MemberData(nameof(WallCases))]
    public void A_wall_piece_keeps_its_gap_from_the_wall_and_is_green_only_with_the_wall_right_behind_it(float yaw, float gap, bool green)
    {
        f.Surface("Wall", "Wall", new Vector3(0f, 1.5f, 3.1f), new Vector3(6f, 3f, 0.2f));
        var poster = f.Spawn(8, new Vector3(0f, 1f, 1f), yaw);
        // In this set-up the offset's Y is laid out from the wall along its normal: the wall's
        // face is at z 3, so a gap of 0.14 puts the poster at z 2.86.
        Mode(poster).m_PositionOffset = new Vector3(0f, gap, 0f);
        f.Aim(new Vector3(0f, 1.6f, 3f));
        f.StartPlacing(poster);

        Assert.Equal(3f - gap, poster.transform.position.Z, 3);
        Assert.Equal(green, Mode(poster).IsPlacedOnCorrectSurface);
        Assert.Equal(green ? new Color(0f, 1f, 0f, 0f) : new Color(1f, 0f, 0f, 0f), f.HologramColor);
        // The colour and the outcome must agree: a red piece is refused with a message, a green
        // one is set down.
        Assert.Equal(green, f.Placer.PlaceFurniture());
        if (!green) Assert.Contains(ToastLog.Of("position_not_available"), f.W.Toasts.Texts);
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void Only_a_piece_allowed_on_storage_floors_stands_on_a_table_top(int id, bool green)
    {
        // The table's top is at 0.7 + 0.025 = 0.725. Piece 6 accepts the tag and rests right on
        // it, while piece 7 does not and hovers 0.05 higher, at 0.775.
        f.Surface("Table", "Storage Floor", new Vector3(0f, 0.7f, 2f), new Vector3(1f, 0.05f, 1f));
        var piece = f.Spawn(id, new Vector3(1f, 0f, 1f));
        f.Aim(new Vector3(0f, 0.725f, 2f));
        f.StartPlacing(piece);
        Assert.Equal(green, Mode(piece).IsPlacedOnCorrectSurface);
        Assert.Equal(green ? 0.725f : 0.775f, piece.transform.position.Y, 3);   // a wrong surface: floated by the offset
        Assert.Equal(green ? new Color(0f, 1f, 0f, 0f) : new Color(1f, 0f, 0f, 0f), f.HologramColor);
    }

    [Fact]
    public void Aiming_at_the_sky_drops_a_ray_from_the_far_end_of_the_view_onto_the_floor()
    {
        var piece = f.Spawn(7, new Vector3(0f, 0f, 1f));
        // The target is at eye height, so the view is level and its 4 m ray meets nothing. The
        // second ray starts at that ray's end, 1.6 m up, and goes down to the floor at z 4.
        f.Aim(new Vector3(0f, 1.6f, 10f));
        f.StartPlacing(piece);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 4f), piece.transform.position) < 0.01f, piece.transform.position.ToString());
        Assert.Equal(new Color(0f, 1f, 0f, 0f), f.HologramColor);
        Assert.Equal("Floor", Mode(piece).LastPlacedSurfaceCollider!.gameObject.tag);
    }

    [Fact]
    public void A_ceiling_piece_aimed_at_nothing_casts_its_fallback_ray_upwards()
    {
        // The slab's underside is at 3.05 - 0.05 = 3. The floor lies below the same end point, so
        // a fallback ray cast downwards would leave the lamp near height 0 instead of 3.
        f.Surface("Ceiling", "Ceiling", new Vector3(0f, 3.05f, 0f), new Vector3(20f, 0.1f, 20f));
        var lamp = f.Spawn(50, new Vector3(0f, 2f, 1f));
        f.Aim(new Vector3(0f, 1.6f, 10f));
        f.StartPlacing(lamp);
        Assert.Equal(3f, lamp.transform.position.Y, 3);
        Assert.Equal(4f, lamp.transform.position.Z, 3);
        Assert.True(Mode(lamp).IsPlacedOnCorrectSurface);
    }

    public static TheoryData<string, bool> OverlapCases => new()
    {
        // the obstacle's tag, excluded by the piece
        { "Plant", true },
        { "Untagged", false },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void An_overlap_turns_the_piece_red_and_refuses_it_unless_its_tag_is_excluded(string tag, bool excluded)
    {
        // On a layer the placement ray passes through, so only the trigger meets it.
        f.Surface("Obstacle", tag, new Vector3(0f, 0.2f, 2f), new Vector3(0.3f, 0.4f, 0.3f), LayerObjects.LAYER_INTERACTABLE);
        // The piece starts short of the obstacle at z 2 and is carried into it by the preview. Its
        // exclusion list is given here so that Plant is on it in both cases.
        var piece = f.Spawn(7, new Vector3(0f, 0f, 0.8f), 0f, new[] { "Floor", "Plant" });
        f.Aim(new Vector3(0f, 0f, 2f));
        f.StartPlacing(piece);
        // Extra frames let the moving trigger reach the obstacle and report it, because overlaps
        // are learned from physics and not from the ray.
        f.W.Host.RunSeconds(0.2f);

        Assert.True(Mode(piece).IsPlacedOnCorrectSurface);
        Assert.Equal(excluded ? 0 : 1, Mode(piece).OverlapCount);
        Assert.Equal(excluded ? new Color(0f, 1f, 0f, 0f) : new Color(1f, 0f, 0f, 0f), f.HologramColor);
        Assert.Equal(excluded, f.Placer.PlaceFurniture());
        // A refused piece stays in placement, so the player can move it elsewhere and try again.
        Assert.Equal(excluded, !f.Placer.IsPlacing);
        Assert.Equal(excluded ? 0 : 1, f.W.Toasts.Texts.Count(t => t == ToastLog.Of("position_not_available")));
    }

    [Fact]
    public void Placement_swaps_in_the_shared_hologram_and_back_and_the_pieces_solid_box_leaves_the_rays_meanwhile()
    {
        var a = f.Spawn(7, new Vector3(0f, 0f, 1f));
        var b = f.Spawn(7, new Vector3(2f, 0f, 3f));
        // Read before the placement starts, because the renderer's shared material is swapped for
        // the hologram from then on.
        var own = a.GetComponentInChildren<MeshRenderer>()!.sharedMaterial;
        // The second piece enters the mode directly and not through the placer, which tracks one
        // current piece. It serves only to show the shared material.
        Mode(b).PlacingMode(true, f.Hologram);   // a second piece showing the same hologram
        f.Aim(new Vector3(0f, 0f, 2f));
        f.StartPlacing(a);

        var solid = a.GetComponent<BoxCollider>()!;
        // With the solid box off and the object moved to another layer, the placement ray cannot
        // hit the piece that it is moving.
        Assert.False(solid.enabled);
        Assert.Equal(2, a.gameObject.layer);
        Assert.Same(f.Hologram, a.GetComponentInChildren<MeshRenderer>()!.sharedMaterial);
        // a red moment for one piece is a red moment for every piece with that material
        f.Surface("Obstacle", "Untagged", new Vector3(0f, 0.2f, 2f), new Vector3(0.3f, 0.4f, 0.3f), LayerObjects.LAYER_INTERACTABLE);
        f.W.Host.RunSeconds(0.2f);
        Assert.Equal(new Color(1f, 0f, 0f, 0f), b.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!.color);

        // Stopping must give back the three things that the placement changed: the collider, the
        // layer and the material. A piece that kept any of them changed would look wrong or could
        // not be aimed at.
        f.Placer.ForceStopPlacingMode();
        Assert.True(solid.enabled);
        Assert.Equal(LayerObjects.LAYER_INTERACTABLE, a.gameObject.layer);
        Assert.Same(own, a.GetComponentInChildren<MeshRenderer>()!.sharedMaterial);
        Assert.Null(f.Placer.CurrentPlacingMode);
        Assert.False(Mode(a).enabled);
    }

    /// <summary>
    /// The angle is divided by the step, rounded and multiplied back. 45 / 90 = 0.5 rounds to 0 and
    /// 135 / 90 = 1.5 rounds to 2, giving 180; 67.5 / 45 = 1.5 gives 90, and -50 / 45 = -1.11 gives
    /// -45.
    /// </summary>
    [Theory]
    [InlineData(90f, 45f, 0f)]
    [InlineData(90f, 135f, 180f)]
    [InlineData(45f, 22.5f, 0f)]
    [InlineData(45f, 67.5f, 90f)]
    [InlineData(45f, -50f, -45f)]
    public void Headings_snap_to_the_nearest_step_with_halves_to_even(float step, float angle, float snapped)
    {
        f.Placer.m_AngleSnapValue = step;
        Assert.Equal(snapped, f.Placer.GetNearestSnapAngle(angle));
    }

    [Fact]
    public void Rotating_counter_clockwise_from_north_shows_315()
    {
        var piece = f.Spawn(7, new Vector3(0f, 0f, 1f));
        f.Aim(new Vector3(0f, 0f, 2f));
        f.StartPlacing(piece);
        // One step is 45 degrees, so 0 becomes -45, which the transform reports as 315. The two
        // clockwise steps then pass through 0 to 45.
        f.Placer.Rotate(false);
        Assert.Equal(315f, piece.transform.localEulerAngles.Y, 2);
        f.Placer.Rotate(true);
        f.Placer.Rotate(true);
        Assert.Equal(45f, piece.transform.localEulerAngles.Y, 2);
    }

    /// <summary>
    /// A poster hangs only at 180. From 0, four steps of 45 reach it either way round; from 90, two
    /// clockwise steps reach it, while two the other way end at 0. Scrolling down turns the same
    /// way as R.
    /// </summary>
    public static TheoryData<float, string, int, bool> RotateKeyCases => new()
    {
        // heading of the poster, the input, how often, green on the wall afterwards
        { 0f, "R", 4, true },       // four clockwise steps turn its back to the wall
        { 0f, "Q", 4, true },
        { 90f, "R", 2, true },
        { 90f, "Q", 2, false },     // now it faces west: its back is not on the wall
        { 90f, "WheelDown", 2, true },
        { 0f, "R", 0, false },      // unturned it faces the wall
    };

    [Theory]
    [MemberData(nameof(RotateKeyCases))]
    public void The_rotate_keys_turn_the_piece_in_placement_so_a_poster_hangs_on_a_wall_its_heading_did_not_face(float yaw, string input, int times, bool green)
    {
        f.Surface("Wall", "Wall", new Vector3(0f, 1.5f, 3.1f), new Vector3(6f, 3f, 0.2f));
        var poster = f.Spawn(8, new Vector3(0f, 1f, 1f), yaw);
        f.Aim(new Vector3(0f, 1.6f, 3f));
        f.StartPlacing(poster);
        // Neither starting heading fits the wall, so a green result at the end can only come from
        // the turning.
        Assert.False(Mode(poster).IsPlacedOnCorrectSurface);
        for (int i = 0; i < times; i++)
        {
            if (input == "WheelDown") f.W.Host.Input.Scroll(new Vector2(0f, -1f));
            else f.W.Host.Input.KeyDown(input == "R" ? KeyCode.R : KeyCode.Q);
            f.W.Host.Step();
            // Both keys are let go whichever was pressed, and the frame after that separates the
            // presses, so each pass counts as a new key press and not as one long hold.
            f.W.Host.Input.KeyUp(KeyCode.R);
            f.W.Host.Input.KeyUp(KeyCode.Q);
            f.W.Host.Step();
        }
        // Gives the turned piece time to come to rest against the wall before its surface is
        // tested.
        f.W.Host.RunSeconds(0.5f);
        Assert.Equal(green, Mode(poster).IsPlacedOnCorrectSurface);
        Assert.Equal(green, f.Placer.PlaceFurniture());
        if (green) Assert.Equal(180f, poster.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void The_rotate_keys_do_nothing_without_a_piece_in_placement()
    {
        var poster = f.Spawn(8, new Vector3(0f, 1f, 1f), 0f);
        f.W.Host.Input.KeyDown(KeyCode.R);
        f.W.Host.Step();
        f.W.Host.Input.KeyUp(KeyCode.R);
        f.W.Host.Step();
        Assert.Equal(0f, poster.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Nothing_is_highlighted_by_the_players_view_while_a_piece_is_placed()
    {
        var bed = f.W.Interactable<SimpleInteractable>("Bed", 1.5f);
        bed.gameObject.AddComponent<Highlightable>();
        var piece = f.Spawn(7, new Vector3(2f, 0f, 2f));
        f.Aim(new Vector3(0f, 1.6f, 3f));
        // Two frames let the view ray find the bed and the highlight follow. This first check
        // proves that the bed can be highlighted at all, without which the later null would mean
        // nothing.
        f.W.Host.Step(2);
        Assert.Same(bed.GetComponent<Highlightable>(), f.W.Highlight.m_CurrentHighligtedObject);

        f.StartPlacing(piece);
        f.W.Host.Step(2);
        Assert.Null(f.W.Highlight.m_CurrentHighligtedObject);
        Assert.False(piece.IsInteractable());

        // With the placement over and the view unmoved, the bed must light up again, so the
        // suppression lasts no longer than the preview.
        f.Placer.ForceStopPlacingMode();
        f.W.Host.Step(2);
        Assert.Same(bed.GetComponent<Highlightable>(), f.W.Highlight.m_CurrentHighligtedObject);
    }
}

/// <summary>Buying a piece with the interaction button, and setting it down with the same button.</summary>
public sealed class FurniturePurchaseTests : IDisposable
{
    readonly DecorFixture f = new();
    readonly DecorManager m;
    /// <summary>
    /// Runs after the fixture field is set, as the manager has to be created in the fixture's
    /// world. ForSale needs it for spawning.
    /// </summary>
    public FurniturePurchaseTests() => m = f.Manager();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Must equal the shop table's cost for id 7, because the purchase is charged from that table
    /// and not from this constant.
    /// </summary>
    const int RadioCost = 90;

    DecorItem ForSale()
    {
        var piece = m.SpawnFurniture(7, new Vector3(0f, 0f, 1.2f), Quaternion.Identity)!;
        // The shop entry is what puts a price on the piece; a piece without one is moved free.
        piece.LoadData(f.W.Data.DataBuyItem.GetItemById(7));
        Physics.SyncTransforms();
        return piece;
    }

    void Paper(int n) => f.W.Data.UpdateCurrency(eResourceType.Paper, n);
    int PaperLeft => f.W.Data.GetCurrency(eResourceType.Paper);

    void Press()
    {
        // Presses the real interaction button and then lets a tenth of a second pass, so a
        // purchase has time to start its preview.
        f.W.Interact();
        f.W.Host.RunSeconds(0.1f);
    }

    /// <summary>
    /// The two amounts sit on either side of the limit: exactly 90 is enough and leaves 0, while 89
    /// buys nothing and is left untouched.
    /// </summary>
    [Theory]
    [InlineData(RadioCost, true)]
    [InlineData(RadioCost - 1, false)]
    public void A_tap_buys_the_piece_when_the_paper_covers_its_cost(int paper, bool bought)
    {
        var piece = ForSale();
        Paper(paper);
        // The piece is 0.3 m high with its origin on the floor, so adding 0.15 aims at its middle.
        f.Aim(piece.transform.position + new Vector3(0f, 0.15f, 0f));
        Press();

        Assert.Equal(bought ? 0 : paper, PaperLeft);
        Assert.Equal(bought, ReferenceEquals(piece.PlacingMode, f.Placer.CurrentPlacingMode));
        Assert.Equal(bought ? Array.Empty<eResourceType>() : new[] { eResourceType.Paper }, f.W.Toasts.NotEnoughShown);
        Assert.Equal(bought ? 1 : 0, f.Analytics.Events.Count(e => e == "item_7_buy"));
    }

    [Fact]
    public void The_button_sets_the_piece_down_once_and_a_placed_piece_tapped_again_is_paid_and_placed_anew()
    {
        var piece = ForSale();
        // 185 paper covers two purchases. The balance should go to 95 and then to 5, so a charge
        // made by setting the piece down would show at once.
        Paper(2 * RadioCost + 5);
        f.Aim(piece.transform.position + new Vector3(0f, 0.15f, 0f));
        Press();
        // The view is moved between the presses and the preview gets 0.3 s to follow, so the
        // second press sets the piece down at the new spot.
        f.Aim(new Vector3(0.5f, 0f, 2f));
        f.W.Host.RunSeconds(0.3f);
        Press();

        // set down where it was aimed, recorded, the stat joined, saved; not bought again, no dig with the shovel in hand
        Assert.Null(f.Placer.CurrentPlacingMode);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 2f), piece.transform.position) < 0.02f, piece.transform.position.ToString());
        Assert.True(piece.Data.IsPlaced);
        Assert.Equal(RadioCost + 5, PaperLeft);
        Assert.Empty(f.W.Digs);
        Assert.Single(f.Analytics.Events, e => e == "item_7_place");
        Assert.Equal(10, f.W.Data.GetDataByType(StatType.WardenWaitTimeBonus));
        // Reads the progression back from disk, which proves that setting down wrote the placed
        // state and did not only change it in memory.
        var saved = SaveSystem.Load<ProgressionContainer>(SaveManager.FileSaveProgression, true);
        Assert.True(Assert.Single(saved.FurnitureDatas).IsPlaced);

        f.Aim(piece.transform.position + new Vector3(0f, 0.15f, 0f));
        // The view ray needs a frame to find the piece that was just set down, or the press would
        // have nothing to act on.
        f.W.Host.Step();
        Press();
        Assert.Equal(5, PaperLeft);
        Assert.Same(piece.PlacingMode, f.Placer.CurrentPlacingMode);
    }

    [Fact]
    public void A_piece_that_was_never_for_sale_is_moved_free()
    {
        // Id 120 has no entry in Kinds, so this is the 0.4 m cube, and it is given no shop entry.
        // With only 3 paper in hand, a charge at a price like the radio's 90 would be refused and
        // noticed.
        var stool = f.Spawn(120, new Vector3(0f, 0f, 1.2f));
        Paper(3);
        f.Aim(stool.transform.position + new Vector3(0f, 0.2f, 0f));
        Press();
        Assert.Same(stool.PlacingMode, f.Placer.CurrentPlacingMode);
        Assert.Equal(3, PaperLeft);
        Assert.Empty(f.W.Toasts.NotEnoughShown);
    }
}

/// <summary>Carrying, surface preview, dropping and throwing; the furniture view-ray controller.</summary>
public sealed class CarryAndDecorInteractionTests : IDisposable
{
    readonly DecorFixture f = new();
    readonly PlayerObjectHolder holder;

    public CarryAndDecorInteractionTests()
    {
        var anchor = new GameObject("Hold");
        // The anchor hangs on the camera, so a carried object follows the view. The holder gets
        // its settings before the first step, in which it starts.
        anchor.transform.SetParent(f.Camera.transform, false);
        anchor.transform.localPosition = new Vector3(0f, -0.3f, 0.8f);
        holder = new GameObject("Holder").AddComponent<PlayerObjectHolder>();
        holder.m_ObjectHolder = anchor.transform;
        // The limit lies between the 20 and 50 degree ramps of the preview test, so one is
        // followed and the other is not.
        holder.m_MaxVerticleAngleAllowed = 30f;
        holder.m_MovingObjectSmoothness = 1f;
        holder.m_PlacingLayer = 1;
        holder.m_HologramMaterial = f.Hologram;
        f.W.Host.Step();
    }

    public void Dispose() { FurnitureInteraction.ENABLE_LOGGING = false; f.Dispose(); }

    /// <summary>
    /// Builds a loose crate with a plain placing mode. Throwable is optional because its presence
    /// alone decides whether a release is a throw.
    /// </summary>
    GameObject Box(bool throwable)
    {
        var go = new GameObject("Crate") { layer = LayerObjects.LAYER_INTERACTABLE };
        go.transform.position = new Vector3(1f, 0.2f, 1f);
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        go.AddComponent<Rigidbody>();
        if (throwable) go.AddComponent<Throwable>();
        go.AddComponent<PlainPlacingMode>();
        f.W.Host.Step();
        return go;
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(50f, false)]
    public void The_preview_sits_on_the_aimed_surface_and_turns_to_it_only_when_it_is_not_too_steep(float slope, bool turned)
    {
        // The negative angle about X tips the ramp's upper face toward the player, so the view ray
        // meets that face.
        f.Surface("Ramp", "Untagged", new Vector3(0f, 0.5f, 2.5f), new Vector3(4f, 0.2f, 3f), 0, new Vector3(-slope, 0f, 0f));
        var crate = Box(false);
        holder.HoldObject(crate, Vector3.Zero, Vector3.Zero);
        f.W.Host.RunSeconds(0.4f);
        Assert.Same(holder.m_ObjectHolder, crate.transform.parent);
        Assert.Equal(2, crate.layer);
        Assert.True(crate.GetComponent<Collider>()!.isTrigger);

        f.Aim(new Vector3(0f, 0.5f, 2.5f));
        f.W.Host.RunSeconds(0.4f);
        // Kept from just before the preview, since on the steep ramp the crate must keep the
        // rotation that it had while carried.
        var carried = crate.transform.rotation;
        holder.StartPlacingMode();
        f.W.Host.Step();
        Assert.Null(crate.transform.parent);
        Assert.Equal(slope, holder.SurfaceAngle, 1);
        // Works out the expected point apart from the holder, with the same view and layer 0 only.
        // The crate is on layer 2 by now, so it cannot block this ray.
        Assert.True(Physics.Raycast(f.Camera.transform.position, f.Camera.transform.forward, out var hit, 5f, 1));
        Assert.True(Vector3.Distance(hit.point, crate.transform.position) < 0.05f);
        float tilt = VectorEx.Angle(crate.transform.up, Vector3.UnitY);
        if (turned) Assert.Equal(slope, tilt, 1);
        else Assert.True(VectorEx.Angle(carried, crate.transform.rotation) < 0.5f, "turned though too steep");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Throwing_releases_the_object_and_is_a_throw_only_with_a_throwable(bool throwable)
    {
        var crate = Box(throwable);
        holder.HoldObject(crate, Vector3.Zero, Vector3.Zero);
        f.W.Host.RunSeconds(0.4f);
        // Both crates are released and get their physics back. The returned value and the forward
        // speed afterwards tell a throw from a mere drop.
        Assert.Equal(throwable, holder.ThrowObject());
        Assert.Null(crate.transform.parent);
        Assert.Equal(LayerObjects.LAYER_INTERACTABLE, crate.layer);
        Assert.False(crate.GetComponent<Collider>()!.isTrigger);
        var rb = crate.GetComponent<Rigidbody>()!;
        Assert.False(rb.isKinematic);
        f.W.Host.RunSeconds(0.05f);
        if (throwable) Assert.True(rb.velocity.Z > 1f, rb.velocity.ToString());
        else Assert.True(MathF.Abs(rb.velocity.Z) < 0.2f, rb.velocity.ToString());
    }

    [Fact]
    public void The_controller_ignores_a_click_while_it_points_at_furniture_and_otherwise_starts_the_furniture_interaction()
    {
        var m = f.Manager();
        DecorInteraction ctrl;
        FurnitureInteraction move;
        using (World.Current.Batch())
        {
            var ctrlGo = new GameObject("DecorInteraction");
            ctrl = ctrlGo.AddComponent<DecorInteraction>();
            move = ctrlGo.AddComponent<FurnitureInteraction>();
            // Switched off before the batch ends, so that the check further down proves that the
            // controller itself enabled it.
            move.Enable = false;
        }
        f.W.Host.Step();
        var piece = m.SpawnFurniture(7, new Vector3(0f, 0f, 1.5f), Quaternion.Identity)!;
        Physics.SyncTransforms();
        f.Aim(new Vector3(0f, 0.15f, 1.5f));
        // A fixed pointer makes the controller's ray depend only on where Aim has turned the
        // camera.
        ctrl.PointerPosition = () => new Vector2(640f, 360f);
        f.W.Host.Step();
        Assert.Same(piece, ctrl.CurrentInteractable);

        ctrl.OnClicked();
        Assert.False(ctrl.InInteraction);
        Assert.Null(f.Placer.CurrentPlacingMode);

        // Cleared by hand with no frame in between, because the next frame's ray would find the
        // piece again and the click would be ignored as before.
        ctrl.CurrentInteractable = null;
        ctrl.OnClicked();
        Assert.True(ctrl.InInteraction);
        Assert.True(move.Enable);
        Assert.Same(piece, move.Interactable);
        Assert.Same(piece.PlacingMode, f.Placer.CurrentPlacingMode);
        Assert.Empty(m.furnitureDatas);   // out of the list while it is moved

        // Moves the view and waits for the preview to follow, so the piece stands on the floor
        // when OnUse sets it down. That also returns its record to the list.
        f.Aim(new Vector3(0.4f, 0f, 2f));
        f.W.Host.RunSeconds(0.2f);
        move.OnUse(true);
        Assert.True(piece.Data.IsPlaced);
        Assert.Single(m.furnitureDatas);
        Assert.Null(move.Interactable);
    }

    [Fact]
    public void Cancelling_a_move_takes_the_piece_back_to_its_record_and_ends_the_placement()
    {
        var m = f.Manager();
        var move = new GameObject("Move").AddComponent<FurnitureInteraction>();
        new GameObject("GameHelper").AddComponent<GameHelper>();   // the device services, as the boot scene has them
        // Remembers how far the vibration log has got, so that only the vibrations of this move
        // are compared at the end.
        int vibrations = DeviceVibrations.Mark();
        var piece = m.SpawnFurniture(7, new Vector3(0.5f, 0f, 1.5f), Quaternion.Identity)!;
        f.Aim(new Vector3(-0.5f, 0f, 2.5f));
        // Assigning the piece is what starts the move; the preview then follows the view away from
        // the recorded spot.
        move.Interactable = piece;
        f.W.Host.RunSeconds(0.2f);
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0f, 2.5f), piece.transform.position) < 0.05f);

        // The spawn may have saved already, so the file is removed to prove that the cancel writes
        // one.
        f.ForgetSave();
        move.OnCancel();
        Assert.Null(f.Placer.CurrentPlacingMode);
        Assert.Null(move.Interactable);
        Assert.True(File.Exists(f.ProgressionPath));
        // The placement ends at once, but the piece needs some time to travel back to its recorded
        // pose, so the position is checked only after 0.7 s.
        f.W.Host.RunSeconds(0.7f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 1.5f), piece.transform.position) < 0.01f, piece.transform.position.ToString());
        Assert.Equal(new[] { Type_vibreate.Vib_Min }, DeviceVibrations.Since(vibrations));
    }

    [Fact]
    public void Giving_the_furniture_interaction_a_piece_without_a_placing_mode_only_logs()
    {
        // Needed for the message to be logged at all. The switch is static, so the class's Dispose
        // clears it.
        FurnitureInteraction.ENABLE_LOGGING = true;
        var m = f.Manager();
        var move = new GameObject("Move").AddComponent<FurnitureInteraction>();
        var bare = f.Spawn(7, new Vector3(0f, 0f, 1.5f), placingMode: false);
        // Spawn leaves the piece out of all lists, so it is registered by hand. The single record
        // at the end shows that a refused move does not take it out, as an accepted one would.
        m.AddFurniture(bare);
        move.Interactable = bare;
        Assert.Contains(f.Errors, e => e.EndsWith("Piece_7 doesn't have FurniturePlacingMode"));
        Assert.Null(f.Placer.CurrentPlacingMode);
        Assert.False(f.Placer.IsPlacing);
        Assert.Single(m.furnitureDatas);

        // tapped, it starts no preview, so the interaction button is not held back by one
        bare.InstantInteract();
        Assert.False(f.Placer.IsPlacing);
        // The static flag is checked as well as the placer's own, since either one left on would
        // make the game act as if a preview were running.
        Assert.False(FurniturePlacer.IsPlacingAnything);
    }
}
