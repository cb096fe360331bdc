/*
 * Builds the garage set in a headless host and checks its camera flights, what each camera pose
 * shows, its cars, its door and the loading pictures. xUnit creates the class anew for each test,
 * so every case gets its own host and set from the constructor and may move the camera or equip
 * parts freely. Flight tests play a state on the camera's animator, advance it by hand and compare
 * the transform with a GarageCameraPoses entry. View tests place the camera at a pose and project
 * mesh vertices through OnScreen. Tests of what happens per frame step the host instead.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class GarageSetTests : IDisposable
{
    /// <summary>
    /// The screen size that points are projected to; results are divided by it, so the checks speak
    /// in fractions of the screen.
    /// </summary>
    private static readonly Vector2 Screen = new(1280f, 720f);

    private readonly HeadlessHost _host;
    /// <summary>
    /// Filled by the scene's build callback while LoadScene runs, so Set may be used only after
    /// that.
    /// </summary>
    private GarageSet? _set;

    public GarageSetTests()
    {
        // The lasting objects come before the set, because the custom car is dressed from the
        // catalogue they bring; without one it wears the starting parts.
        var scenes = new SceneRegistry().Add("Garage", runtime =>
        {
            LastingObjects.Ensure(runtime);
            _set = GarageSet.Build(runtime);
        });
        _host = HeadlessHost.CreateForTests(scenes, LocalStore.InMemory());
        _host.LoadScene("Garage");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private GarageSet Set => _set!;
    private Animator CameraAnimator => Set.MenuCamera.GetComponent<Animator>()!;
    private Camera Camera => Set.MenuCamera.GetComponent<Camera>()!;

    // ---- the state names ------------------------------------------------------------------------

    /// <summary>Car selection's table: the active car, the car before it, and the state of that move.</summary>
    public static TheoryData<int, int, string> NeighbourMoves => new()
    {
        { 0, 7, "VLM01ToCustomCar" }, { 0, 1, "VLM07ToCustomCar" },
        { 1, 2, "VLM06ToVLM07" }, { 1, 0, "CustomCarToVLM07" },
        { 2, 3, "VLM05ToVLM06" }, { 2, 1, "VLM07ToVLM06" },
        { 3, 4, "VLM04ToVLM05" }, { 3, 2, "VLM06ToVLM05" },
        { 4, 5, "VLM03ToVLM04" }, { 4, 3, "VLM05ToVLM04" },
        { 5, 6, "VLM02ToVLM03" }, { 5, 4, "VLM04ToVLM03" },
        { 6, 7, "VLM01ToVLM02" }, { 6, 5, "VLM03ToVLM02" },
        { 7, 6, "VLM02ToVLM01" }, { 7, 0, "CustomCarToVLM01" },
    };

    /// <summary>
    /// The table lists the active car first, while Between takes the car that is left first, so the
    /// arguments are swapped: the row 0, 7 calls Between(7, 0) and expects VLM01ToCustomCar.
    /// </summary>
    [Theory]
    [MemberData(nameof(NeighbourMoves))]
    public void Between_names_each_move_to_a_neighbour_in_the_row(int active, int previous, string state) =>
        Assert.Equal(state, MenuCameraStates.Between(previous, active));

    [Fact]
    public void Between_is_null_for_cars_that_are_not_neighbours_and_for_indexes_outside_the_row()
    {
        // The pairs are turned round here as well, into from and to. Indexes -1 to 8 make 100
        // pairs; the 16 neighbouring moves are left out, and the other 84 must give null, those
        // outside the row included.
        var neighbours = NeighbourMoves.Select(row => (row.Data.Item2, row.Data.Item1)).ToHashSet();
        for (var from = -1; from <= 8; from++)
        for (var to = -1; to <= 8; to++)
            if (!neighbours.Contains((from, to)))
                Assert.Null(MenuCameraStates.Between(from, to));
    }

    [Theory]
    [InlineData(0, "MenuToCustomCar", "CustomCarToMenu")]
    [InlineData(1, "MenuToVLM07", "VLM07ToMenu")]
    [InlineData(4, "MenuToVLM04", "VLM04ToMenu")]
    [InlineData(7, "MenuToVLM01", "VLM01ToMenu")]
    public void Each_car_has_its_flights_to_and_from_the_main_menu(int car, string to, string back)
    {
        Assert.Equal(to, MenuCameraStates.MenuTo(car));
        Assert.Equal(back, MenuCameraStates.ToMenu(car));
    }

    /// <summary>
    /// Unlike Between, which answers null for such an index, these methods throw, and the message
    /// has to name the permitted range.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    public void A_car_index_outside_the_row_is_refused_with_a_clear_error(int car)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => MenuCameraStates.MenuTo(car));
        Assert.Contains("0 to 7", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => MenuCameraStates.ToMenu(car));
        Assert.Throws<ArgumentOutOfRangeException>(() => GarageCameraPoses.Car(car));
    }

    // ---- the camera and its flights -------------------------------------------------------------

    /// <summary>Every state with the poses it leaves and reaches, by the names of <see cref="Pose"/>.</summary>
    public static TheoryData<string, string, string> Flights()
    {
        // These nine states do not depend on a car. DefaultState and ChooseCar leave and reach the
        // same pose, so they are checked to end where they began.
        var table = new TheoryData<string, string, string>
        {
            { MenuCameraStates.StartGame, "Outside", "Menu" },
            { MenuCameraStates.DefaultState, "Menu", "Menu" },
            { MenuCameraStates.ChooseCar, "Menu", "Menu" },
            { MenuCameraStates.TableToDesk, "Menu", "Desk" },
            { MenuCameraStates.DeskToTable, "Desk", "Menu" },
            { MenuCameraStates.TableToInventory, "Menu", "Inventory" },
            { MenuCameraStates.InventoryToTable, "Inventory", "Menu" },
            { MenuCameraStates.MenuToLeaderboard, "Menu", "Leaderboard" },
            { MenuCameraStates.LeaderboardToMenu, "Leaderboard", "Menu" },
        };
        // Each car adds four flights: to it and back from the menu, and to both neighbours. Adding
        // 7 modulo 8 is one step back without a negative index, so car 0 gets 1 and 7. Every move
        // is added once, from the car it leaves.
        for (var car = 0; car < 8; car++)
        {
            table.Add(MenuCameraStates.MenuTo(car), "Menu", "Car" + car);
            table.Add(MenuCameraStates.ToMenu(car), "Car" + car, "Menu");
            foreach (var next in new[] { (car + 1) % 8, (car + 7) % 8 })
                table.Add(MenuCameraStates.Between(car, next)!, "Car" + car, "Car" + next);
        }
        return table;
    }

    /// <summary>
    /// Turns a name from the flight table into its pose, so that test cases carry readable text.
    /// Names outside the fixed five must be "Car" and an index: "Car3" gives car 3, and an index
    /// outside 0 to 7 throws.
    /// </summary>
    private static CameraPose Pose(string name) => name switch
    {
        "Outside" => GarageCameraPoses.Outside,
        "Menu" => GarageCameraPoses.Menu,
        "Desk" => GarageCameraPoses.Desk,
        "Inventory" => GarageCameraPoses.Inventory,
        "Leaderboard" => GarageCameraPoses.Leaderboard,
        _ => GarageCameraPoses.Car(int.Parse(name["Car".Length..])),
    };

    /// <summary>
    /// Compares position and rotation with a pose, within a millimetre and a twentieth of a degree;
    /// the text given leads the failure message.
    /// </summary>
    private void AssertCameraAt(CameraPose pose, string what)
    {
        var t = Set.MenuCamera.Transform;
        Assert.True(Vector3.Distance(t.Position, pose.Position) < 1e-3f, $"{what}: camera at {t.Position}, pose at {pose.Position}");
        Assert.True(AngleDegrees(t.Rotation, pose.Rotation) < 0.05f, $"{what}: camera turned {AngleDegrees(t.Rotation, pose.Rotation):0.00}° from the pose");
    }

    /// <summary>
    /// The angle between two rotations, from 0 to 180 degrees. A quaternion and its negative are
    /// the same rotation, hence the absolute value, and the clamp keeps rounding above 1 from
    /// making the arccosine NaN. Near zero the result is coarse: the largest float below 1 already
    /// gives about 0.04 degrees, so a tolerance much below 0.05 would fail on rounding.
    /// </summary>
    private static float AngleDegrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    [Theory]
    [MemberData(nameof(Flights))]
    public void Each_flight_starts_at_the_pose_it_leaves_and_ends_at_the_pose_it_reaches(string state, string from, string to)
    {
        Assert.True(CameraAnimator.HasState(state), $"the camera has no state {state}");
        // Play alone has to put the camera at the first pose, as nothing is advanced before the
        // first check.
        CameraAnimator.Play(state);
        AssertCameraAt(Pose(from), $"{state} at its start");
        // Going a tenth of a second past the end shows that the flight stays at its last pose and
        // does not start over.
        CameraAnimator.Advance(CameraAnimator.States[state].Length + 0.1f);
        AssertCameraAt(Pose(to), $"{state} at its end");
    }

    [Fact]
    public void Every_state_of_the_camera_flights_is_on_the_camera_and_nothing_plays_until_asked()
    {
        var expected = Flights().Select(row => row.Data.Item1).ToList();
        // Four flights for each of the eight cars and the nine fixed states make 41 different
        // names; two moves sharing a name would lower the count.
        Assert.Equal(8 * 4 + 9, expected.Distinct().Count());
        Assert.All(expected, state => Assert.True(CameraAnimator.HasState(state), $"missing {state}"));
        Assert.True(CameraAnimator.Enabled);
        Assert.False(CameraAnimator.IsPlaying());
        Assert.Same(Camera, Velmora.Engine.Camera.Current(_host.Runtime));
        Assert.NotNull(Set.MenuCamera.GetComponent<AudioListener>());
        // The camera must already stand at the menu pose although no state has been played.
        AssertCameraAt(GarageCameraPoses.Menu, "the scene's start");
    }

    [Fact]
    public void The_opening_flight_lasts_sixteen_seconds_and_the_others_are_short()
    {
        Assert.Equal(16f, CameraAnimator.States[MenuCameraStates.StartGame].Length, 3);
        Assert.InRange(CameraAnimator.States[MenuCameraStates.ChooseCar].Length, 0.3f, 1f);
        // The lower bound of 0 allows a state without any length, which the frame by frame test
        // has to skip.
        foreach (var state in Flights().Select(row => row.Data.Item1).Where(s => s != MenuCameraStates.StartGame))
            Assert.InRange(CameraAnimator.States[state].Length, 0f, 1.6f);
    }

    /// <summary>
    /// Samples every flight at 60 frames a second and judges the steps between frames, so that a
    /// jump shows even when both ends are right.
    /// </summary>
    [Fact]
    public void Flights_glide_without_jumps_frame_by_frame()
    {
        const float Frame = 1f / 60f;
        foreach (var state in Flights().Select(row => row.Data.Item1).Distinct())
        {
            CameraAnimator.Play(state);
            var t = Set.MenuCamera.Transform;
            var (position, rotation) = (t.Position, t.Rotation);
            var (moves, turns) = (new List<float>(), new List<float>());
            for (var time = 0f; time < CameraAnimator.States[state].Length; time += Frame)
            {
                CameraAnimator.Advance(Frame);
                // Both measures are taken against the previous frame before it is replaced.
                moves.Add(Vector3.Distance(position, t.Position));
                turns.Add(AngleDegrees(rotation, t.Rotation));
                (position, rotation) = (t.Position, t.Rotation);
            }
            // A state of length 0 gives no samples, and Max and Average throw on an empty list.
            if (moves.Count == 0) continue;
            // Eased motion peaks at about twice its average speed; a jump stands far above it.
            Assert.True(moves.Max() <= 3f * moves.Average() + 0.01f && moves.Max() < 1.2f, $"{state} moves {moves.Max():0.00} m in a frame, {moves.Average():0.000} m on average");
            // The added 0.2 degrees matters for flights that hardly turn: with an average near 0
            // the factor alone would fail on rounding noise. The fixed limit of 4 degrees a frame
            // catches a fast turn that is even throughout.
            Assert.True(turns.Max() <= 3f * turns.Average() + 0.2f && turns.Max() < 4f, $"{state} turns {turns.Max():0.0}° in a frame, {turns.Average():0.00}° on average");
            // The first and last steps must stay below a fifth of the largest, plus 5 mm for
            // flights that barely move. Only the movement is held to this, not the turning.
            Assert.True(moves[0] < moves.Max() * 0.2f + 0.005f && moves[^1] < moves.Max() * 0.2f + 0.005f, $"{state} does not ease in and out");
        }
    }

    // ---- what the poses show --------------------------------------------------------------------

    /// <summary>
    /// The box on a 1280x720 screen that the drawn vertices of some objects cover when the camera stands at a pose;
    /// soft see-through shapes such as the cars' shadows are left out.
    /// </summary>
    private (float Left, float Top, float Right, float Bottom) OnScreen(CameraPose pose, IEnumerable<GameObject> objects)
    {
        // The menu camera itself is moved and stays there, so a test that needs another view has
        // to set it again.
        Set.MenuCamera.Transform.Position = pose.Position;
        Set.MenuCamera.Transform.Rotation = pose.Rotation;
        // The box starts inside out, so the first vertex sets all four sides.
        var (left, top, right, bottom) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var renderer in objects.SelectMany(o => o.GetComponentsInChildren<MeshRenderer>()).Where(r => !r.Material.Transparent))
        {
            var toWorld = renderer.Transform.LocalToWorld;
            foreach (var vertex in renderer.Mesh!.Positions)
            {
                var p = Camera.WorldToScreenPoint(Vector3.Transform(vertex, toWorld), Screen);
                // A point behind the camera would still project to some place on the screen and
                // spoil the box, so it fails the test at once.
                Assert.True(p.Z > 0f, $"{renderer.GameObject.Name} is behind the camera");
                (left, top, right, bottom) = (MathF.Min(left, p.X), MathF.Min(top, p.Y), MathF.Max(right, p.X), MathF.Max(bottom, p.Y));
            }
        }
        // Fractions of the screen, counted from the top left: a point at x 640 of 1280 gives 0.5,
        // and bottom is greater than top.
        return (left / Screen.X, top / Screen.Y, right / Screen.X, bottom / Screen.Y);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_car_view_centres_the_car_across_the_middle_of_the_screen_above_its_bottom_quarter(int car)
    {
        var (left, top, right, bottom) = OnScreen(GarageCameraPoses.Car(car), [Set.CarObjects[car]]);
        var what = $"{Set.CarObjects[car].Name} covers {left:0.00}..{right:0.00} across and {top:0.00}..{bottom:0.00} down";
        // The middle between both edges has to be within 5 percent of the screen's centre; a car
        // from 0.3 to 0.7 passes with 0.5.
        Assert.True((left + right) / 2 is > 0.45f and < 0.55f, what);
        // The custom car without wings is the shortest.
        Assert.True(right - left is > 0.3f and < 0.65f, what);
        // Ending above 0.75 keeps the bottom quarter free, and reaching below 0.5 makes the car
        // cross or touch the middle.
        Assert.True(top > 0.05f && bottom is > 0.5f and < 0.75f, what);
    }

    [Fact]
    public void The_main_menu_shows_every_car_and_leaves_the_left_of_the_screen_to_the_menu()
    {
        for (var car = 0; car < 8; car++)
        {
            // Cars are measured one at a time, so that a failure names the car that reaches into
            // the left 40 percent or over an edge.
            var (left, top, right, bottom) = OnScreen(GarageCameraPoses.Menu, [Set.CarObjects[car]]);
            Assert.True(left >= 0.4f && right <= 0.99f && top >= 0f && bottom <= 1f,
                $"{Set.CarObjects[car].Name} covers {left:0.00}..{right:0.00} across and {top:0.00}..{bottom:0.00} down");
        }
    }

    [Fact]
    public void The_inventory_view_keeps_the_custom_car_in_the_left_half_for_the_list_on_the_right()
    {
        var (left, top, right, bottom) = OnScreen(GarageCameraPoses.Inventory, [Set.CarObjects[0]]);
        Assert.True(left >= 0f && right <= 0.5f && top >= 0f && bottom <= 0.8f, $"the custom car covers {left:0.00}..{right:0.00} across, {top:0.00}..{bottom:0.00} down");
        // Without a least width, a car far away and tiny would pass the check above as well.
        Assert.True(right - left > 0.3f, "the custom car is too small to look at");
    }

    [Fact]
    public void The_desk_view_looks_at_the_desk_spot_from_close_by()
    {
        Set.MenuCamera.Transform.Position = GarageCameraPoses.Desk.Position;
        Set.MenuCamera.Transform.Rotation = GarageCameraPoses.Desk.Rotation;
        var spot = Camera.WorldToScreenPoint(Set.DeskSpot.Position, Screen);
        Assert.InRange(spot.X / Screen.X, 0.45f, 0.55f);
        Assert.InRange(spot.Y / Screen.Y, 0.45f, 0.7f);
        // Z is the distance in front of the camera, so this is what makes the view a close one;
        // the two checks above only centre the spot.
        Assert.InRange(spot.Z, 1.5f, 3.5f);
        Assert.Same(Set.DeskSpot, Set.ItemsOnDesk.Transform.Parent);
        // The holder for the desk's items hangs at the spot but starts out empty.
        Assert.Equal(0, Set.ItemsOnDesk.Transform.ChildCount);
    }

    [Fact]
    public void The_leaderboard_view_faces_the_results_board_square_on()
    {
        var board = _host.Runtime.Find("ResultsBoard")!.GetComponent<MeshRenderer>()!;
        var pose = GarageCameraPoses.Leaderboard;
        // A camera looks along its negative Z axis, so turning that axis by the pose gives the
        // direction of view.
        var forward = Vector3.Transform(-Vector3.UnitZ, pose.Rotation);
        // Looking straight at the board means going against its normal, a dot product of -1; the
        // limit of -0.99 allows about 8 degrees of slant. The normal is taken from the mesh as it
        // is, so this holds only while the board's object itself is not rotated.
        Assert.True(Vector3.Dot(forward, board.Mesh!.Normals[0]) < -0.99f, "the camera looks at the board at a slant");
        var (left, top, right, bottom) = OnScreen(pose, [board.GameObject]);
        Assert.True(left > 0f && right < 1f && top > 0f && bottom < 1f && right - left > 0.5f, $"the board covers {left:0.00}..{right:0.00}, {top:0.00}..{bottom:0.00}");
    }

    // ---- the cars, the door and the rest of the set ---------------------------------------------

    [Fact]
    public void Eight_display_cars_stand_in_a_row_in_car_index_order_without_physics()
    {
        // Code that picks a car by its index relies on this order being that of CarSetup.All.
        Assert.Equal(CarSetup.All.Select(s => s.Name), Set.CarObjects.Select(c => c.Name));
        var spots = Set.CarObjects.Select(c => c.Transform.Position).ToList();
        for (var i = 1; i < spots.Count; i++)
        {
            Assert.Equal(spots[0].X, spots[i].X, 3);
            // Each car stands more than 3 m further along negative Z than the one before, on the
            // same X.
            Assert.True(spots[i].Z < spots[i - 1].Z - 3f, $"{Set.CarObjects[i].Name} does not stand beyond {Set.CarObjects[i - 1].Name}");
        }
        foreach (var car in Set.CarObjects)
        {
            // Inactive objects are searched too, so physics hidden in a switched-off part would
            // also be found.
            Assert.Empty(car.GetComponentsInChildren<Rigidbody>(includeInactive: true));
            Assert.Empty(car.GetComponentsInChildren<WheelVehicle>(includeInactive: true));
            Assert.Empty(car.GetComponentsInChildren<WheelCollider>(includeInactive: true));
            Assert.Empty(car.GetComponentsInChildren<BoxCollider>(includeInactive: true));
        }
    }

    /// <summary>
    /// The names of the custom car's active parts directly under nodes of the given name, each name
    /// once. It looks at a part's own switch, not at its parents', and follows the order of the
    /// tree, so a result with several names has to be sorted before comparing.
    /// </summary>
    private IEnumerable<string> Shown(string node) =>
        Set.CarObjects[0].Transform.SelfAndDescendants().Where(t => t.Parent?.GameObject.Name == node && t.GameObject.ActiveSelf).Select(t => t.GameObject.Name).Distinct();

    [Fact]
    public void The_custom_car_wears_what_the_catalogue_has_equipped_and_changes_with_it()
    {
        // The garage's equipping repaints the grandchildren of the car by their tags.
        var car = Set.CarObjects[0].Transform;
        var paintable = car.SelfAndDescendants().Where(t => t.GameObject.Tag is CarModels.ChassisTag or CarModels.WingTag).ToList();
        Assert.Equal(3 + 27, paintable.Count);
        // A part placed deeper or higher than a grandchild would be missed by that repainting.
        Assert.All(paintable, t => Assert.Same(car, t.Parent!.Parent));
        Assert.Equal(["default_chassis"], Shown("CarParts"));
        Assert.Equal(["default_wheel"], Shown("Wheel 0"));
        Assert.Equal(["default_steering_wheel"], Shown("SteeringWheels"));

        var catalogue = AllItemManager.Instance!;
        // The flags are set directly on the items, so the test itself takes off the default wheel
        // and wing paint before putting on their replacements. The front wing replaces nothing.
        // InitItems then dresses the car from the flags.
        catalogue.GetItem("VLM 06 front wing")!.Equipped = true;
        catalogue.GetItem("default wheel")!.Equipped = false;
        catalogue.GetItem("VLM04 Wheel")!.Equipped = true;
        catalogue.GetItem("default wing paint")!.Equipped = false;
        var paint = catalogue.GetItem("Neon Pink wing paint")!;
        paint.Equipped = true;
        Set.CarObjects[0].GetComponent<ItemOnCarHandler>()!.InitItems();

        // Ordinal order puts capitals before small letters, so the wing comes before
        // default_chassis. The object's name is the item's name with underscores for spaces.
        Assert.Equal(["VLM_06_front_wing", "default_chassis"], Shown("CarParts").Order(StringComparer.Ordinal));
        for (var corner = 0; corner < 4; corner++) Assert.Equal(["VLM04_Wheel"], Shown("Wheel " + corner));
        var wing = Set.CarObjects[0].Transform.SelfAndDescendants().Single(t => t.GameObject.Name == "VLM_06_front_wing");
        // The very same material object is expected, not one that merely looks alike.
        Assert.Same(paint.CarPartMaterial, wing.GameObject.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void Built_before_any_catalogue_the_custom_car_wears_the_starting_parts()
    {
        GarageSet? alone = null;
        // A second host beside the fixture's own, whose scene builds the set without the lasting
        // objects and so without their catalogue.
        using var host = HeadlessHost.CreateForTests(new SceneRegistry().Add("Bare", runtime => alone = GarageSet.Build(runtime)));
        host.LoadScene("Bare");
        host.Step();
        // Here a part counts only if all its parents are active too, so one that is switched on
        // inside a hidden node is not taken as worn.
        var custom = alone!.CarObjects[0].Transform.SelfAndDescendants().Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.GameObject.Name).ToHashSet();
        Assert.Contains("default_chassis", custom);
        Assert.Contains("default_wheel", custom);
        Assert.Contains("default_steering_wheel", custom);
        Assert.DoesNotContain("VLM04_Wheel", custom);
        Assert.DoesNotContain("VLM_07_front_wing", custom);
    }

    [Fact]
    public void OpenDoor_lifts_the_door_from_where_the_scene_puts_it_after_the_first_second()
    {
        var door = Set.GarageDoor.Transform;
        var closed = door.LocalPosition;
        var animator = Set.GarageDoor.GetComponent<Animator>()!;
        animator.Play(GarageSet.OpenDoorState);
        // Starting the state must not move the door, and it has to stand exactly still for the
        // first second; only the following four seconds lift it, straight up.
        Assert.Equal(closed, door.LocalPosition);
        animator.Advance(1f);
        Assert.Equal(closed, door.LocalPosition);
        animator.Advance(4f);
        var lift = door.LocalPosition - closed;
        Assert.True(lift.Y > 4f, $"the door rose only {lift.Y:0.00} m");
        Assert.Equal(0f, lift.X, 4);
        Assert.Equal(0f, lift.Z, 4);
    }

    /// <summary>
    /// The eye at z 18 is outside and sees the surroundings even with the door closed. From z -10
    /// it takes an open door and a view towards it: closed, turned away by 180 degrees, or looking
    /// 90 degrees aside from deeper in, they are hidden.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.8f, 18f, 0f, true, true)]
    [InlineData(0f, 1.8f, 18f, 0f, false, true)]
    [InlineData(1f, 2f, -10f, 0f, true, true)]
    [InlineData(1f, 2f, -10f, 0f, false, false)]
    [InlineData(1f, 2f, -10f, 180f, true, false)]
    [InlineData(-6f, 2f, -20f, 90f, true, false)]
    public void The_outside_is_drawn_only_from_outside_or_through_the_open_door(float x, float y, float z, float yawFromDoor, bool doorOpen, bool drawn)
    {
        var door = Set.GarageDoor.GetComponent<Animator>()!;
        // Play without Advance leaves the door closed, since its first second holds still; five
        // seconds bring it up.
        door.Play(GarageSet.OpenDoorState);
        if (doorOpen) door.Advance(5f);
        var eye = new Vector3(x, y, z);
        var towardsDoor = CameraPose.LookingAt(eye, new Vector3(0f, 2f, 0f));
        Set.MenuCamera.Transform.Position = eye;
        Set.MenuCamera.Transform.Rotation = (towardsDoor with { Yaw = towardsDoor.Yaw + yawFromDoor * MathF.PI / 180f }).Rotation;
        // The surroundings are switched when a frame runs, so moving the camera alone would not
        // change them yet.
        _host.Step();
        // The search goes through all objects because the surroundings may be inactive at this
        // point.
        Assert.Equal(drawn, _host.Runtime.AllObjects.Single(o => o.Name == "Surroundings").ActiveSelf);
    }

    [Fact]
    public void The_whole_garage_keeps_to_its_triangle_budget()
    {
        var triangles = _host.Runtime.FindObjectsOfType<MeshRenderer>().Where(r => r.Visible).Sum(r => r.Mesh?.TriangleCount ?? 0);
        // The lower bound matters too: a set that lost most of its models would otherwise pass as
        // cheap. Only visible renderers count, and one without a mesh adds 0.
        Assert.InRange(triangles, 20_000, 60_000);
    }

    [Fact]
    public void The_loading_pictures_are_several_different_calm_pictures()
    {
        var pictures = LoadingPictures.All;
        Assert.True(pictures.Count >= 4, $"only {pictures.Count} pictures");
        // Asking again must return the same list, so the pictures are not painted anew for each
        // loading screen.
        Assert.Same(pictures, LoadingPictures.All);
        foreach (var picture in pictures)
        {
            Assert.Equal((LoadingPictures.Width, LoadingPictures.Height), (picture.Width, picture.Height));
            var brightness = Luminance(picture);
            // Neither black nor washed out: the loading text has to read over it once the screen darkens it.
            Assert.InRange(brightness.Average(), 0.15f, 0.75f);
            // An average alone would accept one even grey, so the darkest and the brightest pixel
            // must lie more than 0.3 apart.
            Assert.True(brightness.Max() - brightness.Min() > 0.3f, $"{picture.Name} is flat");
        }
        // The inner loop starts after the outer index, so each pair is compared once and no
        // picture with itself: four pictures make six pairs.
        for (var a = 0; a < pictures.Count; a++)
        for (var b = a + 1; b < pictures.Count; b++)
        {
            // The mean difference in brightness at the same pixel. Zip stops at the shorter list,
            // so this relies on the equal sizes checked above.
            var difference = Luminance(pictures[a]).Zip(Luminance(pictures[b]), (x, y) => MathF.Abs(x - y)).Average();
            Assert.True(difference > 0.05f, $"{pictures[a].Name} and {pictures[b].Name} look alike");
        }
    }

    /// <summary>
    /// The brightness of each pixel from 0 to 1. Pixels take four bytes, of which the fourth is
    /// ignored; the weights add up to 1, so white gives 1 and pure red 0.3.
    /// </summary>
    private static float[] Luminance(Texture t) =>
        Enumerable.Range(0, t.Width * t.Height).Select(i => (0.3f * t.Pixels[i * 4] + 0.59f * t.Pixels[i * 4 + 1] + 0.11f * t.Pixels[i * 4 + 2]) / 255f).ToArray();
}
