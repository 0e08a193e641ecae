using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using PirateCode.Game;
using PirateCode.Game.Tests.ProgrammingUi;

namespace PirateCode.Game.Tests.Enemies;

/// <summary>Enemy ships: hits against energy, fires, sinking and its gems, the wreck, their own shots, the level's reset.</summary>
public sealed class EnemyShipTests
{
    /// <summary>A level's HUD and ship at the origin, and an enemy 10 ahead facing the ship.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HudFixture hud = new(ECommandType.Fire);
        public readonly EnemyShip enemy;

        public Fixture(int startEnergy = 3, Vector3? at = null, float heading = 180f)
        {
            enemy = EnemyPrefabs.CreateEnemyShip(at ?? new Vector3(0f, 0f, 10f), heading, startEnergy);
            hud.gui.compass!.FindPointsOfInteres();
            hud.host.Step(2);
        }

        public HeadlessHost host => hud.host;

        /// <summary>A copy of a ball template dropped onto the enemy's deck (its contact comes in the next frame).</summary>
        public GameObject Drop(ETemplates ball, bool consumed = false)
        {
            var go = TemplateManager.GetInstance(ball, enemy.transform.position + new Vector3(0f, 0.8f, 0f))!;
            if (consumed) go.GetComponent<Bullet>()!.GetConsumed();
            host.Step(3);
            return go;
        }

        public int Count(string name) => GameObject.FindObjectsByType<Component>(true).Select(c => c.gameObject).Distinct().Count(g => g.name == name);

        /// <summary>Fires that still crackle: only the first fire of a ship keeps its sound.</summary>
        public int AudibleFires => enemy.fires.Count(f => f != null && f.transform.parent!.gameObject.GetComponent<AudioSource>() is { clip: not null });

        public void Dispose() => hud.Dispose();
    }

    public enum Ball { PlayersBall, ConsumedPlayersBall, EnemysBall }

    [Theory]
    [InlineData(Ball.PlayersBall, 2, 1)]
    [InlineData(Ball.ConsumedPlayersBall, 3, 0)]   // a second contact with a ball that already hit
    [InlineData(Ball.EnemysBall, 3, 0)]            // only the player's cannon balls count
    public void Only_a_fresh_ball_of_the_player_costs_energy(Ball kind, int energyAfter, int fires)
    {
        using var f = new Fixture();
        var ball = f.Drop(kind == Ball.EnemysBall ? ETemplates.EnemyCannonBall : ETemplates.CannonBall, consumed: kind == Ball.ConsumedPlayersBall);
        Assert.Equal(energyAfter, f.enemy.currentEnergy);
        Assert.Equal(fires, f.enemy.fires.Count);
        Assert.Equal(fires, f.Count("Explosion(Clone)"));
        Assert.Equal(kind != Ball.EnemysBall, ball.GetComponent<Bullet>()!.consumed);
        Assert.Equal(fires == 1 ? 1f : 0f, GameManager.gameCamera!.shakeIntensity);
        Assert.Equal(fires == 1, f.enemy.hullObject!.GetComponent<AudioSource>() is { clip: var c } && ReferenceEquals(c, BattleSounds.Hit));
        Assert.Equal("Idle", f.enemy.currentStateName);
    }

    [Fact]
    public void Three_hits_burn_it_sink_it_drop_three_gems_and_leave_a_wreck()
    {
        using var f = new Fixture(startEnergy: 3);
        var bar = f.enemy.energyBar!;
        Assert.Equal(1f, bar.value);

        f.Drop(ETemplates.CannonBall);
        Assert.Equal((2, 1, 1), (f.enemy.currentEnergy, f.enemy.fires.Count, f.AudibleFires));
        Assert.True(Log.Contains("Create fire"));
        f.host.StepSeconds(2f);
        Assert.Equal(2f / 3f, bar.value, 3);   // a real fraction, not a whole-number division

        f.Drop(ETemplates.CannonBall);
        Assert.Equal((1, 2, 1), (f.enemy.currentEnergy, f.enemy.fires.Count, f.AudibleFires));
        Assert.True(Log.Contains("Me dieron"));

        f.Drop(ETemplates.CannonBall);
        Assert.Equal(0, f.enemy.currentEnergy);
        Assert.True(f.enemy.isSinking);
        Assert.True(Log.Contains("Mori"));
        Assert.All(f.enemy.fires, fire => Assert.False(fire.isPlaying));
        Assert.Equal(1, f.Count("Sinking Foam(Clone)"));
        Assert.Same(BattleSounds.Sinking, f.enemy.cachedAudio!.clip);   // the sinking sound
        Assert.False(f.enemy.CompareTag("Enemy"));   // a ship going down blocks nobody

        // One gem every half second (the third hit came 2 frames ago).
        var gems = new List<int>();
        for (var t = 0; t < 4; t++)
        {
            f.host.StepSeconds(0.5f);
            gems.Add(f.Count("Gem(Clone)"));
        }
        Assert.Equal([1, 2, 3, 3], gems);
        // Two seconds into "Ship Sink": bow up, going under, the stern first.
        var hull = f.enemy.transform.Find("Hull")!;
        var bow = hull.TransformPoint(new System.Numerics.Vector3(0f, 0f, 2f));
        var stern = hull.TransformPoint(new System.Numerics.Vector3(0f, 0f, -2f));
        Assert.True(bow.Y > stern.Y + 1f, $"bow at {bow.Y}, stern at {stern.Y}");
        Assert.True(hull.localPosition.Y < -0.5f);

        // A hit while it sinks lowers its energy but does not sink it twice.
        f.Drop(ETemplates.CannonBall);
        Assert.Equal(-1, f.enemy.currentEnergy);
        f.host.StepSeconds(2.2f);
        Assert.True(f.enemy == null, "the wreck step follows when the sink clip ends");
        Assert.Equal(3, f.Count("Gem(Clone)"));
        Assert.True(bar == null);
        Assert.Equal(1, f.Count("Enemy Death(Clone)"));
        Assert.Equal(1, f.Count("Sinking Waves(Clone)"));
        Assert.Equal(1, f.Count("Wreck Planks"));
        f.host.Step();
        Assert.DoesNotContain(f.hud.gui.compass!.pointsOfInterest, p => p != null && p.parent == null && p.name == "PointOfInterest");
        Assert.All(f.hud.gui.compass!.pointsOfInterest, p => Assert.True(p != null));
    }

    [Fact]
    public void The_levels_reset_restores_energy_and_puts_out_the_fire()
    {
        using var f = new Fixture(startEnergy: 3);
        f.Drop(ETemplates.CannonBall);
        var fire = f.enemy.fires[0];
        f.host.StepSeconds(1f);
        Assert.True(f.enemy.energyBar!.value < 0.7f);
        f.hud.manager.Reset();
        f.host.Step();
        Assert.Equal(3, f.enemy.currentEnergy);
        Assert.Empty(f.enemy.fires);
        Assert.True(fire == null);
        f.host.StepSeconds(2f);
        Assert.Equal(1f, f.enemy.energyBar!.value, 3);
        Assert.Equal("Idle", f.enemy.currentStateName);
    }

    [Fact]
    public void It_fires_along_its_heading_to_fall_short_of_the_player_and_harms_no_one()
    {
        // Facing +x, 20 to the left of the ship: the ball flies along +x, not at the ship.
        using var f = new Fixture(at: new Vector3(-20f, 0f, 0f), heading: 90f);
        Assert.True(f.enemy.IsInvoking(nameof(EnemyShip.Fire)));
        var start = Time.time;
        Assert.True(f.host.StepUntil(() => f.enemy.currentStateName == "Fire", 60 * 20));
        Assert.InRange(Time.time - start, 9.9f, 19.1f);
        var ball = f.enemy.currentBullet!;
        Assert.Equal(GameObject.UNTAGGED, ball.gameObject.tag);
        var length = f.enemy.currentBulletDistance;
        Assert.InRange(length, 10f, 18f);
        f.host.StepSeconds(length / EnemyShip.BULLET_SPEED + 0.1f);
        Assert.True(ball.consumed);
        Assert.Equal(-20f + length, ball.transform.position.X, 2);
        Assert.Equal(0f, ball.transform.position.Z, 2);
        Assert.Equal(1, f.Count("Water Splash(Clone)"));
        Assert.Equal("Idle", f.enemy.currentStateName);
        Assert.True(f.enemy.IsInvoking(nameof(EnemyShip.Fire)));
        Assert.Equal("Idle", f.hud.ship.currentStateName);   // no bounce, no stopped run
    }

    [Fact]
    public void A_shot_with_no_room_lands_at_once_at_its_end_point()
    {
        // The player within reach of the fall: the shot's length is zero or less.
        using var f = new Fixture(at: new Vector3(0f, 0f, 1.5f), heading: 0f);
        f.enemy.Fire();
        f.host.Step(2);
        var ball = GameObject.FindObjectsByType<Bullet>().Single(b => b.gameObject.name == "Enemy Cannon Ball(Clone)");
        var p = ball.transform.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"the ball is at {p}");
        Assert.True(ball.consumed);
        Assert.Equal(1.5f + f.enemy.currentBulletDistance, p.Z, 3);
        Assert.Equal(0f, p.Y, 3);
    }

    [Fact]
    public void A_sinking_ship_fires_no_more()
    {
        using var f = new Fixture(startEnergy: 1);
        f.enemy.Fire();
        f.host.Step(2);
        var inFlight = f.enemy.currentBullet!;
        f.Drop(ETemplates.CannonBall);
        Assert.True(f.enemy.isSinking);
        Assert.True(inFlight.consumed, "the ball in flight drops instead of hanging in the air");
        Assert.False(f.enemy.IsInvoking(nameof(EnemyShip.Fire)));
        f.enemy.Fire();
        f.host.Step(2);
        Assert.True(f.enemy.isSinking);
        Assert.Equal(1, GameObject.FindObjectsByType<Bullet>().Count(b => b.gameObject.name == "Enemy Cannon Ball(Clone)"));
    }

    [Fact]
    public void Its_bar_has_a_mark_between_every_two_points()
    {
        using var f = new Fixture(startEnergy: 4);
        Assert.Equal(3, f.enemy.energyBar!.GetComponentsInChildren<UISprite>().Count(s => s.gameObject.name.StartsWith("Segment", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_new_run_meets_enemies_at_full_energy_even_from_the_start_pose()
    {
        using var f = new Fixture(startEnergy: 2);
        f.hud.manager.commandList = new SandboxScene.FixedProgram([new Command(ECommandType.Fire, 10)]);
        f.hud.manager.ExecuteCommands();
        Assert.True(f.host.StepUntil(() => f.enemy.currentEnergy == 1, 60 * 5));
        Assert.True(f.host.StepUntil(() => !GameManager.executingCommands, 60 * 5));
        // Firing does not move the ship: it is still at its start pose when play is pressed again.
        f.hud.manager.ExecuteCommands();
        f.host.Step(2);
        Assert.Equal(2, f.enemy.currentEnergy);
        Assert.Empty(f.enemy.fires);
    }

    /// <summary>
    /// A program that sinks the ship in its way and sails on through the place: the wreck going
    /// down blocks nothing (the ship passes it while it still sinks).
    /// </summary>
    [Fact]
    public void A_program_that_sinks_the_ship_in_its_way_sails_on_over_the_wreck()
    {
        using var f = new Fixture(startEnergy: 1);
        f.hud.manager.commandList = new SandboxScene.FixedProgram([new Command(ECommandType.Fire, 10), new Command(ECommandType.Forward, 20)]);
        f.hud.manager.ExecuteCommands();
        var ship = f.hud.ship;
        var passedWhileSinking = false;
        var bounced = false;
        Assert.True(f.host.StepUntil(() =>
        {
            bounced |= ship.currentStateName == "Bounce";
            var z = ship.transform.position.Z;
            if (z > 9.5f && z < 10.5f && f.enemy != null && f.enemy.currentStateName == "Sink") passedWhileSinking = true;
            return !GameManager.executingCommands;
        }, 60 * 20));
        Assert.False(bounced, "the ship bounced off a wreck going down");
        Assert.True(passedWhileSinking, "the ship did not pass the place while the wreck still sank");
        Assert.Equal(20f, ship.transform.position.Z, 1);
    }
}
