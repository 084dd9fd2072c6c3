/*
 * Checks how three kinds of enemy change state when they see, hear, lose or reach the player. The
 * tests build their enemies in code on a HunterFixture, laying waypoints first, and then advance
 * the game with Frame, Run and RunUntil. The two patrollers are told what they notice by direct
 * calls such as GetPlayerVisibility, while the stalker has a real trigger cone and ray that a
 * moved player has to meet. Both builders keep the body inactive until its fields are set. The
 * last test plays nothing and reads the problems that the components' own authoring checks report.
 */
using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Enemy;
using Hollowhouse.Game.Tests.Items;
using static Hollowhouse.Game.Enemy.Legacy.StandalonePatrollerController;

namespace Hollowhouse.Game.Tests.Legacy;

/// <summary>The walker, the beast and the stalker on the hunters' test floor, driven by their reports and by a moving player.</summary>
public sealed class StandaloneEnemyTests : IDisposable
{
    readonly HunterFixture level = new();

    public void Dispose() => level.Dispose();

    /// <summary>
    /// Builds an enemy whose agent and configured fields are in place before the body is switched
    /// on, so nothing it reads on activation is missing. Without configure the component keeps its
    /// defaults. The object is named after T.
    /// </summary>
    T Patroller<T>(Vector3 at, Action<T>? configure = null) where T : StandalonePatrollerController, new()
    {
        var body = new SceneObject(typeof(T).Name) { Tag = Tags.Enemy, Layer = HunterFixture.EnemyLayer };
        body.Transform.Position = at;
        body.SetActive(false);
        var agent = body.AddComponent<NavAgent>();
        agent.Radius = 0.3f;
        agent.Speed = 3;
        var enemy = body.AddComponent<T>();
        configure?.Invoke(enemy);
        body.SetActive(true);
        return enemy;
    }

    public static TheoryData<string> Patrollers => new() { nameof(DuskMorwenControllerScript), nameof(FrostmaneEnemyController) };

    /// <summary>
    /// Action is contravariant, so one configure written for the base class serves both kinds, and
    /// a field of one kind needs a type test inside it. A name other than the walker's gives the
    /// beast, so a new entry in Patrollers needs its own arm here.
    /// </summary>
    StandalonePatrollerController Patroller(string kind, Vector3 at, Action<StandalonePatrollerController> configure) => kind switch
    {
        nameof(DuskMorwenControllerScript) => Patroller<DuskMorwenControllerScript>(at, configure),
        _ => Patroller<FrostmaneEnemyController>(at, configure),
    };

    [Theory]
    [MemberData(nameof(Patrollers))]
    public void A_lost_player_is_followed_to_his_last_position_the_beast_all_the_way_the_walker_only_for_its_shadow_time(string kind)
    {
        // The only waypoint lies on the far side from the player, so ordinary patrolling cannot
        // carry an enemy to his last position.
        level.Waypoint(-30, -30);
        var enemy = Patroller(kind, new Vector3(0, 0, 0), e =>
        {
            e.m_Time2LoseInterest = 0.5f;
            e.m_PlayerGrabDistance = 1f;
            e.m_StoppingDistance = 0.3f;
            if (e is DuskMorwenControllerScript walker) walker.m_Time2BreakChasingShadows = 0.5f;
        });
        level.Player.Transform.Position = new Vector3(0, 0, 25);
        level.Frame();
        enemy.GetPlayerVisibility(true);
        level.Frame();
        // Seen for one frame, then lost: the shadow chase is due once the 0.5 s of
        // m_Time2LoseInterest have passed, inside the 1 s allowed below.
        enemy.GetPlayerVisibility(false);
        level.RunUntil(() => enemy.IsChasingShadows, 1, "the shadow chase");
        var lastSeen = enemy.PlayersLastPosition;
        level.Player.Transform.Position = new Vector3(20, 0, -20);   // he moves on; the chase keeps to where he was
        // Three times the walker's 0.5 s of shadow chasing, yet too short to arrive: at the
        // agent's initial speed of 3, 1.5 s covers about 4.5 of the 25 units. The walker has
        // therefore given up on the way while the beast is still running.
        level.Run(1.5);
        if (kind == nameof(FrostmaneEnemyController))
        {
            Assert.Equal(ENEMYSTATE.CHASING, enemy.State);
            Assert.True(enemy.IsChasingShadows);
            level.RunUntil(() => enemy.State == ENEMYSTATE.DECEIVED, 15, "arriving at the last position");
            // Leaves a little room over the grab distance of 1 and the stopping distance of 0.3
            // set above.
            Assert.True(Vector3.Distance(enemy.Transform.Position, lastSeen) <= 1.2f);
        }
        else
        {
            Assert.False(enemy.IsChasingShadows);
            Assert.NotEqual(ENEMYSTATE.CHASING, enemy.State);
            Assert.True(Vector3.Distance(enemy.Transform.Position, lastSeen) > 5f);
        }
    }

    [Theory]
    [MemberData(nameof(Patrollers))]
    public void Reaching_a_visible_player_starts_the_kill_and_the_catch_and_seeing_him_again_while_killing_chases_again(string kind)
    {
        int catches = 0;
        level.Waypoint(10, 10);
        var enemy = Patroller(kind, new Vector3(0, 0, 0), e =>
        {
            e.m_StoppingDistance = 1f;
            e.m_PlayerCaughtEvents.AddListener(() => catches++);
        });
        level.Player.Transform.Position = new Vector3(0, 0, 6);
        level.Frame();
        enemy.GetPlayerVisibility(true);
        level.RunUntil(() => enemy.State == ENEMYSTATE.KILLING, 5, "the kill");
        Assert.Equal(1, catches);

        // Both reports come without a frame between them, so the change from killing to chasing
        // has to happen inside GetPlayerVisibility itself.
        enemy.GetPlayerVisibility(false);
        enemy.GetPlayerVisibility(true);
        Assert.Equal(ENEMYSTATE.CHASING, enemy.State);
    }

    [Fact]
    public void The_beast_snorts_once_when_it_notices_the_player_not_again_while_it_chases()
    {
        var sounds = SoundRecorder.On(level.World);
        level.Waypoint(10, 10);
        var beast = Patroller<FrostmaneEnemyController>(new Vector3(0, 0, 0), b =>
        {
            b.m_AudioS = b.SceneObject.AddComponent<Hollowhouse.Engine.Audio.AudioSource>();
            b.m_SFXPlayerDetected = Hollowhouse.Engine.Audio.SoundLibrary.Get("growl");
        });
        level.Frame();
        beast.GetPlayerSoundRange(true);     // heard, unseen: the chase starts, one snort
        beast.GetPlayerVisibility(true);     // then seen while already chasing: no second one
        level.Frame();
        Assert.Equal(1, sounds.Count(beast.Name, "growl"));
    }

    [Fact]
    public void A_noise_sends_them_to_look_except_while_they_chase()
    {
        level.Waypoint(10, 10);
        var beast = Patroller<FrostmaneEnemyController>(new Vector3(0, 0, 0));
        level.Frame();
        beast.CheckEcho(new Vector3(4, 0, 4));
        Assert.Equal(ENEMYSTATE.INSPECTING, beast.State);
        beast.GetPlayerVisibility(true);
        beast.CheckEcho(new Vector3(-4, 0, -4));
        Assert.Equal(ENEMYSTATE.CHASING, beast.State);
        // The second noise came during the chase and must leave no trace: the stored position is
        // still that of the first one, not (-4, 0, -4).
        Assert.Equal(new Vector3(4, 0, 4), beast.EchoPosition);
    }

    // ---- the stalker ------------------------------------------------------------------

    sealed class Stalker
    {
        public required VelmoraMainController Main;
        public required VelmoraSightController Sight;
        public required BoxCollider Cone;
    }

    /// <summary>
    /// Builds the stalker as two objects: a body with the agent and main controller, and a child
    /// that carries the sight and its cone. The sight reaches the body through m_VelParent, which
    /// is set before activation like the other fields.
    /// </summary>
    Stalker MakeStalker(Vector3 at, float time2Wait = 5, Animator? withAnimator = null)
    {
        var body = new SceneObject("Stalker") { Tag = Tags.Enemy, Layer = HunterFixture.EnemyLayer };
        body.Transform.Position = at;
        body.SetActive(false);
        body.AddComponent<NavAgent>().Radius = 0.3f;
        var rigid = body.AddComponent<RigidBody>();
        // Kinematic and without gravity, so forces do not push the body about while the agent
        // moves it.
        rigid.IsKinematic = true;
        rigid.UseGravity = false;
        var main = body.AddComponent<VelmoraMainController>();
        main.m_Time2Wait = time2Wait;
        var sightObject = new SceneObject("Sight") { Layer = HunterFixture.TriggersLayer };
        sightObject.Transform.SetParent(body.Transform, keepWorldPose: false);
        sightObject.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var cone = sightObject.AddComponent<BoxCollider>();
        cone.IsTrigger = true;
        cone.IgnoreStaticColliders = true;
        // In the sight's own space the cone runs from z 0 to 9, x -2 to 2 and y -1.7 to 0.9. With
        // the sight 1.6 above the feet, that is from 0.1 below the floor to 2.5 above it, so it
        // overlaps the ground and depends on static colliders being ignored.
        cone.Center = new Vector3(0, -0.4f, 4.5f);
        cone.Size = new Vector3(4, 2.6f, 9);
        var sight = sightObject.AddComponent<VelmoraSightController>();
        sight.m_VelParent = body;
        sight.m_Time2LoseInterest = 1;
        body.SetActive(true);
        return new Stalker { Main = main, Sight = sight, Cone = cone };
    }

    void PlayerWithBody()
    {
        // The player's own mover, as the player prefab carries it: what trigger volumes see walk in.
        var mover = level.Player.AddComponent<CharacterMover>();
        // Half the height, so the body reaches from the feet at 0 up to 1.8 and the player's
        // position is where his feet are.
        mover.Center = new Vector3(0, 0.9f, 0);
        mover.Height = 1.8f;
        mover.Radius = 0.35f;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_stalker_finds_a_player_who_walks_into_its_cone_in_sight_and_one_already_inside_only_through_its_hearing(bool seenAsHeEnters)
    {
        PlayerWithBody();
        level.Waypoint(-20, -20);
        var screen = level.Wall(new Vector3(0, 1.5f, 2), new Vector3(3, 3, 0.2f));   // hides the player from the ray
        screen.SetActive(!seenAsHeEnters);
        var stalker = MakeStalker(new Vector3(0, 0, 0));
        // With a radius of 0.35 his body begins at z 9.35, beyond the cone's end at 9. The frames
        // that follow let the ray work before he crosses the border; a start inside would give no
        // such crossing.
        level.Player.Transform.Position = new Vector3(0, 0, 9.7f);   // within the ray's 10 m, just outside the cone
        level.Frames(3);
        level.Player.Transform.Position = new Vector3(0, 0, 6);    // walks into the cone
        level.Frames(3);
        if (seenAsHeEnters)
        {
            Assert.Equal(VelmoraSightController.SIGHTSTATE.FOUND, stalker.Sight.State);
            Assert.Equal(VelmoraMainController.ENEMYSTATE.CHASING, stalker.Main.State);
            return;
        }
        Assert.NotEqual(VelmoraSightController.SIGHTSTATE.FOUND, stalker.Sight.State);
        screen.SetActive(false);                                    // now in plain view, inside the cone
        level.Frames(3);
        // Seeing him is not enough: the ray now reaches him, but he entered the cone while hidden
        // and does not enter it again, so the state stays short of FOUND.
        Assert.True(stalker.Sight.m_PlayerVisible);
        Assert.NotEqual(VelmoraSightController.SIGHTSTATE.FOUND, stalker.Sight.State);
        stalker.Sight.SceneObject.SendMessage(MessageNames.PlayerInRange);   // what the hearing ring sends
        // No frame runs after the message, so the sight and the main controller must both change
        // state while it is being handled.
        Assert.Equal(VelmoraSightController.SIGHTSTATE.FOUND, stalker.Sight.State);
        Assert.Equal(VelmoraMainController.ENEMYSTATE.CHASING, stalker.Main.State);
    }

    [Fact]
    public void Floors_and_walls_in_the_cone_do_not_lose_the_player_and_the_ray_aims_above_his_own_feet_on_a_raised_floor()
    {
        PlayerWithBody();
        level.Waypoint(-20, -20);
        // A raised stage the player stands on: a ray at world height 0.5 would strike its side.
        level.Box("Stage", new Vector3(0, 0.5f, 7), new Vector3(4, 1, 4), HunterFixture.GroundLayer, Tags.Ground);
        level.Wall(new Vector3(2.2f, 1.5f, 4), new Vector3(0.2f, 3, 6));   // a wall reaching into the cone
        var stalker = MakeStalker(new Vector3(0, 0, 0));
        // The stage spans z 5 to 9 with its top at y 1, so he starts beyond both the stage and the
        // cone. The move to z 7 sets his feet on the stage top inside the cone.
        level.Player.Transform.Position = new Vector3(0, 1, 9.7f);
        level.Frames(3);
        level.Player.Transform.Position = new Vector3(0, 1, 7);
        level.Frames(3);
        Assert.True(stalker.Sight.m_PlayerVisible);
        Assert.Equal(VelmoraSightController.SIGHTSTATE.FOUND, stalker.Sight.State);
        // Twice the sight's m_Time2LoseInterest of 1 s, so a player taken for lost would have been
        // given up by the end of it.
        level.Run(2);
        Assert.Equal(VelmoraSightController.SIGHTSTATE.FOUND, stalker.Sight.State);
        Assert.Equal(VelmoraMainController.ENEMYSTATE.CHASING, stalker.Main.State);
    }

    [Fact]
    public void A_sight_standing_where_it_aims_changes_nothing_and_reports_no_error()
    {
        level.Waypoint(-20, -20);
        var stalker = MakeStalker(new Vector3(0, 0, 0));
        // Set by hand, so that a frame which cleared the flag would show in the assertion below.
        stalker.Sight.m_PlayerVisible = true;
        level.Frame();
        // The ray aims AimHeightAboveFeet over the player's feet. Lowering him by just that amount
        // puts the aim point on the sight itself, which leaves a ray of no length and no
        // direction.
        level.Player.Transform.Position = stalker.Sight.Transform.Position - new Vector3(0, VelmoraSightController.AimHeightAboveFeet, 0);
        level.Frames(3);
        Assert.True(stalker.Sight.m_PlayerVisible);
        Assert.Empty(level.Errors);
    }

    [Theory]
    [InlineData(0f, true)]     // no wait: the dice roll in the first frame
    [InlineData(5f, false)]
    public void With_no_wait_the_stalker_rolls_in_its_first_frame(float time2Wait, bool rollsAtOnce)
    {
        level.Waypoint(10, 0);
        level.Waypoint(-10, 0);
        var stalker = MakeStalker(new Vector3(0, 0, -10), time2Wait);
        int walks = 0;
        // A roll need not choose walking, so the case without a wait gets up to 40 frames and
        // stops at the first walk. With a wait of 5 s one frame is enough: the stalker must still
        // be waiting after it.
        for (int trial = 0; trial < 40 && walks == 0; trial++)
        {
            level.Frame();
            if (stalker.Main.State == VelmoraMainController.ENEMYSTATE.PATROLLING) walks++;
            if (!rollsAtOnce) break;
        }
        Assert.Equal(rollsAtOnce, walks > 0);
    }

    [Fact]
    public void A_stab_without_an_animation_that_ends_the_game_still_reaches_the_death_scene()
    {
        level.Waypoint(10, 0);
        var stalker = MakeStalker(new Vector3(0, 0, 0));
        // An index into the scene list filled below: Title is 0, Transition 1, House 2 and Death
        // 3. Only Death gets a source, since it is the only scene loaded here.
        stalker.Main.m_DeathScreenIndex = 3;
        level.World.Scenes.SceneList.AddRange(["Title", "Transition", "House", "Death"]);
        var scenes = new Hollowhouse.Engine.Scenes.CodeSceneSource();
        scenes.Add("Death", world => new SceneObject(world, "DeathScreen"));
        level.World.Scenes.AddSource(scenes);
        level.Frame();
        // This stalker has no Animator, so no clip event can call GameOver. The ending has to come
        // from Time2GameOverWithoutAnimation, and the run below goes 0.1 s past it.
        stalker.Main.PlayerKilled();
        Assert.Equal(VelmoraMainController.ENEMYSTATE.ENDGAME, stalker.Main.State);
        level.Run(VelmoraMainController.Time2GameOverWithoutAnimation + 0.1);
        Assert.Equal("Death", level.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Runs the component's own checks into a fresh report, so problems from an earlier call do not
    /// mix in. Each becomes "field: message", which is why callers can match the field with
    /// StartsWith and the text with Contains. The cast throws for a component without
    /// IAuthoringChecks.
    /// </summary>
    List<string> Problems(Component component)
    {
        var report = new AuthoringReport(level.World);
        ((IAuthoringChecks)component).CheckAuthoring(report);
        return report.Problems.Select(p => $"{p.Field}: {p.Message}").ToList();
    }

    [Fact]
    public void The_validator_refuses_a_catch_that_leads_nowhere_a_cone_that_hears_walls_and_a_stab_that_never_ends_the_game()
    {
        level.Waypoint(10, 0);
        var walker = Patroller<DuskMorwenControllerScript>(Vector3.Zero);
        Assert.Contains(Problems(walker), p => p.StartsWith("m_PlayerCaughtEvents:"));
        // A listener that does nothing satisfies the check: it looks for a listener, not at what
        // the listener leads to.
        walker.m_PlayerCaughtEvents.AddListener(() => { });
        Assert.Empty(Problems(walker));

        var stalker = MakeStalker(new Vector3(5, 0, 0));
        Assert.Empty(Problems(stalker.Sight));
        stalker.Cone.IgnoreStaticColliders = false;
        Assert.Contains(Problems(stalker.Sight), p => p.Contains("must ignore static colliders"));
        Assert.Contains(Problems(stalker.Main), p => p.Contains("no animation that ends in \"GameOver\""));

        var stab = new AnimationClip("Stab", 1f);
        // The event lies inside the 1 s clip and takes its name through nameof, so renaming the
        // method keeps the two together. The controller has no transition into Stab; a state
        // holding the clip is enough for the check.
        stab.Event(0.9f, nameof(VelmoraMainController.GameOver));
        var controller = new AnimatorController("stalker").AddFloat("Speed").AddTrigger("Attack");
        controller.AddState("Stab", stab);
        stalker.Main.SceneObject.AddComponent<Animator>().Controller = controller;
        Assert.DoesNotContain(Problems(stalker.Main), p => p.Contains("GameOver"));
    }
}
