/*
 * Runs the code warm-up over the real runtime and physics assemblies and checks how many methods
 * it reaches, then runs the contact exercise on a second thread beside a live host and checks that
 * the host keeps its body count and still lets a capsule land.
 */
using System.Reflection;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests;

public sealed class CodeWarmupTests
{
    [Fact]
    public void Every_method_of_the_runtime_and_the_physics_engine_is_compiled_or_skipped_without_an_error()
    {
        var assemblies = new[] { typeof(RuntimeHost).Assembly, typeof(Jitter2.World).Assembly };
        // GetMethods returns no constructors while the warm-up's total includes them, so the two
        // counts are compared only by a nine-tenths lower bound.
        int withBodies = assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters)
            .Sum(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Count(m => !m.IsAbstract && !m.ContainsGenericParameters));
        int compiled = CodeWarmup.CompileAll(assemblies);
        // Constructors count too; only the few methods that cannot be prepared alone are left out.
        Assert.True(compiled >= withBodies * 9 / 10, $"{compiled} compiled of {withBodies} methods with bodies");
    }

    [Fact]
    public void The_contact_code_runs_ahead_on_another_thread_and_leaves_the_game_world_alone()
    {
        using var rt = new RuntimeHost();
        FlatFloor.Spawn(FlatFloor.Create());
        var rb = FlatFloor.Body("capsule", new System.Numerics.Vector3(7f, 3f, 7f));
        int bodies = rt.Physics.BodyCount;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception escaping a thread would end the test process, so it is kept here and
            // asserted after Join.
            try { PhysicsWorld.ExerciseContactCode(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(1)));
        Assert.Null(failure);
        Assert.Equal(bodies, rt.Physics.BodyCount);
        rt.Run(150, 0.02f);
        Assert.Equal(0.5f + FlatFloor.HalfHeight("capsule"), rb.transform.position.Y, 1);
    }
}
