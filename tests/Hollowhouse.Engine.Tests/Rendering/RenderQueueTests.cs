/*
 * Checks which renderers, lamps and camera end up in a frame. The helpers put objects into the
 * world of the current GameHost, whose RenderRegistry lists what is enabled; RenderQueue.Build
 * then takes that registry with a camera and an aspect ratio and fills Items, Lights and the light
 * masks of the items. A queue shows the state at its last Build, so a change to the scene is seen
 * only after building again. The host must be created before a helper is called.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Engine.Tests.Rendering;

public class RenderQueueTests
{
    static MeshRenderer BoxAt(Vector3 position, string name = "Box")
    {
        var box = new SceneObject(name);
        box.Transform.Position = position;
        return box.AddComponent<MeshRenderer>();
    }

    static Light LampAt(Vector3 position, float range, bool isStatic = false)
    {
        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = position;
        var light = lamp.AddComponent<Light>();
        light.Range = range;
        light.Static = isStatic;
        return light;
    }

    static Camera CameraAt(Vector3 position, float depth = 0)
    {
        var eye = new SceneObject("Eye");
        eye.Transform.Position = position;
        var camera = eye.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    [Fact]
    public void The_registry_follows_enabling_and_the_deepest_enabled_camera_draws()
    {
        using var host = new GameHost();
        var registry = RenderRegistry.Of(host.World);
        var a = BoxAt(Vector3.Zero, "A");
        var b = BoxAt(Vector3.One, "B");
        var c = BoxAt(Vector3.One * 2, "C");
        a.Enabled = false;
        c.SceneObject.Destroy();
        // A step runs before the registry is read, so the check does not rely on Destroy acting at
        // once.
        host.Step(0.01f);
        Assert.Equal(new[] { b }, registry.Renderers);
        a.Enabled = true;
        Assert.Equal(2, registry.Renderers.Count);

        var main = CameraAt(Vector3.Zero, depth: 0);
        var death = CameraAt(Vector3.Zero, depth: 5);
        Assert.Same(death, registry.ActiveCamera);
        // The first camera is taken out through its object and the second through its component.
        // Either way the choice falls to the next enabled camera, and to null when none is left.
        death.SceneObject.SetActive(false);
        Assert.Same(main, registry.ActiveCamera);
        main.Enabled = false;
        Assert.Null(registry.ActiveCamera);
    }

    [Fact]
    public void Only_what_the_camera_sees_is_drawn_nearest_first()
    {
        using var host = new GameHost();
        var camera = CameraAt(Vector3.Zero); // looks along +z
        camera.FieldOfView = 60;
        camera.Far = 50;
        // Created in the order far, near, middle, so the expected near-to-far order cannot come
        // from the order of creation.
        var far = BoxAt(new Vector3(0, 0, 20), "Far");
        var near = BoxAt(new Vector3(0.5f, 0, 3), "Near");
        var middle = BoxAt(new Vector3(-1, 0, 8), "Middle");
        BoxAt(new Vector3(0, 0, -5), "Behind");
        BoxAt(new Vector3(30, 0, 5), "Aside");
        BoxAt(new Vector3(0, 0, 60), "PastFar");
        var queue = new RenderQueue();

        queue.Build(RenderRegistry.Of(host.World), camera, 16f / 9f);
        Assert.Equal(new[] { near, middle, far }, queue.Items.ToArray().Select(i => i.Renderer));
        Assert.Equal(3, queue.Culled);

        // The same queue is built again: 6 items and not 9 shows that Build starts from empty.
        queue.Build(RenderRegistry.Of(host.World), camera, 16f / 9f, cull: false, sort: false);
        Assert.Equal(6, queue.Count);
    }

    [Fact]
    public void The_sixteen_nearest_lamps_are_used_and_each_object_gets_those_that_reach_it()
    {
        using var host = new GameHost();
        var camera = CameraAt(Vector3.Zero);
        // Far enough for the box at z 102 to be in the queue; otherwise the lookup of its item
        // below would throw.
        camera.Far = 200;
        var lamps = new List<Light>();
        // The lamps stand at z 5, 10 and so on to 100, those with an even index static. A range of
        // 3 with a spacing of 5 means a lamp does not reach its neighbour.
        for (int i = 0; i < 20; i++) lamps.Add(LampAt(new Vector3(0, 0, 5 + i * 5), range: 3, isStatic: i % 2 == 0));
        var lit = BoxAt(new Vector3(0, 0, 7.5f)); // reached by the lamps at 5 and 10
        var dark = BoxAt(new Vector3(2, 0, 102)); // only the 20th lamp (at 100) would reach it: it is not among the 16
        var queue = new RenderQueue();
        queue.Build(RenderRegistry.Of(host.World), camera, 1f);

        Assert.Equal(RenderQueue.MaxLights, queue.LightCount);
        // The lamps are listed nearest first, here z 5 to 80, and a lamp's place in this list is
        // its bit in the masks.
        Assert.Equal(lamps.Take(16), queue.Lights.ToArray());
        var items = queue.Items.ToArray();
        var litItem = items.Single(i => i.Renderer == lit);
        // Bits 0 and 1 are the lamps at 5 and 10, both 2.5 from the box's centre. Only the first
        // is static, so the static mask keeps bit 0 alone.
        Assert.Equal(0b11, litItem.LightMask);
        Assert.Equal(0b01, litItem.StaticLightMask);
        Assert.Equal(0, items.Single(i => i.Renderer == dark).LightMask);

        lamps[0].Enabled = false; // a lamp switched off is not used
        queue.Build(RenderRegistry.Of(host.World), camera, 1f);
        Assert.DoesNotContain(lamps[0], queue.Lights.ToArray());
    }

    [Fact]
    public void A_spot_is_given_only_to_what_its_cone_reaches()
    {
        using var host = new GameHost();
        var camera = CameraAt(Vector3.Zero);
        // Aside lies about 53° off the axis, so the view needs 60° to each side to keep it in the
        // queue, where its mask can be read.
        camera.FieldOfView = 120;
        var torch = LampAt(Vector3.Zero, range: 15);
        torch.Type = LightType.Spot;
        torch.SpotAngle = 40;
        var ahead = BoxAt(new Vector3(0, 0, 8), "Ahead");
        var rim = BoxAt(new Vector3(3.3f, 0, 8), "Rim");   // centre just outside 20°, its corner inside
        // About 10 units away and inside the torch's range of 15, so only the cone can rule it
        // out.
        var aside = BoxAt(new Vector3(8, 0, 6), "Aside");
        var queue = new RenderQueue();
        queue.Build(RenderRegistry.Of(host.World), camera, 1f);
        int MaskOf(MeshRenderer renderer) => queue.Items.ToArray().Single(i => i.Renderer == renderer).LightMask;
        Assert.Equal((1, 1, 0), (MaskOf(ahead), MaskOf(rim), MaskOf(aside)));
    }
}
