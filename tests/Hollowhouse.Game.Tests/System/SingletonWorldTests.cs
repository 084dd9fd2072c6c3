/*
 * Runs two worlds side by side to check that a static singleton counts only in the world that is
 * current. MakeCurrent has to come before creating an object or asking IsLive, as both depend on
 * it.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.System;

public class SingletonWorldTests
{
    sealed class Keeper : Behaviour
    {
        public static Keeper? Instance;
        /// <summary>
        /// Passed by ref so that the registration can replace the static field itself.
        /// </summary>
        protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);
    }

    [Fact]
    public void An_instance_alive_in_another_running_world_is_not_live_in_this_one()
    {
        using var first = new GameHost();
        first.World.MakeCurrent();
        var firstKeeper = new SceneObject("Keeper").AddComponent<Keeper>();
        Assert.True(SingletonRegistration.IsLive(Keeper.Instance));

        using var second = new GameHost();
        second.World.MakeCurrent();
        Assert.False(SingletonRegistration.IsLive(Keeper.Instance));   // first world's, still alive
        var secondKeeper = new SceneObject("Keeper").AddComponent<Keeper>();
        Assert.Same(secondKeeper, Keeper.Instance);
        Assert.True(firstKeeper.IsAlive);

        first.World.MakeCurrent();
        // Instance now holds the second world's keeper; switching back does not register the first
        // one again.
        Assert.False(SingletonRegistration.IsLive(Keeper.Instance));
    }
}
