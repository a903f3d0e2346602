/*
 * Plays out the life of enemies and bosses: activation, walking, shooting, taking hits, being cut
 * into pieces and being removed. Each test places creatures in a CutScene, triggers them through
 * Enemy, MonsterHP, MeshHandler or Weapon, and ticks the scene before checking the result.
 * Ordinary enemies activate as soon as StartReaching is called, while a boss waits for its first
 * hit. Death leads to the mesh handler, which prepares the parts that are then split. Shot,
 * BossHPKilled and the coin balance are static, so tests count from a known start.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;
using Hexloom.Game.Tests.Cutting;

namespace Hexloom.Game.Tests.Enemies;

/// <summary>
/// The fixture lives for one test case, and so do the scenes built on it.
/// </summary>
public sealed class EnemyTests : IDisposable
{
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    [Fact]
    public void ACreaturePreparedTwiceIsCutOnce()
    {
        var s = new CutScene(_fx);
        var enemyObj = s.Place("Zombie", new Vector3(0, 0, 4));
        var handler = enemyObj.GetComponent<MeshHandler>()!;
        var enemy = enemyObj.GetComponent<Enemy>()!;
        int prepared = 0, reached = 0;
        handler.PreparedForSlicing += () => prepared++;
        enemy.GoalReached += () => reached++;
        var part = handler.Parts[0];
        var holder = part.MeshHolder!;
        s.Tick(5);

        // The second call passes the opposite flags on purpose. Had it any effect, the event and
        // the haptic would count 2, or the body would be kinematic again.
        handler.PrepareForSlicing(true, true);
        handler.PrepareForSlicing(false, false);
        Assert.Equal(1, prepared);
        Assert.Equal(1, s.Haptics.Count(Hexloom.Platform.HapticKind.HeavyImpact));
        Assert.True(handler.IsSliced);
        Assert.True(enemyObj.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(part.Body!.IsKinematic);
        Assert.True(part.Splitter!.IsSplittable);
        Assert.True(part.PieceVelocityHandler!.IsArmed);
        // The part moves out from under the creature to its root, where the pieces are looked for
        // later. The long message lists the children on both sides if the parent is wrong.
        Assert.True(ReferenceEquals(enemyObj.Transform.Root, holder.Transform.Parent), $"root {enemyObj.Transform.Root.Owner.Name} [{string.Join(",", enemyObj.Transform.Root.Children.Select(c => c.Owner.Name))}] parent {holder.Transform.Parent?.Owner.Name} [{string.Join(",", holder.Transform.Parent!.Children.Select(c => c.Owner.Name))}]");
        // The pose is frozen into a plain mesh.
        Assert.False(holder.Mesh!.IsDynamic);
        // A tick passes before the components are looked up, so that a removal carried out at the
        // end of a frame has happened.
        s.Tick();
        Assert.Null(holder.Owner.GetComponent<SkinnedMeshDeformer>());
        Assert.Null(enemyObj.GetComponent<CharacterMover>());

        // The goal is reached 0.2 s (game time) later; the kit splits the part by itself after 0.2 s too.
        s.Seconds(0.15f);
        // 0.15 seconds and the single tick above fall short of the 0.2 second delay; the next 0.1
        // second takes it past.
        Assert.Equal(0, reached);
        s.Seconds(0.1f);
        Assert.Equal(1, reached);
        Assert.True(holder.IsDestroyed);
        var pieces = enemyObj.Transform.Root.Children.Where(t => t.Owner.Name == "Body piece").ToList();
        Assert.True(pieces.Count >= 2);
        // A mass other than 1 shows that the pieces were given masses of their own.
        Assert.All(pieces, p => Assert.NotEqual(1f, p.Owner.GetComponent<Rigidbody>()!.Mass));
        s.Tick(2);
        Assert.All(pieces, p => Assert.True(p.Owner.GetComponent<PieceHandler>()!.Pushed));
    }

    [Fact]
    public void CutCreaturesLeaveNothingBehindWhenTheirLevelGoes()
    {
        var s = new CutScene(_fx);
        // Counted before any creature is placed, so the scene's own objects are in the baseline
        // and the final count has to return to it exactly.
        int before = s.World.ObjectCount;
        // Two kinds of creature, all armed, so that dropped weapons are part of what must be
        // cleaned up.
        var enemies = Enumerable.Range(0, 5).Select(i => s.Place(i % 2 == 0 ? "Zombie" : "Skeleton", new Vector3(i - 2f, 0, 5), new { armed = 1 })).ToList();
        foreach (var e in enemies) e.GetComponent<MeshHandler>()!.PrepareForSlicing(true, true);
        s.Seconds(0.5f);
        Assert.All(enemies, e => Assert.True(e.GetComponent<MeshHandler>()!.Parts[0].MeshHolder!.IsDestroyed)); // split into pieces
        // The root is destroyed and not just the creature, because the cut parts and their pieces
        // hang under the root.
        foreach (var e in enemies) s.World.Destroy(e.Transform.Root.Owner);
        s.Tick(2);
        Assert.Equal(before, s.World.ObjectCount);
    }

    [Fact]
    public void ACreatureCutWithoutInstantDeathStaysKinematicAndRaisesNothing()
    {
        var s = new CutScene(_fx);
        var handler = s.Place("Skeleton", new Vector3(0, 0, 4)).GetComponent<MeshHandler>()!;
        int prepared = 0;
        handler.PreparedForSlicing += () => prepared++;
        // With both flags false the part is still prepared, but its body stays kinematic and no
        // event is raised.
        handler.PrepareForSlicing(false, false);
        Assert.Equal(0, prepared);
        Assert.True(handler.Parts[0].Body!.IsKinematic);
        Assert.Equal(0.06f, handler.Parts[0].PieceVelocityHandler!.Power);
    }

    [Fact]
    public void AStrokeAcrossACreatureCutsItAlongTheStroke()
    {
        var s = new CutScene(_fx);
        var enemyObj = s.Place("Stickman", new Vector3(0, 0, 4));
        var handler = enemyObj.GetComponent<MeshHandler>()!;
        s.Tick(3);
        var body = handler.Parts[0].MeshHolder!.Owner;
        var center = CutUtil.BoundsCenter(body.GetComponent<MeshRenderer>());
        // Read before the cut, since the body is destroyed by it and the pieces are compared with
        // this material later.
        var insides = body.GetComponent<PieceSplitter>()!._insidesMaterial;
        var ink = WorldMaterials.Of(s.World)[ArtMaterial.Outline];
        Assert.Contains(ink, body.GetComponent<MeshRenderer>()!.Materials);

        var stroke = s.World.CreateObject("Stroke");
        stroke.Layer = Layers.Stroke;
        stroke.Transform.Position = center;
        // The stroke is a thin trigger box on a kinematic body: it reports the creatures it
        // overlaps without pushing them.
        var box = stroke.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.5f, 0.2f, 0.1f);
        stroke.AddComponent<Rigidbody>().IsKinematic = true;
        // The ends lie 2 units apart and drop by 0.2 from left to right, so the cut is slightly
        // tilted through the middle of the body.
        Vector3 a = center + new Vector3(-1f, 0.1f, -0.5f), b = center + new Vector3(1f, -0.1f, -0.5f);
        var markers = new[] { a, b }.Select(p => { var m = s.World.CreateObject("M", stroke.Transform); m.Transform.Position = p; return m.Transform; }).ToArray();
        // The markers and the converter describe the same two points; the mask names the layers
        // the stroke is meant to cut.
        var trigger = stroke.AddComponent<Hexloom.Drawing.SplineMeshCollider>();
        trigger.Construct(markers, new Hexloom.Drawing.DrawingConverter([a, b], s.Camera), box, Layers.Mask(Layers.Cuttable, Layers.Enemy),
            Hexloom.Engine.Kits.Gestures.RecognitionResult.Empty);

        s.Tick(4);
        Assert.True(handler.IsSliced);
        Assert.True(body.IsDestroyed);
        var pieces = enemyObj.Transform.Root.Children.Where(t => t.Owner.Name == "Body piece").Select(t => t.Owner).ToList();
        Assert.Equal(2, pieces.Count);
        var plane = trigger.Planes[0];
        // One piece on each side of the knife plane.
        var sides = pieces.Select(p => MathF.Sign(CutPlane.Distance(plane, CutUtil.BoundsCenter(p.GetComponent<MeshRenderer>())))).ToHashSet();
        // The signs go into a set: pieces on opposite sides give -1 and 1, while two on the same
        // side would leave a single entry.
        Assert.Equal(2, sides.Count);
        Assert.Contains(s.Fx.HitFX, f => f.Owner.ActiveSelf);
        // One material per sub-mesh: the creature's own on its parts (it draws both with one), the insides last; the
        // ink stays with the whole creature, pieces fly without it.
        Assert.All(pieces, p => Assert.Equal(p.GetComponent<MeshFilter>()!.Mesh!.SubMeshCount, p.GetComponent<MeshRenderer>()!.Materials.Length));
        Assert.All(pieces, p => Assert.Same(insides, p.GetComponent<MeshRenderer>()!.Materials[^1]));
        Assert.All(pieces, p => Assert.DoesNotContain(ink, p.GetComponent<MeshRenderer>()!.Materials));
    }

    [Fact]
    public void AnEnemyWalksWhenItsGoalStartsAndAnEnemyWithoutAMoverStillActivates()
    {
        var s = new CutScene(_fx);
        var enemyObj = s.Place("Zombie", new Vector3(0, 0, 6));
        var enemy = enemyObj.GetComponent<Enemy>()!;
        int activated = 0;
        enemy.Activated += () => activated++;
        enemy.StartReaching(s.Camera.Transform);
        // Activation and movement begin inside StartReaching. The animation state is checked a
        // tick later, because the animator changes state when it is updated.
        Assert.Equal(1, activated);
        Assert.True(enemy.CharacterMover!.IsMoving);
        s.Tick();
        Assert.Equal("Walk", enemy.EnemyAnimation!.Animator!.CurrentStateName);

        var standing = s.Place("Skeleton", new Vector3(2, 0, 6)).GetComponent<Enemy>()!;
        // Taking the mover away shows that activation does not depend on having one.
        standing._characterMover = null;
        int standingActivated = 0;
        standing.Activated += () => standingActivated++;
        standing.StartReaching(s.Camera.Transform);
        Assert.Equal(1, standingActivated);
    }

    [Fact]
    public void ABossTakesFourStrokesAndPaysOnce()
    {
        var s = new CutScene(_fx);
        var bossObj = s.Place("PumpkinBoss", new Vector3(0, 0, 6));
        var enemy = bossObj.GetComponent<Enemy>()!;
        var hp = bossObj.GetComponent<MonsterHP>()!;
        var bar = bossObj.Transform.FindDeep("Fill")!;
        int killed = 0, activated = 0;
        MonsterHP.BossHPKilled += () => killed++;
        enemy.Activated += () => activated++;
        // Starting from 1 and not 0 shows that the reward is added to the balance: 1 + 500 = 501.
        CoinsModel.SetAmount(1);

        enemy.StartReaching(s.Camera.Transform);
        // Unlike an ordinary enemy, a boss does not activate here; it stands still with its bar
        // hidden until the first hit.
        Assert.Equal(0, activated);
        Assert.False(enemy.CharacterMover!.IsMoving);
        Assert.False(bossObj.FindChild("HPBar")!.ActiveSelf);

        // Strokes of 30 take 100 to 70, 40 and 10. The fourth would reach -20 and is held at 0.
        var expected = new[] { 70f, 40f, 10f, 0f };
        for (int i = 0; i < 4; i++)
        {
            hp.Interact([], 30f);
            Assert.Equal(expected[i], hp.CurrentHP);
            // The fill's width is health divided by the maximum, so 70 of 100 gives 0.7.
            Assert.Equal(expected[i] / 100f, bar.LocalScale.X, 4);
            if (i == 0) Assert.True(enemy.CharacterMover!.IsMoving);
            s.Tick();
        }
        Assert.False(hp.IsAlive);
        Assert.Equal(1, killed);
        Assert.Equal(501, CoinsModel.CoinsAmount);
        Assert.True(bossObj.GetComponent<MeshHandler>()!.IsSliced);
        Assert.False(bossObj.FindChild("HPBar")!.ActiveSelf);

        // Hits of both kinds on a dead boss must leave health, coins and the killed count as they
        // are.
        hp.Interact([], 30f);
        hp.Interact(70f);
        Assert.Equal(0f, hp.CurrentHP);
        Assert.Equal(501, CoinsModel.CoinsAmount);
        Assert.Equal(1, killed);
        Assert.Equal(1, activated); // woken by the first hit, once
    }

    [Theory]
    [InlineData("PumpkinBoss", AudioType.ScreamPumpkin, false)]
    [InlineData("AlienBoss", AudioType.ScreamAlien, false)]
    [InlineData("SirenBoss", AudioType.ScreamSiren, false)]
    [InlineData("SkeletonBoss", AudioType.ScreamSkeleton, true)]
    public void EveryBossHasItsHealthBarScreamAndOwnFigure(string archetype, AudioType scream, bool armed)
    {
        var s = new CutScene(_fx);
        var boss = s.Place(archetype, new Vector3(0, 0, 6));
        var hp = boss.GetComponent<MonsterHP>()!;
        Assert.Equal(100f, hp.MaxHP);
        Assert.False(boss.FindChild("HPBar")!.ActiveSelf);
        Assert.Equal(scream, boss.GetComponent<Enemy>()!.AudioType);
        Assert.Equal(armed, boss.GetComponentInChildren<Weapon>() != null);
        var rig = boss.GetComponentInChildren<CreatureRig>()!;
        Assert.Equal(archetype, rig.Animator!.Controller!.Name);
        // Each placed copy draws the mesh its own deformer skins, not the template's frozen one.
        Assert.Same(rig.Deformer!.Mesh, rig.Owner.GetComponent<MeshFilter>()!.Mesh);
        // A head taller than any enemy, and its bar above its head.
        var stickman = s.Place("Stickman", new Vector3(3, 0, 6)).GetComponentInChildren<CreatureRig>()!;
        // Heads are compared by height, with at least a fifth above a stickman's demanded.
        Assert.True(rig.Head!.Position.Y > stickman.Head!.Position.Y * 1.2f, $"{archetype} head at {rig.Head.Position.Y}");
        Assert.True(boss.FindChild("HPBar")!.Transform.Position.Y > rig.Head.Position.Y);

        // Placement settings override the archetype. Armed is flipped from the boss's usual value,
        // so both giving and removing a weapon are covered, and a maximum of 160 is also the
        // starting health.
        var tougher = s.Place(archetype, new Vector3(-3, 0, 6), new { maxHP = 160, armed = armed ? 0 : 1 });
        Assert.Equal(160f, tougher.GetComponent<MonsterHP>()!.CurrentHP);
        Assert.Equal(!armed, tougher.GetComponentInChildren<Weapon>() != null);
    }

    [Fact]
    public void AnArmedBossStandsSilentUntilItsFirstHit_ThenWalksAndShootsWithAMuzzleFlashAndAScreenFlash()
    {
        var s = new CutScene(_fx);
        var gradient = ShotGradient.Build(s.World);
        var boss = s.Place("SkeletonBoss", new Vector3(0, 0, 8));
        var enemy = boss.GetComponent<Enemy>()!;
        var weapon = boss.GetComponentInChildren<Weapon>()!;
        var muzzle = weapon.Owner.FindChild("MuzzleFX")!;
        int shots = 0;
        Weapon.Shot += () => shots++;
        enemy.StartReaching(s.Camera.Transform);
        // An activated weapon fires within about 1.6 seconds, as
        // AWeaponShootsOnceActivatedStartsOnlyOnceAndDropsWhenCut shows, so four silent seconds
        // mean that it was never started.
        s.Seconds(4f);
        Assert.Equal(0, shots);
        Assert.Null(weapon.ShootingRoutine);
        Assert.False(enemy.CharacterMover!.IsMoving);
        Assert.False(muzzle.ActiveSelf);

        boss.GetComponent<MonsterHP>()!.Interact([], 30f);
        Assert.True(enemy.CharacterMover.IsMoving);
        Assert.NotNull(weapon.ShootingRoutine);
        // Stops at the first shot, so the muzzle and the screen are looked at while the flash is
        // still running.
        s.TickUntil(() => shots > 0, 2f);
        Assert.Equal(1, shots);
        Assert.True(muzzle.ActiveSelf);
        Assert.True(muzzle.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.True(gradient.IsActive);
        Assert.True(gradient.Overlay!.Owner.ActiveInHierarchy);
        // The flash must not stop the player drawing through it.
        Assert.False(gradient.Overlay.RaycastTarget);
        Assert.NotEqual(Layers.UIRaycast, gradient.Owner.Layer);
        // Long enough for the flash to finish and switch its overlay off again.
        s.Seconds(1.4f);
        Assert.False(gradient.IsActive);
        Assert.False(gradient.Overlay.Owner.ActiveSelf);
    }

    [Fact]
    public void ABossHitBySpellThenStrokeDiesOnTheStrokeAndPaysOnce()
    {
        var s = new CutScene(_fx);
        var bossObj = s.Place("PumpkinBoss", new Vector3(0, 0, 6));
        var hp = bossObj.GetComponent<MonsterHP>()!;
        var bar = bossObj.Transform.FindDeep("Fill")!;
        bossObj.GetComponent<Enemy>()!.StartReaching(s.Camera.Transform);
        CoinsModel.SetAmount(1);
        // The call with a single number is the spell hit, the one with a list is the stroke. 100 -
        // 70 leaves 30, and the stroke of 30 lands on exactly 0, which counts as dead.
        hp.Interact(70f);
        Assert.Equal(30f, hp.CurrentHP);
        Assert.True(hp.IsAlive);
        hp.Interact([], 30f);
        Assert.False(hp.IsAlive);
        Assert.Equal(501, CoinsModel.CoinsAmount);

        // Two spells past zero: clamped, and the bar never shows a negative fill.
        var other = s.Place("PumpkinBoss", new Vector3(3, 0, 6)).GetComponent<MonsterHP>()!;
        other.Interact(70f);
        other.Interact(70f);
        Assert.Equal(0f, other.CurrentHP);
        Assert.Equal(0f, other.Owner.Transform.FindDeep("Fill")!.LocalScale.X);
        // Each boss pays its own 500: 501 after the first and 1001 after the second. The second is
        // killed by spells alone.
        Assert.Equal(1001, CoinsModel.CoinsAmount);
        Assert.True(bar.LocalScale.X >= 0f);
    }

    [Fact]
    public void AWeaponShootsOnceActivatedStartsOnlyOnceAndDropsWhenCut()
    {
        var s = new CutScene(_fx);
        var enemyObj = s.Place("Zombie", new Vector3(0, 0, 6), new { armed = 1 });
        var enemy = enemyObj.GetComponent<Enemy>()!;
        var weapon = enemyObj.GetComponentInChildren<Weapon>()!;
        int shots = 0;
        Weapon.Shot += () => shots++;
        enemy.StartReaching(s.Camera.Transform);
        // The running routine is kept for comparison: a second EnableShooting must leave it in
        // place, or two loops would fire side by side.
        var first = weapon.ShootingRoutine;
        weapon.EnableShooting();
        Assert.Same(first, weapon.ShootingRoutine);
        // No shot at 1.4 seconds, one by 1.6 and two by 6.6, which bounds both the starting delay
        // and the pause between shots.
        s.Seconds(1.4f);
        Assert.Equal(0, shots);
        s.Seconds(0.2f);
        Assert.Equal(1, shots);
        s.Seconds(5f);
        Assert.Equal(2, shots);

        // Cutting the creature ends the shooting and lets go of the weapon: its body stops being
        // kinematic, and the weapon object itself remains.
        enemyObj.GetComponent<MeshHandler>()!.PrepareForSlicing(true, true);
        Assert.False(weapon.Shooting);
        Assert.False(weapon.GetComponent<Rigidbody>()!.IsKinematic);
        s.Seconds(6f);
        Assert.Equal(2, shots);
        Assert.False(weapon.IsDestroyed);
    }

    [Fact]
    public void ShotsDuringAFlashMakeOneFlash()
    {
        var s = new CutScene(_fx);
        var canvas = Canvas.Create(s.World);
        // The overlay starts fully transparent and inactive, so the flash has to activate it and
        // raise its alpha.
        var overlay = UiFactory.CreateImage(canvas, "Overlay", null, new Color(1f, 0f, 0f, 0f));
        overlay.Owner.SetActive(false);
        var gradient = s.World.CreateObject("ShotGradient").AddComponent<ShotGradient>();
        gradient._shotGradient = overlay;
        var enemyObj = s.Place("Zombie", new Vector3(0, 0, 6), new { armed = 1 });
        var weapon = enemyObj.GetComponentInChildren<Weapon>()!;
        // With no starting delay the first shot comes at once, and the following ones arrive every
        // 0.4 seconds, while the first flash is still showing.
        weapon._startShootingDelay = 0f;
        weapon.ShootingDelay = 0.4f;
        weapon.EnableShooting();
        s.Tick();
        Assert.True(gradient.IsActive);
        Assert.True(overlay.Owner.ActiveSelf);
        float peak = 0f;
        for (int i = 0; i < 66; i++)
        {
            s.Tick();
            peak = MathF.Max(peak, overlay.Alpha);
            // The flash must not break off when later shots arrive; it may end only in the last
            // few frames of the loop.
            Assert.True(gradient.IsActive || i > 60);
        }
        // A flash restarted by each shot might never climb this high, so nearly full alpha shows
        // that one flash ran its course.
        Assert.True(peak > 0.95f);
        s.Seconds(0.1f);
        // The flash ended; the next shot starts a new one.
        s.TickUntil(() => gradient.IsActive, 1f);
        Assert.True(gradient.IsActive);
    }
}
