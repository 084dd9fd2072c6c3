using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using static Hollowhouse.Engine.Tests.Physics.PhysicsScene;

namespace Hollowhouse.Engine.Tests.Physics;

// A sight ray skips parts of the tree holding only layers its mask leaves out; these check
// it never skips what it should meet, above all right after the tree changed.
public class RayPruningTests
{
    static readonly Vector3 Eye = new(0, 1, 0);

    /// <summary>
    /// A crowd of enemy boxes on and around the line along +z, large enough for the ray to
    /// prune, and a wall behind it at z = 20 (its face at 19.9).
    /// </summary>
    static List<SceneObject> CrowdBeforeWall()
    {
        var crowd = new List<SceneObject>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(PhysicsWorld.PruneMinimumLeaves)) + 2;
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
                crowd.Add(Box($"Enemy {x},{z}", new Vector3((x - side / 2) * 0.5f, 1, 2 + z * 0.8f), new Vector3(0.3f), "Enemy"));
        Box("Wall", new Vector3(0, 1, 20), new Vector3(8, 4, 0.2f), "Walls");
        return crowd;
    }

    static string? First(int mask, float reach = 100f) =>
        GamePhysics.Raycast(Eye, Vector3.UnitZ, out var hit, reach, mask) ? hit.SceneObject.Name : null;

    [Fact]
    public void Ray_finds_the_wall_behind_a_crowd_its_mask_leaves_out()
    {
        using var host = new GameHost();
        CrowdBeforeWall();
        host.Step(Step);
        Assert.True(GamePhysics.Raycast(Eye, Vector3.UnitZ, out var hit, 100f, Layers.GetMask("Walls")));
        Assert.Equal("Wall", hit.SceneObject.Name);
        Assert.Equal(19.9f, hit.Distance, 3);
        // The same tree, asked with the crowd on the mask, still meets the crowd first.
        Assert.True(GamePhysics.Raycast(Eye, Vector3.UnitZ, out hit, 100f, Layers.GetMask("Enemy", "Walls")));
        Assert.Equal(("Enemy", 1.85f), (hit.SceneObject.Layer == Layers.NameToLayer("Enemy") ? "Enemy" : "other", MathF.Round(hit.Distance, 3)));
        Assert.Null(First(Layers.GetMask("Walls"), reach: 19f));
    }

    [Theory]
    [InlineData("moved, stepped")]
    [InlineData("moved, synced")]
    [InlineData("added")]
    [InlineData("switched on")]
    [InlineData("relayered")]
    [InlineData("resized")]
    public void Ray_right_after_the_tree_changed_meets_the_new_blocker(string change)
    {
        using var host = new GameHost();
        var crowd = CrowdBeforeWall();
        // Inside the crowd but off the line at first, so the tree round it keeps its shape.
        var blocker = Box("Blocker", new Vector3(2.6f, 1, 8f), new Vector3(0.4f), "Walls");
        if (change == "switched on") blocker.SetActive(false);
        host.Step(Step);
        int walls = Layers.GetMask("Walls");
        Assert.Equal("Wall", First(walls));   // works the layers out for the tree as it was

        switch (change)
        {
            case "moved, stepped":
                blocker.Transform.Position = new Vector3(0, 1, 5.2f);
                host.Step(Step);
                break;
            case "moved, synced":
                blocker.Transform.Position = new Vector3(0, 1, 5.2f);
                PhysicsWorld.For(host.World).SyncTransforms();
                break;
            case "added":
                Box("New blocker", new Vector3(0, 1, 5.2f), new Vector3(0.4f), "Walls");
                break;
            case "switched on":
                blocker.Transform.Position = new Vector3(0, 1, 5.2f);
                blocker.SetActive(true);
                break;
            case "relayered":
                foreach (var enemy in crowd.Where(e => MathF.Abs(e.Transform.Position.X) < 0.1f && e.Transform.Position.Z > 5f && e.Transform.Position.Z < 6f))
                    enemy.Layer = Layers.NameToLayer("Walls");
                break;
            case "resized":
                blocker.Transform.Position = new Vector3(0, 1, 5.2f);
                host.Step(Step);
                Assert.Equal("Blocker", First(walls));
                blocker.Transform.Position = new Vector3(3, 1, 5.2f);
                host.Step(Step);
                Assert.Equal("Wall", First(walls));
                blocker.GetComponent<BoxCollider>()!.Size = new Vector3(7f, 0.4f, 0.4f);
                host.Step(Step);
                break;
        }

        Assert.True(GamePhysics.Raycast(Eye, Vector3.UnitZ, out var hit, 100f, walls));
        Assert.InRange(hit.Distance, 4.5f, 5.4f);
        Assert.NotEqual("Wall", hit.SceneObject.Name);
    }
}
