/*
 * Checks that rooms and doorways hide what a camera could not see through the openings, and that
 * broken room data is reported. Fixture builds a world with the rooms, doorways and a camera; a
 * test adds markers and door leaves to it and then calls Seen, which places the camera, builds a
 * RenderQueue and returns the names of the markers in it. Most positions are chosen so that a line
 * from the eye to the marker passes inside or outside an opening. The last test needs no host and
 * runs the scene validator on a file.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Engine.Tests.Rendering;

/// <summary>
/// Three rooms in a row along +z, 4 m wide: A (z 0–3.9), B (4.1–7.9), C (8.1–12), with 0.2 m
/// walls between them at z 4 and 8. Each wall has a 1 × 2 m opening; the camera stands in A
/// looking north, where a plain frustum would draw every marker.
/// </summary>
public class RoomVisibilityTests
{
    /// <summary>
    /// Owns the host, so a test must dispose it. The small positions and sizes in the tests rely on
    /// the layout built here.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world is there when the first
        /// room is created.
        /// </summary>
        public readonly GameHost Host = new();
        public readonly Camera Camera;
        /// <summary>
        /// Seen reports only renderers recorded here, under the name they were created with.
        /// </summary>
        public readonly Dictionary<string, MeshRenderer> Markers = new();
        public readonly Dictionary<string, Doorway> Doorways = new();

        /// <summary>
        /// The argument is the x of the middle of the second opening; at 0 both openings are in
        /// line with the camera's start.
        /// </summary>
        public Fixture(float openingBetweenBAndC = 0f)
        {
            Room("A", 0f, 3.9f);
            Room("B", 4.1f, 7.9f);
            Room("C", 8.1f, 12f);
            Doorways["AB"] = Doorway("A", "B", new Vector3(0, 1, 4));
            Doorways["BC"] = Doorway("B", "C", new Vector3(openingBetweenBAndC, 1, 8));
            var eye = new SceneObject("Eye");
            eye.Transform.Position = new Vector3(0, 1, 1);
            Camera = eye.AddComponent<Camera>();
            Camera.FieldOfView = 90f;
        }

        static void Room(string name, float south, float north)
        {
            var room = new SceneObject(name);
            // The room's box is centred on its object: a height of 3 around y 1.5 stands on the
            // ground, and A gets z 1.95 with a length of 3.9.
            room.Transform.Position = new Vector3(0, 1.5f, (south + north) / 2);
            room.AddComponent<Room>().Size = new Vector3(4, 3, north - south);
        }

        static Doorway Doorway(string from, string to, Vector3 center)
        {
            var opening = new SceneObject(from + to);
            // The middle of the opening lies inside the wall, for example z 4 between 3.9 and 4.1,
            // and so in neither room's box. Height 2 around y 1 starts it at the ground.
            opening.Transform.Position = center;
            var doorway = opening.AddComponent<Doorway>();
            (doorway.From, doorway.To, doorway.Size) = (from, to, new Vector2(1, 2));
            return doorway;
        }

        /// <summary>
        /// Small by default, so that a marker acts almost like a point and the sight line to its
        /// centre decides.
        /// </summary>
        public MeshRenderer Marker(string name, Vector3 position, float size = 0.2f)
        {
            var marker = new SceneObject(name);
            marker.Transform.Position = position;
            var renderer = marker.AddComponent<MeshRenderer>();
            renderer.Size = new Vector3(size);
            Markers[name] = renderer;
            return renderer;
        }

        /// <summary>A box leaf standing in an opening, as a shut door does.</summary>
        public MeshRenderer Leaf(Doorway doorway)
        {
            // The name must start with "Leaf", because Seen leaves out leaves by that prefix.
            var leaf = Marker("Leaf" + doorway.Name, doorway.WorldCenter);
            leaf.Size = new Vector3(doorway.Size.X, doorway.Size.Y, 0.08f);
            // This link is what lets the doorway judge from the leaf whether it is shut; standing
            // in the opening is not enough.
            doorway.Door = leaf;
            return leaf;
        }

        public string[] Seen(Vector3 eye, Vector3? lookAt = null, bool cull = true)
        {
            Camera.Transform.Position = eye;
            // Without a target the camera looks north, along +z. The sum is taken before the ??,
            // so a given target is used as it is.
            Camera.Transform.LookAt(lookAt ?? eye + Vector3.UnitZ);
            var queue = new RenderQueue();
            queue.Build(RenderRegistry.Of(Host.World), Camera, 16f / 9f, cull);
            var names = new List<string>();
            foreach (var item in queue.Items)
                if (Markers.ContainsValue(item.Renderer) && !item.Renderer.Name.StartsWith("Leaf")) names.Add(item.Renderer.Name);
            // Sorted by name and not by distance, so the expected arrays in the tests must be in
            // ordinal order.
            names.Sort(StringComparer.Ordinal);
            return names.ToArray();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Through_an_open_doorway_only_what_lines_up_with_the_opening_is_seen()
    {
        using var rooms = new Fixture();
        rooms.Marker("InA", new Vector3(1.5f, 1, 3));
        rooms.Marker("InBAhead", new Vector3(0, 1, 6));
        // The line from the eye to this marker crosses the wall at x 1.8 × 3 / 3.4 ≈ 1.6, far
        // outside the opening's ±0.5.
        rooms.Marker("InBBesideTheDoor", new Vector3(1.8f, 1, 4.4f));
        var eye = new Vector3(0, 1, 1);
        // First without culling, to prove that the markers are there and that a missing name below
        // is the work of the rooms.
        Assert.Equal(new[] { "InA", "InBAhead", "InBBesideTheDoor" }, rooms.Seen(eye, cull: false));
        Assert.Equal(new[] { "InA", "InBAhead" }, rooms.Seen(eye));
    }

    [Fact]
    public void A_shut_leaf_blocks_the_view_and_an_open_one_does_not()
    {
        using var rooms = new Fixture();
        rooms.Marker("InBAhead", new Vector3(0, 1, 6));
        var leaf = rooms.Leaf(rooms.Doorways["AB"]);
        var eye = new Vector3(0, 1, 1);
        Assert.True(rooms.Doorways["AB"].IsShut);
        Assert.Empty(rooms.Seen(eye));

        // Swung 90° about its hinge edge: open.
        leaf.Transform.Position = new Vector3(-0.5f, 1, 4.5f);
        // The turn lays the 1 m width along z. With the middle at z 4.5 the leaf reaches from 4 to
        // 5 at x -0.5, beside the opening and no longer across it.
        leaf.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(rooms.Doorways["AB"].IsShut);
        Assert.Equal(new[] { "InBAhead" }, rooms.Seen(eye));

        // Shut but hidden (picked apart, switched off): it hides nothing.
        leaf.Transform.Position = rooms.Doorways["AB"].WorldCenter;
        leaf.Transform.LocalRotation = Quaternion.Identity;
        // The leaf is back in its shut place, so only its being disabled can open the view.
        leaf.Enabled = false;
        Assert.Equal(new[] { "InBAhead" }, rooms.Seen(eye));
    }

    [Fact]
    public void A_camera_standing_in_a_doorway_sees_both_rooms_whole()
    {
        using var rooms = new Fixture();
        rooms.Leaf(rooms.Doorways["BC"]);
        rooms.Marker("InBFarSide", new Vector3(1.8f, 1, 4.4f));
        rooms.Marker("InAFarSide", new Vector3(1.8f, 1, 3.5f));
        rooms.Marker("InCBehindTheShutDoor", new Vector3(0, 1, 10));
        // In the wall's thickness, in neither box: both rooms count, and rooms still decide (C stays hidden).
        var inTheDoorway = new Vector3(0, 1, 4);
        // Looking east along the wall brings both side markers into view, B's about 13° to the
        // left and A's about 16° to the right.
        Assert.Equal(new[] { "InAFarSide", "InBFarSide" }, rooms.Seen(inTheDoorway, lookAt: new Vector3(3, 1, 4)));
    }

    [Fact]
    public void A_camera_outside_every_room_culls_by_the_frustum_alone()
    {
        using var rooms = new Fixture();
        // If the rooms were consulted, this shut leaf would hide the marker in B. That the marker
        // is seen shows that they are not.
        rooms.Leaf(rooms.Doorways["AB"]);
        rooms.Marker("InA", new Vector3(0, 1, 2));
        rooms.Marker("InBBehindTheShutDoor", new Vector3(0, 1, 6));
        rooms.Marker("Behind", new Vector3(0, 1, -10));
        var outside = new Vector3(0, 1, -3);
        Assert.Equal(new[] { "InA", "InBBehindTheShutDoor" }, rooms.Seen(outside));
    }

    [Fact]
    public void Things_in_no_room_are_culled_by_the_frustum_alone_while_the_camera_is_in_one()
    {
        using var rooms = new Fixture();
        rooms.Leaf(rooms.Doorways["AB"]);
        // North of C, which ends at z 12, and so in no room: the shut door of A has no say over
        // it.
        rooms.Marker("FarOutsideAhead", new Vector3(0, 1, 30));
        rooms.Marker("FarOutsideBehind", new Vector3(0, 1, -30));
        Assert.Equal(new[] { "FarOutsideAhead" }, rooms.Seen(new Vector3(0, 1, 1)));
    }

    [Fact]
    public void Two_doorways_in_a_row_narrow_the_view_twice()
    {
        // The second opening is off to the east (x 0.3–1.3): through both only a slanting strip of C shows.
        using var rooms = new Fixture(openingBetweenBAndC: 0.8f);
        // Its line crosses z 4 at x 1.1 × 3 / 9 ≈ 0.37, within ±0.5, and z 8 at 1.1 × 7 / 9 ≈
        // 0.86, within 0.3 to 1.3.
        rooms.Marker("InCInLineWithBoth", new Vector3(1.1f, 1, 10));
        // Its line passes the first opening at x -0.45 but meets the second wall at -1.05, west of
        // the opening.
        rooms.Marker("InCInLineWithTheFirstOnly", new Vector3(-1.5f, 1, 11));
        rooms.Marker("InBInLineWithTheFirstOnly", new Vector3(-1.2f, 1, 7.5f));
        var eye = new Vector3(0, 1, 1);
        Assert.Equal(3, rooms.Seen(eye, cull: false).Length);
        Assert.Equal(new[] { "InBInLineWithTheFirstOnly", "InCInLineWithBoth" }, rooms.Seen(eye));

        // Out of line with the second opening altogether: C is not reached at all.
        using var offset = new Fixture(openingBetweenBAndC: -1.5f);
        offset.Marker("InC", new Vector3(-1.5f, 1, 10));
        // Built by hand and not through Seen, because the checks below ask the queue which rooms
        // were reached.
        var queue = new RenderQueue();
        // From x -1.5 the first opening shows only a strip that has moved to x 0.8 to 3.2 at the
        // second wall, while that opening spans -2 to -1. The marker straight ahead is therefore
        // out of reach.
        offset.Camera.Transform.Position = new Vector3(-1.5f, 1, 1);
        offset.Camera.Transform.LookAt(new Vector3(-1.5f, 1, 2));
        queue.Build(RenderRegistry.Of(offset.Host.World), offset.Camera, 16f / 9f);
        // Rooms are numbered in the order the fixture made them: 1 is B and 2 is C.
        Assert.True(queue.Rooms.Reached(1));
        Assert.False(queue.Rooms.Reached(2));
    }

    [Fact]
    public void A_wall_between_two_rooms_is_seen_from_either()
    {
        using var rooms = new Fixture();
        rooms.Leaf(rooms.Doorways["AB"]);
        // The box spans z 3.25 to 4.75 and so reaches into both rooms. With the door shut, it can
        // be seen from either side only if it counts as part of both.
        rooms.Marker("WallAB", new Vector3(-1.25f, 1.5f, 4), size: 1.5f);
        Assert.Equal(new[] { "WallAB" }, rooms.Seen(new Vector3(0, 1, 1)));
        Assert.Equal(new[] { "WallAB" }, rooms.Seen(new Vector3(0, 1, 7), lookAt: new Vector3(0, 1, 0)));
    }

    [Fact]
    public void Broken_room_data_is_reported_with_the_file_and_place()
    {
        using var content = new Scenes.TempContent();
        string scene = content.Scene("Case", """
            { "objects": [
              { "name": "Hall", "components": [ { "type": "Room", "Size": [4, 3, 4] } ] },
              { "name": "Cupboard", "components": [ { "type": "Room", "Size": [1, 0, 1] } ] },
              { "name": "Hall", "position": [8, 0, 0], "components": [ { "type": "Room", "Size": [4, 3, 4] } ] },
              { "name": "Door", "position": [2, 1, 0], "components": [ { "type": "Doorway", "From": "Hall", "To": "Kitchen" } ] },
              { "name": "FarDoor", "position": [40, 1, 0], "components": [ { "type": "Doorway", "From": "Hall", "To": "Cupboard", "Size": [0, 2] } ] }
            ] }
            """);
        // The fourth object stands at x 2, on the edge of the first Hall, so only its To is wrong.
        // The last stands at x 40, far from both its rooms, and also has no width.
        var (errors, _) = Engine.Scenes.SceneValidator.ValidateFiles([scene]);
        var found = errors.Select(e => (e.Path, e.Message)).ToList();
        Assert.All(errors, e => Assert.EndsWith("Case.scene.json", e.File));
        Assert.Contains(found, e => e.Path == "objects[1].components[0].Size" && e.Message.Contains("empty room"));
        // Of two rooms with one name, the later one carries the error, at the component and not at
        // a field.
        Assert.Contains(found, e => e.Path == "objects[2].components[0]" && e.Message.Contains("also named \"Hall\""));
        Assert.Contains(found, e => e.Path == "objects[3].components[0].To" && e.Message.Contains("no room is named \"Kitchen\""));
        Assert.Contains(found, e => e.Path == "objects[4].components[0].Size" && e.Message.Contains("no view through"));
        Assert.Contains(found, e => e.Path == "objects[4].components[0].From" && e.Message.Contains("outside room \"Hall\""));
        Assert.Contains(found, e => e.Path == "objects[4].components[0].To" && e.Message.Contains("outside room \"Cupboard\""));
        // One error each for objects 1, 2 and 3 and three for object 4. The exact count also
        // catches a complaint too many.
        Assert.Equal(6, errors.Count);
    }
}
