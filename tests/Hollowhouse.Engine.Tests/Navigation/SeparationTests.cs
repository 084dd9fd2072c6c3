/*
 * Checks that NavMesh.Separate moves a crowd exactly as a plain loop over every pair does. Each
 * pass records the agents' state, runs the plain loop, keeps its result, puts the state back and
 * lets the mesh do the same work. The next pass goes on from where the mesh left the agents.
 */
using System.Numerics;
using Hollowhouse.Engine.Navigation;

namespace Hollowhouse.Engine.Tests.Navigation;

public class SeparationTests
{
    const float Step = 1f / 60f;

    /// <summary>What the grid must find: every pair, in list order.</summary>
    static void SeparateEveryPair(IReadOnlyList<NavAgent> agents)
    {
        // Each pair comes up once, lower index first. The order counts because a push moves agents
        // that later pairs read.
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                if (agents[i].span >= 0) NavMesh.SeparatePair(agents[i], agents[j]);
    }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 200)]
    [InlineData(3, 400)]
    public void Separation_through_the_grid_moves_a_seeded_crowd_as_every_pair_would(int seed, int count)
    {
        using var fixture = new NavFixture();
        fixture.Bake();
        var random = new Random(seed);
        var agents = new List<NavAgent>();
        // Clusters in both rooms, by walls and doorways, some on and under the mezzanine
        // (same place, other floor), a few on the very same spot; radii of several sizes.
        Vector3[] clusters =
        [
            new(-3, 0, -1), new(3, 0, -1), new(0.5f, 0, 3), new(-8, 0, -4),
            new(8.5f, NavFixture.MezzanineHeight, 4), new(8.5f, 0, 4), new(-9.5f, 0, 5.5f),
        ];
        for (int i = 0; i < count; i++)
        {
            var center = clusters[random.Next(clusters.Length)];
            var at = i % 17 == 0 ? center : center + new Vector3(random.NextSingle() * 3 - 1.5f, 0, random.NextSingle() * 3 - 1.5f);
            var agent = fixture.Agent($"Agent {i}", at);
            // Radii run from 0.2 to 0.6 in steps of 0.1.
            agent.Radius = 0.2f + 0.1f * random.Next(5);
            agents.Add(agent);
        }
        foreach (var agent in agents) agent.Walk(Step); // finds the cell under each
        var mesh = fixture.Mesh;

        for (int pass = 0; pass < 3; pass++)
        {
            var start = agents.Select(agent => (agent.placed, agent.span)).ToArray();
            SeparateEveryPair(agents);
            var expected = agents.Select(agent => (agent.placed, agent.span)).ToArray();
            // Both methods must start from the same state, cell included.
            for (int i = 0; i < agents.Count; i++) (agents[i].placed, agents[i].span) = start[i];

            mesh.Separate();

            int pushed = 0;
            for (int i = 0; i < agents.Count; i++)
            {
                // Compared without tolerance: handling the same pairs in another order could
                // already round differently.
                Assert.True(expected[i] == (agents[i].placed, agents[i].span), $"pass {pass}, agent {i}: {agents[i].placed} where every pair puts it at {expected[i].placed}");
                if (agents[i].placed != start[i].placed) pushed++;
            }
            // With 60 agents, at least 16 must have moved.
            Assert.True(pushed > count / 4, $"pass {pass}: the crowd must overlap for the test to mean anything ({pushed} pushed)");
        }
    }
}
