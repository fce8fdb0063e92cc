/*
 * Checks road geometry, the vehicles of a TrafficLine and single MovingObject routes, in small
 * scenes built in code. Road turns waypoint strings into a CurvePath and counts its points at
 * once, so geometry tests need no frames. Lines and movers come to life when Frames runs: a test
 * sets their fields first, steps frames, and then reads positions, target indexes or the log. Many
 * roads start at the origin and have one corner, which makes distances and expected points easy to
 * work out by hand.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.World;

namespace ParcelDrop.Tests;

/// Curved roads, the traffic that drives them and single movers on their routes.
public class PathAndTrafficTests : GameTest
{
    /// A road from the origin through the given waypoints; a waypoint "x,y,z>cx,cy,cz" is bent
    /// by a control point.
    CurvePath Road(int accuracy, params string[] waypoints)
    {
        // The road object stays at the origin and supplies point 0 of the path; the waypoints
        // follow as children in the order given.
        var go = new GameObject("Road");
        foreach (var w in waypoints)
        {
            var parts = w.Split('>');
            var wp = new GameObject("W").transform;
            wp.SetParent(go.transform);
            wp.position = V(parts[0]);
            if (parts.Length > 1)
            {
                var c = new GameObject("C").transform;
                c.SetParent(wp);
                // World positions are set after parenting, and the waypoint's before its control
                // point's. Moving the waypoint later would carry the control point along with it.
                c.position = V(parts[1]);
            }
        }
        var path = go.AddComponent<CurvePath>();
        // Has to be set before CountPath, which uses it to decide how many samples a bent segment
        // gets.
        path.curveAccuracy = accuracy;
        path.CountPath();
        return path;
    }

    static Vector3 V(string s)
    {
        // The invariant culture keeps "4.375" readable on machines whose decimal sign is a comma.
        var f = s.Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(f[0], f[1], f[2]);
    }

    static GameObject Car(Vector3 at)
    {
        var go = new GameObject("Car");
        go.transform.position = at;
        // Gives the line something to listen to for hits; a test raises the event by hand instead
        // of staging a collision.
        go.AddComponent<ColliderEvent>();
        return go;
    }

    /// <summary>
    /// Vehicles passed in are the prepared ones and keep the places they were given. The line's
    /// items can be read after the first frame.
    /// </summary>
    TrafficLine Line(CurvePath path, float speed, bool dontKeepY, params GameObject[] prepared)
    {
        var go = new GameObject("Line");
        var line = go.AddComponent<TrafficLine>();
        line.path = path;
        line.moveSpeed = speed;
        line.dontKeepY = dontKeepY;
        line.preparedItems = prepared;
        return line;
    }

    [Theory]
    // distance, expected point, expected target index
    [InlineData(0f, "0,0,0", 1)]
    [InlineData(4f, "4,0,0", 1)]
    [InlineData(10f, "10,0,0", 1)]   // exactly on a point: that point is the target
    [InlineData(15f, "10,0,5", 2)]
    [InlineData(20f, "10,0,10", 2)]
    [InlineData(100f, "10,0,10", 2)] // beyond the end: the last point, count - 1
    public void Place_position_along_the_road(float distance, string point, int target)
    {
        // Two legs of 10 make a length of 20. At distance 15 the first leg uses up 10 and the
        // remaining 5 lie on the second, giving (10, 0, 5) with target 2.
        var path = Road(1, "10,0,0", "10,0,10");
        Assert.Equal(20f, path.totalLength, 4);
        var place = path.GetPlacePosition(distance);
        Assert.True(Vector3.Distance(V(point), place.placePosition) < 1e-4f, $"{place.placePosition}");
        Assert.Equal(target, place.targetPathIndex);
    }

    [Fact]
    public void A_bent_segment_at_accuracy_4_adds_three_bezier_samples_before_its_waypoint()
    {
        var path = Road(4, "10,0,10>10,0,0", "20,0,10");
        // Accuracy 4 samples the quadratic curve at t = 1/4, 2/4 and 3/4. At 1/4, x is 2 * 0.75 *
        // 0.25 * 10 + 0.0625 * 10 = 4.375 and z is 0.0625 * 10 = 0.625. The second waypoint has no
        // control point, so it adds just itself.
        var expected = new[] { "0,0,0", "4.375,0,0.625", "7.5,0,2.5", "9.375,0,5.625", "10,0,10", "20,0,10" };
        Assert.Equal(expected.Length, path.GetPathCount());
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(V(expected[i]), path.path[i]) < 1e-4f, $"point {i}: {path.path[i]}");
        // The same bend at accuracy 1 is a straight segment.
        Assert.Equal(3, Road(1, "10,0,10>10,0,0", "20,0,10").GetPathCount());
        // A t below 0 is held at 0 and gives the start point. Without that limit, -1 would yield
        // (-30, 0, 10).
        Assert.Equal(new Vector3(5, 0, 0), CurvePath.GetBezierPoint(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10), -1f) + new Vector3(5, 0, 0));
    }

    [Fact]
    public void One_hit_freezes_the_whole_line()
    {
        var path = Road(1, "50,0,0", "50,0,50", "0,0,50");
        var cars = new[] { Car(new(5, 0, 0)), Car(new(30, 0, 0)), Car(new(50, 0, 20)) };
        var line = Line(path, 10f, true, cars);
        Frames(10);
        var moved = cars.Select(c => c.transform.position).ToArray();
        Assert.NotEqual(new Vector3(5, 0, 0), moved[0]);

        // Only the middle vehicle is hit, and with no collision data. The one frame after it lets
        // the stop take effect before the positions are noted, so they can be compared exactly.
        line.items[1].colliderEvent!.onCollisionEnter.Invoke(null!);
        Frames(1);
        var frozen = cars.Select(c => c.transform.position).ToArray();
        Frames(30);
        Assert.True(line.lineStopped && line.stoppedByHit && line.anyItemHit);
        Assert.Equal(frozen, cars.Select(c => c.transform.position).ToArray());
    }

    [Fact]
    public void Keeping_the_height_lasts_until_the_vehicle_wraps_to_the_first_point()
    {
        // The road lies at height 0 and the car at 5, so the two heights cannot be confused.
        var path = Road(1, "20,0,0", "20,0,20");
        var car = Car(new Vector3(2, 5, 0));
        var line = Line(path, 30f, false, car);
        bool wrapped = false;
        Frames(1);
        int last = line.items[0].targetPathIndex;
        // At 30 units a second a frame covers half a unit, so 200 frames reach 100 units, well
        // beyond the 38 from the car to the road's end. The limit ends the loop if the wrap does
        // not come.
        for (int i = 0; i < 200 && !wrapped; i++)
        {
            Frames(1);
            int now = line.items[0].targetPathIndex;
            // Target indexes rise along the road, so a drop marks the wrap. The height is not
            // checked against 5 in that frame, since it must already be the road's own.
            if (now < last) wrapped = true;
            else Assert.Equal(5f, car.transform.position.Y, 4);
            last = now;
        }
        Assert.True(wrapped);
        Assert.Equal(0f, car.transform.position.Y, 4);
    }

    [Theory]
    [InlineData(true, "0,0,0")]   // every point on one spot
    [InlineData(false, "0,3,0")]  // points apart only in height, and the height is kept
    public void A_road_without_distinct_points_warns_once_and_its_vehicles_stand_still(bool dontKeepY, string second)
    {
        // The origin is point 0, so both rows give three points that share x and z. In the second
        // row the differing height is no help, because a line that keeps its height drives
        // horizontally.
        var path = Road(1, second, "0,0,0");
        var car = Car(new Vector3(0, 1, 0));
        var line = Line(path, 10f, dontKeepY, car);
        Frames(20);
        Assert.Equal(new Vector3(0, 1, 0), car.transform.position);
        // One warning over 20 frames: the finding is reported once and not per frame. The line
        // also does not count as stopped, a state kept apart from having nowhere to go.
        Assert.Single(log, l => l.Contains("[TrafficLine]") && l.Contains("do not differ"));
        Assert.False(line.lineStopped);
    }

    [Fact]
    public void A_mover_on_a_route_without_distinct_points_warns_once_and_stands_still()
    {
        var route = new GameObject("Route");
        // The waypoints keep their default position, the origin, where the mover stands as well.
        for (int i = 0; i < 2; i++) new GameObject("W").transform.SetParent(route.transform);
        var go = new GameObject("Mover");
        var mover = go.AddComponent<MovingObject>();
        mover.pathContainer = route.transform;
        Frames(20);
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.Single(log, l => l.Contains("[MovingObject]") && l.Contains("do not differ"));
    }

    [Fact]
    public void A_prepared_vehicle_nearest_the_last_point_heads_for_the_first()
    {
        var path = Road(1, "20,0,0", "20,0,20");
        // One unit beyond the last point, index 2. What follows the last point is the first, so
        // the target must be 0 and not 2.
        var car = Car(new Vector3(20, 0, 21));
        var line = Line(path, 6f, true, car);
        Frames(1);
        Assert.Equal(0, line.items[0].targetPathIndex);
        var before = car.transform.position;
        Frames(10);
        var after = car.transform.position;
        // Straight back towards the start of the road.
        Assert.True(Vector3.Distance(after, Vector3.Zero) < Vector3.Distance(before, Vector3.Zero));
    }

    [Theory]
    [InlineData(0f, 1.0 / 60)]  // standing line
    [InlineData(10f, 0.0)]      // a frame of no time
    public void A_frame_without_horizontal_motion_keeps_the_heading(float speed, double dt)
    {
        var path = Road(1, "20,0,0", "20,0,20");
        var car = Car(new Vector3(5, 0, 0));
        // A heading that does not match the road's direction, so that turning the car towards the
        // road would show.
        var heading = Euler.ToQuaternion(0, 37, 0);
        car.transform.rotation = heading;
        Line(path, speed, true, car);
        Frames(5, dt);
        var r = car.transform.rotation;
        // A NaN or infinity in any component makes the sum non-finite, so one check covers all
        // four. Normalizing a motion of zero length is the usual way to get one.
        Assert.True(float.IsFinite(r.X + r.Y + r.Z + r.W));
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(r, heading)) > 0.9999f);
    }

    [Fact]
    public void Random_filling_without_templates_is_an_error_at_load_and_an_empty_line()
    {
        var path = Road(1, "20,0,0");
        var go = new GameObject("Line");
        var line = go.AddComponent<TrafficLine>();
        line.path = path;
        line.amount = 3;
        Frames(10);
        Assert.Empty(line.items);
        // The message names the amount asked for and appears once, although ten frames have run
        // with the line empty.
        Assert.Single(log, l => l.Contains("amount is 3 but there are no prefabs"));
    }

    [Fact]
    public void Random_filling_places_each_vehicle_on_the_road_heading_along_it()
    {
        var path = Road(1, "100,0,0");
        // The template carries a ColliderEvent so that the created vehicles can report hits, which
        // is checked below.
        var template = Templates.Parse("""{ "name": "Car", "components": [ { "type": "ColliderEvent" } ] }""");
        var go = new GameObject("Line");
        var line = go.AddComponent<TrafficLine>();
        line.path = path;
        line.amount = 4;
        line.prefabs = new[] { template };
        Frames(1);
        Assert.Equal(4, line.items.Count);
        foreach (var item in line.items)
        {
            // Places are random, so the test checks what must hold for any of them: on the road,
            // and facing along +X within about 8 degrees.
            var p = item.item.transform.position;
            Assert.InRange(p.X, 0f, 100f);
            Assert.Equal(0f, p.Z, 4);
            Assert.NotNull(item.colliderEvent);
            Assert.True(Vector3.Dot(item.item.transform.forward, Vector3.UnitX) > 0.99f);
        }
    }

    [Fact]
    public void A_mover_without_teleport_drives_from_its_last_waypoint_straight_back_to_its_start()
    {
        var route = new GameObject("Route");
        // Three corners of a square; the mover's own starting place at the origin is the fourth
        // and has index 0.
        foreach (var p in new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) })
        {
            var w = new GameObject("W").transform;
            w.SetParent(route.transform);
            w.position = p;
        }
        var go = new GameObject("Mover");
        var mover = go.AddComponent<MovingObject>();
        mover.pathContainer = route.transform;
        mover.moveSpeed = 6f;
        mover.rotationSpeed = 720f;
        bool leftLast = false;
        // The loop around is 40 units, about 400 frames at a tenth of a unit each; 600 leaves room
        // for turning.
        for (int i = 0; i < 600; i++)
        {
            Frames(1);
            var p = go.transform.position;
            // Index 0 alone could also mean the mover is still at its start. A z above zero shows
            // that it is on the way back.
            if (mover.pathIdx == 0 && p.Z > 0.01f)
            {
                leftLast = true;
                // On the straight from (0, 0, 10) back to the start.
                Assert.True(MathF.Abs(p.X) < 1e-3f, $"{p}");
            }
            if (leftLast && mover.pathIdx == 1) break;
        }
        // Without this the test would pass if the mover did not reach the last leg, as the check
        // on x would not have run.
        Assert.True(leftLast);
    }

    [Fact]
    public void A_hit_mover_stops_where_it_is()
    {
        var route = new GameObject("Route");
        var w = new GameObject("W").transform;
        w.SetParent(route.transform);
        w.position = new Vector3(50, 0, 0);
        var go = new GameObject("Mover");
        var relay = go.AddComponent<ColliderEvent>();
        var mover = go.AddComponent<MovingObject>();
        mover.pathContainer = route.transform;
        mover.moveSpeed = 5f;
        Frames(10);
        relay.onCollisionEnter.Invoke(null!);
        // The hit takes effect within this frame, so the resting place is read after it.
        Frames(1);
        var at = go.transform.position;
        Frames(10);
        Assert.Equal(at, go.transform.position);
        // The component itself is gone, so the stop is final: nothing is left that could start the
        // object moving again.
        Assert.Null(go.GetComponent<MovingObject>());
    }
}
