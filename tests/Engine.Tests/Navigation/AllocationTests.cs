/*
 * Guards against garbage made per frame while thirty agents cross a field of tables. A first walk
 * lets buffers grow to their working size, then a second of the same length is measured and must
 * allocate nothing. The measuring loop itself has to stay free of allocations too.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class AllocationTests
{
    [Fact]
    public void Agents_walking_back_and_forth_allocate_nothing_once_warmed_up()
    {
        var scene = new NavScene();
        for (int t = 0; t < 6; t++)
        {
            scene.Obstacle("Table", new Vector3(-7.5f + (3f * t), 0.4f, (t % 2) * 2f), new Vector3(1.2f, 0.8f, 1.2f));
        }

        var agents = new List<NavMeshAgent>();
        var homes = new List<Vector3>();
        var aways = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            homes.Add(new Vector3(-12f + (0.8f * i), 0f, -10f));
            aways.Add(new Vector3(12f - (0.8f * i), 0f, 10f));
            agents.Add(scene.Agent("Customer" + i, homes[i], 20 + i));
            agents[i].SetDestination(aways[i]);
        }

        void Walk(int frames)
        {
            for (int frame = 0; frame < frames; frame++)
            {
                for (int i = 0; i < agents.Count; i++)
                {
                    if (agents[i].Velocity.LengthSquared() <= 0.1f && agents[i].RemainingDistance < 0.1f)
                    {
                        // The exact comparison relies on the destinations being walkable; one
                        // moved to a nearby point would not match, and the agent would not turn
                        // back.
                        agents[i].SetDestination(agents[i].Destination == aways[i] ? homes[i] : aways[i]);
                    }
                }

                scene.Step();
            }
        }

        Walk(10 * 60);
        // Counts allocations of this thread alone, so work moved to other threads would escape the
        // check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Walk(10 * 60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
